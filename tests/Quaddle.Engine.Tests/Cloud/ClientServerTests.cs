/*
 * Each test gets its own instance from xUnit, with a fresh temporary folder and a server started
 * by InitializeAsync before the test body runs. Clients come from Client or are added to _clients
 * by hand, so that DisposeAsync can close them. They are built on the shared _main, and the tests
 * wait for their tasks and events mostly through its Await and RunUntil. Tests that restart the
 * server put the new one in _server, so the clean-up closes whichever runs last.
 */
using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;
using Quaddle.Server.Hosting;

namespace Quaddle.Engine.Tests.Cloud;

/// <summary>The cloud client against the real level server on 127.0.0.1.</summary>
public sealed class ClientServerTests : IAsyncLifetime
{
    // the client's transactions alone: one player raises a counter many times here, which the once-per-player rule would stop
    private static readonly ServerSettings Relaxed = new() { RequestsPerSecond = 100_000, RequestBurst = 100_000, AuthRequestsPerMinute = 100_000, DeviceSessionsPerHour = 100_000, NewAccountsPerHour = 100_000, CountOncePerPlayer = false };
    /// <summary>
    /// Short waits, so that the tests which take the server away see the client come back quickly.
    /// </summary>
    private static readonly ListenerBackOff Quick = new(TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(200));

    private readonly string _root = Directory.CreateTempSubdirectory("quaddle-cloud-").FullName;
    private readonly TestMainThread _main = new();
    private readonly List<CloudServices> _clients = [];
    private RunningLevelServer _server = null!;

    private string ServerDir => Path.Combine(_root, "server");

