using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tree;

namespace Quaddle.Bench.Server;

/// <summary>A level server on 127.0.0.1 with a free port and a temporary data folder, deleted when disposed.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    // high enough that every request of a run gets through: the figures are the store's, not the limiter's
    public static readonly ServerSettings Unlimited = new()
    {
        RequestsPerSecond = 10_000_000,
        RequestBurst = 10_000_000,
        AuthRequestsPerMinute = 1_000_000,
        DeviceSessionsPerHour = 1_000_000,
        NewAccountsPerHour = 1_000_000,
        // every client of a run shares one address
        MaxConnectionsPerAddress = 10_000,
        MaxStreamsPerAddress = 10_000,
        // the counter figures are of transactions under contention: a few clients raise one counter thousands of times
        CountOncePerPlayer = false,
    };

    private BenchServer(string folder, RunningLevelServer server)
    {
        Folder = folder;
        Server = server;
        Http = NewClient();
    }

    public string Folder { get; }
    public RunningLevelServer Server { get; }
    /// <summary>A client for setup and single requests.</summary>
    public HttpClient Http { get; }

    /// <summary>
    /// Starts a server on a new temporary folder, after <paramref name="seed"/> has filled its database; with
    /// <paramref name="postgres"/>, on that PostgreSQL store instead (the seed copied into it by the migrate command).
    /// </summary>
    public static async Task<BenchServer> StartAsync(Func<Database, Task>? seed = null, string? postgres = null)
    {
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-").FullName;
        try
        {
            if (seed is not null)
            {
                using var db = Database.Open(folder);
                await seed(db);
            }
            if (seed is not null && postgres is not null
                && await Quaddle.Server.OperatorCommands.MigrateAsync(folder, postgres, TextWriter.Null, Console.Error) != 0)
                throw new InvalidOperationException("the seed could not be copied into PostgreSQL");
            var server = await LevelServer.StartAsync(new ServerOptions
            {
                DataDir = folder,
                Urls = ["http://127.0.0.1:0"],
                Settings = Unlimited,
                Postgres = postgres,
            });
            return new BenchServer(folder, server);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>A client with its own connections to the server.</summary>
    public HttpClient NewClient() => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = Server.BaseUrl,
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>The id token of a new device session.</summary>
    public async Task<string> DeviceTokenAsync() => (await DeviceAsync()).Token;

    /// <summary>A new device session: its id token and its device id (the key of its player record).</summary>
    public Task<(string Token, string DeviceId)> DeviceAsync() => DeviceAsync(Http);

    public static async Task<string> DeviceTokenAsync(HttpClient http) => (await DeviceAsync(http)).Token;

    private static async Task<(string Token, string DeviceId)> DeviceAsync(HttpClient http)
    {
        var deviceId = "bench-" + Guid.NewGuid().ToString("N");
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        using var response = await http.PostAsJsonAsync("/auth/device", new { deviceId, deviceSecret = secret });
        return (await TokenFrom(response), deviceId);
    }

    /// <summary>A new signed-in user (account, provider token, sign-in), who may publish levels under their display name.</summary>
    public async Task<BenchUser> UserAsync()
    {
        var name = "bench" + Guid.NewGuid().ToString("N")[..12];
        using var signUp = await Http.PostAsJsonAsync("/auth/accounts", new { name, password = "bench password", displayName = name });
        signUp.EnsureSuccessStatusCode();
        var access = JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["accessToken"]!.GetValue<string>();
        using var signIn = await Http.PostAsJsonAsync("/auth/signin", new { accessToken = access });
        return new BenchUser(await TokenFrom(signIn), name);
    }

    private static async Task<string> TokenFrom(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"sign-in failed: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!["idToken"]!.GetValue<string>();
    }

    public static HttpRequestMessage Request(HttpMethod method, string dbPath, string token, string? json = null, string? query = null)
    {
        var request = new HttpRequestMessage(method, "/db/" + dbPath + ".json" + (query is null ? "" : "?" + query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>Publishes a new level with its winning moves, as a new user of its own (publishing takes a new player's 10 power); returns its key.</summary>
    public async Task<string> PublishAsync()
    {
        var author = await UserAsync();
        var id = "-Nbench" + Guid.NewGuid().ToString("N")[..14];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/play/publish") { Content = new StringContent(BenchLevels.Publication(id), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", author.Token);
        using var response = await Http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"publishing failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A signed-in user's id token and the display name their levels carry.</summary>
internal sealed record BenchUser(string Token, string DisplayName);

/// <summary>Level records as the game publishes them (about 1.3 KB each), and a quick way to plant many.</summary>
internal static class BenchLevels
{
    private static readonly string Map =
        """{"L":12,"W":9,"Empty":[""" + string.Join(",", Enumerable.Range(0, 48).Select(i => $$"""{"Y":{{1 + i / 12}},"X":{{i % 12}}}""")) + "]"
        + ""","Fragile":[{"Y":4,"X":4},{"Y":4,"X":5}],"Hole":{"Y":8,"X":10},"StartPos":{"Y":1,"X":2},"Switches":[{"Pos":{"Y":3,"X":6},"LinkedSquares":[{"Y":5,"X":6},{"Y":5,"X":7}],"Heavy":false,"Alternate":false,"Activate":true,"Divide":false,"Once":false}]}""";

    /// <summary>A level record; a published one names its publisher's display name as author.</summary>
    public static string Game(string id, long likes, double date, string author = "Bench", string? map = null) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"title":"Bench level {{id}}","map":{{map ?? Map}},"likes":{{likes}},"dislikes":0,"played":0,"won":0,"date":{{date}},"author":"{{author}}","id":"{{id}}"}""");

    /// <summary>A level the bench publishes: an open 12 × 9 field with the same fragile tiles and switch, which the solver wins.</summary>
    public static readonly string PlayableMap =
        """{"L":12,"W":9,"Empty":[],"Fragile":[{"Y":4,"X":4},{"Y":4,"X":5}],"Hole":{"Y":8,"X":10},"StartPos":{"Y":1,"X":2},"Switches":[{"Pos":{"Y":3,"X":6},"LinkedSquares":[{"Y":5,"X":6},{"Y":5,"X":7}],"Heavy":false,"Alternate":false,"Activate":true,"Divide":false,"Once":false}]}""";

    private static readonly Lazy<string> PlayableMoves = new(() => new Quaddle.Rules.BfsSolver(Quaddle.Rules.GridLevel.FromJson(PlayableMap, out _)!).Solve().Sequence);

    /// <summary>The body of POST /play/publish for a playable level under <paramref name="id"/>.</summary>
    public static string Publication(string id) => $$"""{"level":{{Game(id, 0, 1.7e12, map: PlayableMap)}},"moves":"{{PlayableMoves.Value}}"}""";

    /// <summary>The seeded games: likes spread over 0–9,999 (so many ties, broken by key) and distinct dates.</summary>
    public static IEnumerable<(string Id, string Json, int Likes)> SeededWithLikes(int count)
    {
        var random = new Random(8);
        for (var i = 0; i < count; i++)
        {
            var id = "-Nseed" + i.ToString("D7", CultureInfo.InvariantCulture);
            var likes = random.Next(10_000);
            yield return (id, Game(id, likes, 1.7e12 + i * 1000.0), likes);
        }
    }

    public static IEnumerable<(string Id, string Json)> Seeded(int count) => SeededWithLikes(count).Select(g => (g.Id, g.Json));

    /// <summary>Writes the seeded games straight through the store in one transaction.</summary>
    public static Task SeedAsync(Database db, int count) => db.WriteAsync((c, tx) =>
    {
        foreach (var (id, json) in Seeded(count))
            TreeStore.WriteRecord(c, tx, "games", id, JsonValues.ParseStored(json));
        return count;
    });
}
