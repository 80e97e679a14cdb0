using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;

namespace Quaddle;

/// <summary>
/// The game's view of the platform services: settings store, packaged files, HTTP, device id, clipboard,
/// URL opener, main-thread queue and log. The host installs one set before the first scene starts.
/// </summary>
public static class Platform
{
    private static ISettingsStore? settings;

    public static ISettingsStore Settings => settings ?? throw new InvalidOperationException("Platform services are not installed.");

    public static bool IsInstalled => settings is not null;

    public static PackagedFiles Files { get; private set; } = new(null, NullLogger.Instance);

    public static IHttpGet Http { get; private set; } = new OfflineHttpGet();

    public static string DeviceId { get; private set; } = "";

    public static IClipboard Clipboard { get; private set; } = new MemoryClipboard();

    public static IUrlOpener UrlOpener { get; private set; } = new RecordingUrlOpener();

    public static MainThreadQueue? MainThread { get; private set; }

    public static ILoggerFactory LoggerFactory { get; private set; } = NullLoggerFactory.Instance;

    public static ILogger Log { get; private set; } = NullLogger.Instance;

    /// <summary>The data folder of this run, or null headless.</summary>
    public static string? DataFolder { get; private set; }

    /// <summary>The built-in levels of the packaged files in use.</summary>
    public static BuiltInLevels Levels { get; private set; } = new(new PackagedLevelFiles(Files));

    private static Searches? searches;

    /// <summary>Where this run's par and hint searches run, and what they keep in its settings.</summary>
    public static Searches Searches => searches ?? throw new InvalidOperationException("Platform services are not installed.");

    public static void Install(
        ISettingsStore settingsStore,
        PackagedFiles files,
        IHttpGet http,
        string deviceId,
        IClipboard clipboard,
        IUrlOpener urlOpener,
        MainThreadQueue? mainThread,
        ILoggerFactory loggerFactory,
        string? dataFolder = null,
        Action<Action>? searchWork = null,
        SearchLimits? searchLimits = null)
    {
        settings = settingsStore;
        Files = files;
        Http = http;
        DeviceId = deviceId;
        Clipboard = clipboard;
        UrlOpener = urlOpener;
        MainThread = mainThread;
        LoggerFactory = loggerFactory;
        Log = loggerFactory.CreateLogger("Quaddle");
        DataFolder = dataFolder;
        Levels = new BuiltInLevels(new PackagedLevelFiles(files));
        // searches run on a worker thread unless the host says otherwise (tests run them at once)
        searches = new Searches(new SettingsNumbers(settingsStore), searchWork ?? (work => Task.Run(work)), Solver.SolverWork.MainThread(), new LoggerRulesLog(Log), searchLimits);
    }

    /// <summary>Hooks the main-thread queue into a world's frame.</summary>
    public static void Attach(World world)
    {
        if (MainThread is { } queue)
        {
            world.MainThreadPump = () => queue.Drain();
        }
    }
}
