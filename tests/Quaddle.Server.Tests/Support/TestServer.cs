using Microsoft.Extensions.Logging;
using Quaddle.Server.Hosting;

namespace Quaddle.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a free port and a temporary data folder, and HTTP helpers against it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly ServerSettings RelaxedSettings = new()
    {
        RequestsPerSecond = 100_000,
        RequestBurst = 100_000,
        AuthRequestsPerMinute = 100_000,
        DeviceSessionsPerHour = 100_000,
        NewAccountsPerHour = 100_000,
    };

    private readonly bool _ownsFolder;

    private TestServer(RunningLevelServer server, TempFolder folder, bool ownsFolder, LogCapture logs)
    {
        _ownsFolder = ownsFolder;
        Server = server;
        Folder = folder;
        Logs = logs;
        Http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
    }

    public RunningLevelServer Server { get; }
    public TempFolder Folder { get; }
    public LogCapture Logs { get; }
    public HttpClient Http { get; }
    public Uri BaseUrl => Server.BaseUrl;

    /// <summary>The store the HTTP tests run on: SQLite, or PostgreSQL when QUADDLE_TEST_STORE=postgres (the same tests on both).</summary>
    public static bool OnPostgres { get; } = string.Equals(Environment.GetEnvironmentVariable("QUADDLE_TEST_STORE"), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>The PostgreSQL connection string of this server, or null on SQLite.</summary>
    public string? Postgres { get; private init; }

    /// <summary>
    /// A server on <paramref name="folder"/> when given (the caller keeps it), else on a new temporary folder; on the
    /// store of the run unless <paramref name="sqlite"/> (tests of the SQLite file itself), or on PostgreSQL when given.
    /// On PostgreSQL the folder remembers its schema, so a server started again on it finds its records.
    /// </summary>
    public static async Task<TestServer> StartAsync(ServerSettings? settings = null, TempFolder? folder = null, TimeProvider? time = null, long? maxDatabasePages = null,
        bool sqlite = false, string? postgres = null)
    {
        var ownsFolder = folder is null;
        folder ??= new TempFolder();
        var logs = new LogCapture();
        postgres ??= OnPostgres && !sqlite && maxDatabasePages is null ? PostgresCluster.ConnectionFor(folder.Path) : null;
        var server = await LevelServer.StartAsync(new ServerOptions
        {
            DataDir = folder.Path,
            Postgres = postgres,
            Settings = settings ?? RelaxedSettings,
            ConfigureLogging = b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
            Time = time ?? TimeProvider.System,
            MaxDatabasePages = maxDatabasePages,
        });
        return new TestServer(server, folder, ownsFolder, logs) { Postgres = postgres };
    }

    public Sessions Sessions => new(Http, this);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
            Folder.Dispose();
    }
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quaddle-server-test-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
