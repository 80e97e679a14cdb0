using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Server;
using Quaddle.Server.Hosting;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Online;

/// <summary>A level server on 127.0.0.1:0 shared by one test class, each test on its own device and data folder.</summary>
public sealed class LevelServerFixture : IAsyncLifetime
{
    public static readonly ServerSettings Relaxed = new() { RequestsPerSecond = 100_000, RequestBurst = 100_000, AuthRequestsPerMinute = 100_000, DeviceSessionsPerHour = 100_000, NewAccountsPerHour = 100_000 };

    public string Root { get; } = Directory.CreateTempSubdirectory("quaddle-online-").FullName;

    public string ServerDir => Path.Combine(Root, "server");

    public RunningLevelServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }

    /// <summary>A record as the server's file holds it now, or null.</summary>
    public string? Stored(string collection, string key) => StoredIn(ServerDir, collection, key);

    /// <summary>A record as the file of the server in <paramref name="serverDir"/> holds it now, or null.</summary>
    public static string? StoredIn(string serverDir, string collection, string key)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverDir, Quaddle.Server.Tree.Database.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT json FROM records WHERE collection = $c AND key = $k";
        q.Parameters.AddWithValue("$c", collection);
        q.Parameters.AddWithValue("$k", key);
        return q.ExecuteScalar() as string;
    }

    public void AddCode(string code, long value) =>
        Assert.Equal(0, OperatorCommands.AddCodeAsync(ServerDir, code, value, TextWriter.Null, TextWriter.Null).GetAwaiter().GetResult());
}

/// <summary>
/// One run of the game against a level server: a device with its own data folder (a second run on the same folder is the
/// same device after a restart). Cloud answers arrive on worker threads; <see cref="Until"/> runs frames until they are in.
/// </summary>
internal sealed class OnlineHarness : IDisposable
{
    public OnlineHarness(string? serverUrl, string dataDir, string deviceId, AdvertSettings? adverts = null, MemorySettingsStore? settings = null)
    {
        var options = new GameSettings
        {
            serverAddress = serverUrl ?? "",
            probeAddress = (serverUrl?.TrimEnd('/') ?? "http://127.0.0.1:9") + "/probe",
            adverts = adverts ?? new AdvertSettings { loadDelay = TimeSpan.Zero },
            // a loaded machine can take longer than a player would wait; an unreachable server still fails at once
            serverCheckTimeout = TimeSpan.FromSeconds(30),
        };
        DataDir = dataDir;
        _http = new HttpGet(Log);
        Game = new PlayHarness(settings, http: _http, deviceId: deviceId, dataFolder: dataDir, options: options, loggers: new SingleLoggerFactory(Log));
    }

    private readonly HttpGet _http;

    public PlayHarness Game { get; }

    public string DataDir { get; }

    public LockedLog Log { get; } = new();

    public Quaddle.Engine.Scene.World World => Game.World;

    public GameRun Run => Game.Run;

    public PlayerSession Player => Game.Player;

    /// <summary>Moves are accepted in this game's scene.</summary>
    public bool Accepting => Game.Accepting;

    public OnlineServices Online => OnlineServices.Find(World)!;

    private MainThreadQueue Queue => Run.MainThread!;

    /// <summary>Loads a scene and lets its start-up reach the server and deliver the profile.</summary>
    public OnlineHarness Open(string scene, bool expectProfile = true)
    {
        Game.Host.Load(scene);
        Game.Host.Frame();
        if (expectProfile)
        {
            Assert.True(Until(() => Online.cloudReady && Player.myProfile is not null && ProfileShown()), "the profile should arrive");
        }

        return this;
    }

    private bool ProfileShown() => Online.powerNumb is not { } t || t.text == Globals.shortNumber(Player.power);

    /// <summary>Runs frames until the condition holds, waiting for the server in between; false after a generous bound.</summary>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            var idle = Queue.Count == 0;
            Game.Host.Frame();
            if (idle)
            {
                Thread.Sleep(2);
            }
        }

        return true;
    }

    public T Await<T>(Task<T> task)
    {
        Assert.True(Until(() => task.IsCompleted), "the cloud call should end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The player's record as the server holds it now.</summary>
    public string Record(string key) => Await(Run.Cloud.db!.GetReference("players").Child(key).GetValueAsync()).GetRawJsonValue();

    public UiText TextOf(string path) => Canvas(path).GetComponent<UiText>()!;

    public Quaddle.Engine.Scene.GameObject Canvas(string path) =>
        World.Find("Canvas")!.FindChild(path) ?? throw new InvalidOperationException("no " + path);

    public bool Shown(string path) => World.Find("Canvas")!.FindChild(path)?.activeInHierarchy ?? false;

    /// <summary>Types into the sign-in panel and presses one of its buttons.</summary>
    public void SignInPanel(string name, string password, string button)
    {
        var panel = World.Find(Quaddle.Screens.SignInPanel.ObjectName)!;
        panel.FindChild("panel/name")!.GetComponent<UiInputField>()!.text = name;
        panel.FindChild("panel/password")!.GetComponent<UiInputField>()!.text = password;
        Assert.True(panel.FindChild("panel/" + button)!.GetComponent<UiButton>()!.Click());
    }

    public string? PanelMessage => World.Find(Quaddle.Screens.SignInPanel.ObjectName)?.FindChild("panel/message")?.GetComponent<UiText>()?.text;

    /// <summary>Signs in through the panel from the current scene, creating the account when asked to.</summary>
    public void SignIn(string name, string password = "a long password", bool create = true)
    {
        var before = Player.user;
        Online.socialLogin();
        SignInPanel(name, password, create ? "create" : "signIn");
        Assert.True(Until(() => Player.user is not null && Player.user != before && Player.myProfile is not null && ProfileShown()), "the sign-in should land: " + PanelMessage);
    }

    /// <summary>Error lines a test provokes on purpose; any other fails it, as in the other harnesses.</summary>
    public Func<string, bool> ExpectedErrors { get; set; } = _ => false;

    public void Dispose()
    {
        var errors = Log.Entries.Where(e => e.Level >= LogLevel.Error && !ExpectedErrors(e.Message)).Select(e => e.Message).ToList();
        OnlineServices.Find(World)?.OnDestroy();
        Run.Dispose();
        _http.Dispose();
        Assert.True(errors.Count == 0, "error lines logged: " + string.Join(" | ", errors));
    }

    private sealed class SingleLoggerFactory(ILogger log) : ILoggerFactory
    {
        public void AddProvider(ILoggerProvider provider)
        {
        }

        public ILogger CreateLogger(string categoryName) => log;

        public void Dispose()
        {
        }
    }
}

/// <summary>A log that worker threads may write to; tests read what it holds.</summary>
internal sealed class LockedLog : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToList();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            _entries.Add((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
        }
    }
}
