using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Online;

namespace Quaddle;

/// <summary>
/// One run of the game: the platform services, the clock, the random source, the values the host set, the
/// player's session and the cloud session. The host (the desktop, a headless harness, a replay) makes it and hands it
/// to its world; behaviours reach it as <c>World.Run</c>. Nothing of a run is static, so two runs can live in one
/// process side by side.
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(
        ISettingsStore settings,
        PackagedFiles files,
        IHttpGet http,
        string deviceId,
        IClipboard clipboard,
        IUrlOpener urlOpener,
        MainThreadQueue? mainThread,
        ILoggerFactory loggerFactory,
        string? dataFolder = null,
        GameSettings? options = null,
        TimeProvider? time = null,
        Random? random = null,
        Action<Action>? searchWork = null,
        SearchLimits? searchLimits = null)
    {
        Settings = settings;
        Files = files;
        Http = http;
        DeviceId = deviceId;
        Clipboard = clipboard;
        UrlOpener = urlOpener;
        MainThread = mainThread;
        LoggerFactory = loggerFactory;
        Log = loggerFactory.CreateLogger("Quaddle");
        DataFolder = dataFolder;
        Options = options ?? new GameSettings();
        Time = time ?? TimeProvider.System;
        Random = random ?? new Random();
        Levels = new BuiltInLevels(new PackagedLevelFiles(files));
        // searches run on a worker thread unless the host says otherwise (tests run them at once)
        Searches = new Searches(new SettingsNumbers(settings), searchWork ?? (work => Task.Run(work)), Solver.SolverWork.MainThread(this), new LoggerRulesLog(Log), searchLimits);
        Cloud = new CloudSession(this);
        Screens.SettingsNotice.Remember(this);
    }

    public ISettingsStore Settings { get; }

    public PackagedFiles Files { get; }

    public IHttpGet Http { get; }

    /// <summary>This machine's id for the game; it changes only when the player starts a new device profile.</summary>
    public string DeviceId { get; internal set; }

    public IClipboard Clipboard { get; }

    public IUrlOpener UrlOpener { get; }

    public MainThreadQueue? MainThread { get; }

    public ILoggerFactory LoggerFactory { get; }

    public ILogger Log { get; }

    /// <summary>The data folder of this run, or null headless.</summary>
    public string? DataFolder { get; }

    /// <summary>What the host chose for this run: the server, the probe, the adverts.</summary>
    public GameSettings Options { get; }

    /// <summary>The one clock of the run: advert pacing, publication dates. Tests give a fake one.</summary>
    public TimeProvider Time { get; }

    /// <summary>The one random source of the run: tile arrival, the win's flight, the editor's colours.</summary>
    public Random Random { get; }

    /// <summary>Who plays and what: the signed-in user, the cloud profile, the level to play next.</summary>
    public PlayerSession Player { get; } = new();

    /// <summary>The level server as this run sees it: start-up, sign-in, the profile listener, the store.</summary>
    public CloudSession Cloud { get; }

    /// <summary>The panel the main menu opens first, as the host was asked (once; then it is spent).</summary>
    public string? startPanel { get; set; }

    /// <summary>A level id a link asked for: the main menu opens its find result when it next starts (once).</summary>
    public string? startFindId { get; set; }

    /// <summary>Why a link given to the game was not acted on: the main menu says so when it next starts (once).</summary>
    public string? startLinkProblem { get; set; }

    /// <summary>The crash report of an earlier run not yet answered, as the host found it, and how to show its folder.</summary>
    public string? pendingCrashReport { get; set; }

    public Action? openCrashFolder { get; set; }

    /// <summary>The controller was used after the keyboard, the mouse or a touch: hints show its buttons.</summary>
    public bool padUsedLast { get; set; }

    /// <summary>The built-in levels the packaged catalog lists, read once per run.</summary>
    public BuiltInLevels Levels { get; }

    /// <summary>Where this run's par and hint searches run, and what they keep in its settings.</summary>
    public Searches Searches { get; }

    /// <summary>The packaged text of built-in level <paramref name="lvl"/>, or "" when there is none.</summary>
    public string getJsonMap(int lvl) => Files.ReadText(BuiltInLevels.FilePath(lvl)) ?? "";

    /// <summary>Minutes since 1970-01-01 00:00 on this run's local clock, as the advert pacing keeps them.</summary>
    public double minutesNow() => Globals.minutesNow(Time.GetLocalNow().DateTime);

    /// <summary>True when the probe page answers and carries the marker within its first 80 characters.</summary>
    public bool isInternetAvailable()
    {
        var page = Http.GetStart(Options.probeAddress, 80, Options.probeTimeout);
        return page.Length > 0 && page.Contains(Options.probeMarker, StringComparison.Ordinal);
    }

    /// <summary>Who plays when nobody is signed in: this device.</summary>
    public void setShareIDAnonym() => Player.shareID = DeviceId;

    /// <summary>Gives a world to this run: behaviours find the run there, and the main-thread queue drains in its frame.</summary>
    public void Attach(World world)
    {
        world.HostState = this;
        if (MainThread is { } queue)
        {
            world.MainThreadPump = () => queue.Drain();
        }
    }

    /// <summary>The run a world was given.</summary>
    public static GameRun Of(World world) =>
        world.HostState as GameRun ?? throw new InvalidOperationException("This world was given no game run.");

    public void Dispose() => Cloud.Dispose();
}

/// <summary>How game code reaches the run of the world it lives in.</summary>
public static class RunAccess
{
    extension(World world)
    {
        /// <summary>The run this world belongs to.</summary>
        public GameRun Run => GameRun.Of(world);
    }
}
