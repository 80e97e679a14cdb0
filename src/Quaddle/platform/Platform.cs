using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;

namespace Quaddle;

/// <summary>
/// The game's view of the platform services: settings store, packaged files, HTTP, device id, clipboard,
/// URL opener, main-thread queue and log. The host installs one set before the first scene starts.
/// </summary>
public static class Platform
{
    private static EngineServices? services;

    public static EngineServices Services => services ?? throw new InvalidOperationException("Platform services are not installed.");

    public static bool IsInstalled => services is not null;

    public static ISettingsStore Settings => Services.Settings;

    public static ILogger Log { get; private set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public static void Install(EngineServices s)
    {
        services = s;
        Log = s.LoggerFactory.CreateLogger("Quaddle");
    }

    /// <summary>Hooks the main-thread queue into a world's frame.</summary>
    public static void Attach(World world)
    {
        var queue = Services.MainThread;
        world.MainThreadPump = () => queue.Drain();
    }
}