    public async Task InitializeAsync() => _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed });

    /// <summary>
    /// Clients close before the server they talk to, and the folder goes last because both keep
    /// their files under it.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients)
            c.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The name sets both the folder and the default device id, so the same name twice means the
    /// same device with the same kept files. The address is read from _server at the call: after a
    /// restart on another port, make the client afterwards.
    /// </summary>
    private CloudServices Client(string name, string? deviceId = null)
    {
        var client = new CloudServices(_server.BaseUrl, Path.Combine(_root, name), deviceId ?? "device-" + name, _main, Quick);
        _clients.Add(client);
        return client;
    }

    [Fact]
    public void Two_clients_of_one_user_share_a_record_and_see_each_others_changes_live()
    {
        var a = Client("a");
        var b = Client("b");
        var access = _main.Await(a.Auth.SignUpAsync("shared.player", "a long password", "Shared"));
        var user = _main.Await(a.Auth.SignInWithAccessTokenAsync(access));
        // The second client logs in with the first one's name and password and must end up as the
        // same user.
        _main.Await(b.Auth.SignInWithAccessTokenAsync(_main.Await(b.Auth.LogInAsync("shared.player", "a long password"))));
        Assert.Equal(user, b.Auth.CurrentUser);

        var seenByA = new List<string>();
        var seenByB = new List<string>();
        using var la = a.Database.GetReference("players/" + user.UserId).Listen(e => seenByA.Add(e.Snapshot!.GetRawJsonValue()));
        using var lb = b.Database.GetReference("players/" + user.UserId).Listen(e => seenByB.Add(e.Snapshot!.GetRawJsonValue()));
        // Both listeners must have reported once before anything is written; otherwise a later
        // value could be a starting value and not a live change.
        _main.RunUntil(() => seenByA.Count == 1 && seenByB.Count == 1);
        // A record that does not exist yet still gives a first event, with "null" as its JSON.
        Assert.Equal("null", seenByA[0]);

        _ = a.Database.GetReference($"players/{user.UserId}").SetRawJsonValueAsync("""{"power":10,"ach":1}""");
        _main.RunUntil(() => seenByB.Contains("""{"power":10,"ach":1}"""));
        // The write goes to a child path, but the listener on the parent gets the whole record:
        // power falls from 10 to 0 and ach stays.
        _ = b.Database.GetReference($"players/{user.UserId}/power").SetValueAsync(JsonValue.Create(0));
        _main.RunUntil(() => seenByA.Contains("""{"power":0,"ach":1}"""));
    }

    [Fact]
    public void The_signed_in_user_is_kept_across_runs_in_an_owner_only_file_until_sign_out()
    {
        var first = Client("kept");
        var user = _main.Await(first.Auth.SignInWithAccessTokenAsync(_main.Await(first.Auth.SignUpAsync("kept.player", "a long password"))));
        var file = Path.Combine(_root, "kept", CloudAuth.SessionFile);
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The same name opens the same folder, so this client finds the user without signing in.
        var second = Client("kept");
        Assert.Equal(user, second.Auth.CurrentUser);
        // the kept session still opens the user's record
        _main.Await(second.Database.GetReference("players/" + user.UserId).SetRawJsonValueAsync("""{"power":10}"""));

        var changes = 0;
        second.Auth.StateChanged += (_, _) => changes++;
        _main.Await(second.Auth.SignOutAsync());
        // Waits for the event separately, since it may arrive after the sign-out task has ended.
        _main.RunUntil(() => changes == 1);
        Assert.Null(second.Auth.CurrentUser);
        Assert.False(File.Exists(file));
        // signed out, requests go as the device again: the user's record is closed to it
        var refused = Assert.ThrowsAsync<CloudException>(() => second.Database.GetReference("players/" + user.UserId).GetValueAsync());
        Assert.Equal(403, _main.Await(refused).Status);
    }

    [Fact]
    public void Ordered_queries_transactions_and_push_keys_work_end_to_end()
    {
        // This client never signs in, so its likes are given as a device and not as a user.
        var player = Client("player");
        var ids = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // publishing takes a new player's 10 power, and the moves that win the level: one author per level
            var author = Client("author" + i);
            _main.Await(author.Auth.SignInWithAccessTokenAsync(_main.Await(author.Auth.SignUpAsync("level.author" + i, "a long password"))));
            // The key is made before publishing, because the level must carry it as its own id.
            var key = author.Database.GetReference("games").Push().Key!;
            ids.Add(key);
            // Three dollar signs make only triple braces insert a value, so the JSON's own braces
            // stay text.
            var level = $$$"""{"title":"t{{{i}}}","map":{"L":4,"W":1,"Hole":{"X":3,"Y":0},"StartPos":{"X":0,"Y":0}},"date":{{{i}}},"id":"{{{key}}}"}""";
            _main.Await(author.Database.PostAsync("play/publish", new JsonObject { ["level"] = JsonNode.Parse(level), ["moves"] = "DD" }));
        }
        // Keys made later sort later. The query below relies on this to order the two levels with
        // equal likes.
        Assert.Equal(ids, ids.Order(StringComparer.Ordinal));

        // likes: ids[0] 0, ids[1] 3, ids[2] 1, ids[3] 3
        var likes = new[] { 0, 3, 1, 3 };
        // Starts all 0 + 3 + 1 + 3 = 7 transactions before waiting for any, so those on one level
        // compete and a lost update would show as too low a count.
        var tasks = ids.SelectMany((id, i) => Enumerable.Range(0, likes[i]).Select(_ => player.Database.GetReference($"games/{id}/").RunTransactionAsync(v =>
        {
            if (v is not JsonObject o)
                return TransactionResult.Abort();
            // The level was published without likes, so the stored record must have gained the
            // field by now.
            o["likes"] = (int)o["likes"]! + 1;
            return TransactionResult.Success(o);
        }))).ToArray();
        _main.Await(Task.WhenAll(tasks));

        // In rising order the likes are 0, 1, 3, 3. The last three leave out ids[0], and the tie
        // goes by key, ids[1] before ids[3].
        var top = _main.Await(player.Database.GetReference("games").OrderByChild("likes").LimitToLast(3).GetValueAsync());
        Assert.Equal([ids[2], ids[1], ids[3]], top.Children.Select(c => c.Key));
        Assert.Equal([1, 3, 3], top.Children.Select(c => (int)c.Value!["likes"]!));
    }

    [Fact]
    public async Task A_listener_recovers_after_the_server_restarts()
    {
        // The client keeps one address, so the server must return on the same port. The first
        // server was started without a chosen one and is replaced before the client is made.
        var port = RestartPort.Pick();
        await _server.DisposeAsync();
        _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        var client = Client("restart");
        // The path ends in the device id that Client("restart") gives itself.
        var me = client.Database.GetReference("players/device-restart");
        _main.Await(me.SetRawJsonValueAsync("""{"score":1}"""));
        var seen = new List<string>();
        // An event without a snapshot is noted as "error", which the last assertion forbids.
        using var listener = me.Listen(e => seen.Add(e.Snapshot?.GetRawJsonValue() ?? "error"));
        _main.RunUntil(() => seen.Contains("""{"score":1}"""));

        await _server.DisposeAsync();
        // The same data folder, so the record outlives the restart.
        _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        _main.Await(me.SetRawJsonValueAsync("""{"score":2}"""));

        _main.RunUntil(() => seen.Contains("""{"score":2}"""));
        // At least one connection before the restart and one after; failed tries in between make
        // an exact number unsure.
        Assert.True(listener.Connections >= 2);
        Assert.DoesNotContain("error", seen);
    }

    [Fact]
    public async Task The_client_hears_by_itself_that_the_server_went_away_and_that_it_answers_again()
    {
        var port = RestartPort.Pick();
        await _server.DisposeAsync();
        _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        var client = Client("reach");
        var heard = new List<bool>();
        client.Reachability.Changed += heard.Add;
        // a listener alone: nothing else asks the server while it is away
        using var listener = client.Database.GetReference("players/device-reach").Listen(_ => { });
        // Without this wait the server could stop before the listener ever reached it, and there
        // would be no loss to notice.
        _main.RunUntil(() => listener.Connections == 1);
        Assert.True(client.Reachability.IsReachable);

        await _server.DisposeAsync();
        _main.RunUntil(() => heard.Count == 1);
        Assert.False(client.Reachability.IsReachable);
        // Only the loss is in the list: the first successful connection raised no change.
        Assert.Equal([false], heard);

        _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        _main.RunUntil(() => heard.Count == 2);
        Assert.Equal([false, true], heard);
        Assert.True(client.Reachability.IsReachable);
    }

    [Fact]
    public async Task A_server_that_never_answered_is_probed_until_it_does()
    {
        var port = RestartPort.Pick();
        // Built by hand because Client would take the address of the running _server, while
        // nothing listens on this port yet.
        var client = new CloudServices(new Uri($"http://127.0.0.1:{port}/"), Path.Combine(_root, "late"), "device-late", _main, Quick);
        _clients.Add(client);
        var heard = new List<bool>();
        client.Reachability.Changed += heard.Add;
        Assert.Throws<CloudException>(() => _main.Await(client.CheckAsync(TimeSpan.FromSeconds(5))));
        _main.RunUntil(() => heard.Count == 1);

        // Needs a data folder of its own, since the server from InitializeAsync is still running
        // on ServerDir.
        var late = await LevelServer.StartAsync(new ServerOptions { DataDir = Path.Combine(_root, "late-server"), Settings = Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        try
        {
            // The test makes no request and has no listener here, so the news can only come from
            // the client asking by itself.
            _main.RunUntil(() => heard.Count == 2);
            Assert.Equal([false, true], heard);
        }
        finally
        {
            // This server is not held in _server, so DisposeAsync would not stop it.
            await late.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_search_sends_its_words_escaped_pages_with_the_servers_cursor_and_a_refused_cursor_is_an_error()
    {
        // Writes straight into the server's database to choose ids and dates freely, and closes it
        // before the search begins.
        using (var db = Quaddle.Server.Tree.Database.Open(ServerDir))
        {
            await db.WriteAsync((c, tx) =>
            {
                for (var i = 0; i < 5; i++)
                {
                    // Padding to twelve digits makes the ids sort in the order of their numbers.
                    var id = "-Lsearch" + i.ToString("D12", System.Globalization.CultureInfo.InvariantCulture);
                    // Three titles match and two do not. Sent unescaped, the & in the search words
                    // would split the query string.
                    var title = i < 3 ? "Salt & pepper=" + i : "Plain " + i;
                    var record = new JsonObject { ["title"] = title, ["author"] = "Cook", ["id"] = id, ["date"] = 1.7e12 + i, ["likes"] = 0 };
                    Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, "games", id, Quaddle.Server.Tree.JsonValues.ParseStored(record.ToJsonString()));
                }

                return 0;
            });
        }

        var client = Client("searcher");
        var search = new GameSearch(Words: "salt & PEPPER");
        // Three levels match whatever the case of the words: a limit of 2 gives numbers 2 and 1
        // and a cursor, and the next page gives 0 and no cursor.
        var first = _main.Await(client.Database.SearchGamesAsync(search, limit: 2));
        Assert.Equal(["-Lsearch000000000002", "-Lsearch000000000001"], first.Levels.Select(l => l.Key));
        Assert.NotNull(first.Next);
        var second = _main.Await(client.Database.SearchGamesAsync(search, first.Next, limit: 2));
        Assert.Equal(["-Lsearch000000000000"], second.Levels.Select(l => l.Key));
        Assert.Null(second.Next);

        // a cursor belongs to its search
        var refused = await Assert.ThrowsAsync<CloudException>(() => client.Database.SearchGamesAsync(new GameSearch(Author: "Cook"), first.Next));
        // All five levels have the author Cook, so the refusal comes from the foreign cursor and
        // not from an empty result.
        Assert.Equal(400, refused.Status);
    }
}
