using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// The services a game run uses, made once at start and handed to the scene core.
/// Disposing closes the settings database, the HTTP client and the log.
/// </summary>
/// <param name="DataFolder">The player's data folder; null for a headless run that was given none.</param>
public sealed record EngineServices(
    string? DataFolder,
    ISettingsStore Settings,
    PackagedFiles Files,
    IHttpGet Http,
    string DeviceId,
    IClipboard Clipboard,
    IUrlOpener UrlOpener,
    MainThreadQueue MainThread,
    ILoggerFactory LoggerFactory) : IDisposable
{
    /// <summary>
    /// The real services: the data folder (from <paramref name="dataDirOverride"/>, the --data-dir option,
    /// or the usual place), its log, settings database and device id, files beside the executable and HTTP.
    /// The desktop supplies the clipboard and URL opener.
    /// </summary>
    public static EngineServices Create(string? dataDirOverride, IClipboard clipboard, IUrlOpener urlOpener,
        bool consoleLog = false, LogLevel minLogLevel = LogLevel.Information)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(urlOpener);
        var folder = Services.DataFolder.Ensure(dataDirOverride);
        var logs = GameLog.Create(folder, consoleLog, minLogLevel);
        try
        {
            return new EngineServices(
                folder,
                SqliteSettingsStore.InFolder(folder, logs.CreateLogger("Settings")),
                new PackagedFiles(null, logs.CreateLogger("Files")),
                new HttpGet(logs.CreateLogger("Http")),
                Services.DeviceId.LoadOrCreate(folder, logs.CreateLogger("DeviceId")),
                clipboard,
                urlOpener,
                new MainThreadQueue(logs.CreateLogger("MainThread")),
                logs);
        }
        catch (Exception e)
        {
            logs.CreateLogger("Start").LogCritical(e, "Could not start the services");
            logs.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Services that touch neither the disk nor the network unless given: settings in memory,
    /// no network, a memory clipboard, a recording URL opener, no log, a fixed device id.
    /// </summary>
    /// <param name="packagedFolder">Where packaged files are read from; beside the executable when null.</param>
    public static EngineServices CreateHeadless(
        string? dataFolder = null,
        ISettingsStore? settings = null,
        IHttpGet? http = null,
        string? packagedFolder = null,
        string deviceId = "0123456789abcdef0123456789abcdef",
        ILoggerFactory? loggerFactory = null)
    {
        var logs = loggerFactory ?? NullLoggerFactory.Instance;
        return new EngineServices(
            dataFolder,
            settings ?? new MemorySettingsStore(),
            new PackagedFiles(packagedFolder, logs.CreateLogger("Files")),
            http ?? new OfflineHttpGet(),
            deviceId,
            new MemoryClipboard(),
            new RecordingUrlOpener(),
            new MainThreadQueue(logs.CreateLogger("MainThread")),
            logs);
    }

    public void Dispose()
    {
        (Settings as IDisposable)?.Dispose();
        (Http as IDisposable)?.Dispose();
        LoggerFactory.Dispose();
    }
}
