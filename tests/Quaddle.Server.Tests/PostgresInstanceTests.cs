/*
 * Tests the PostgreSQL store: two instances sharing a database, the move from a SQLite folder, a
 * killed process, the schema version, and ordered answers compared with SQLite's. Most tests take
 * a connection string from PostgresCluster, start one or more servers on it, write through one and
 * check through another, so that what they see must have passed through the database. The races
 * start many tasks at once and then compare the end state with exact totals. The last class covers
 * how a store is chosen and how a bad or unreachable database is refused, and needs no running
 * PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Quaddle.Server.Postgres;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class PostgresInstanceTests : IAsyncLifetime
{
    /// <summary>
    /// Both stay null when the cluster cannot start, which is why DisposeAsync tests each one.
    /// xUnit makes a new instance of the class for each test, so every test starts its own pair.
    /// </summary>
    private TestServer _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        if (PostgresCluster.CannotStart() is not null)
            return;
        // The one string goes to both servers; that alone makes them two instances over the same
        // records.
        var shared = PostgresCluster.ConnectionFor();
        _a = await TestServer.StartAsync(postgres: shared);
        _b = await TestServer.StartAsync(postgres: shared);
    }

    public async Task DisposeAsync()
    {
        if (_a is not null)
            await _a.DisposeAsync();
        if (_b is not null)
            await _b.DisposeAsync();
    }

    /// <summary>
    /// Copies the session with its id and token and changes only the HttpClient, so the same player
    /// speaks to the other instance without signing in again.
    /// </summary>
    private static Session On(TestServer server, Session session) => session with { Http = server.Http };

    [PostgresFact]
    public async Task If_match_stays_exact_when_two_instances_write_one_record()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var onB = On(_b, onA);
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"note":1}""");
        // The tag covers the whole player record, and the write through B changes only a child of
        // it. A must still see its tag as out of date, although it did not handle that write.
        var (_, tagFromA) = await Transactions.ReadWithETagAsync(onA, me);
        await onB.PutAsync(me + "/note", "2");

        // The 412 brings the current value and its tag, so the retry can use that tag without
        // another read.
        using (var stale = await Transactions.PutIfMatchAsync(onA, me, """{"note":9}""", tagFromA))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
            Assert.Equal("""{"note":2}""", await stale.Content.ReadAsStringAsync());
            using var retried = await Transactions.PutIfMatchAsync(onA, me, """{"note":3}""", stale.Headers.ETag!.ToString());
            Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        }

        // a missing slot, created at once through both: exactly one wins, the other sees its value
        for (var round = 0; round < 20; round++)
        {
            var slot = $"{me}/slot{round}";
            // A path with nothing stored still has a tag, which stands for its absence. Both
            // writers send it, so whichever commits second finds the slot filled and gets 412.
            var (_, missing) = await Transactions.ReadWithETagAsync(onA, slot);
            var answers = await Task.WhenAll(
                Task.Run(() => Transactions.PutIfMatchAsync(onA, slot, "\"a\"", missing)),
                Task.Run(() => Transactions.PutIfMatchAsync(onB, slot, "\"b\"", missing)));
            Assert.Single(answers, r => r.StatusCode == HttpStatusCode.OK);
            var loser = Assert.Single(answers, r => r.StatusCode == HttpStatusCode.PreconditionFailed);
            var stored = (await onB.GetAsync(slot))!.GetValue<string>();
            // GetValue took the quotes off the stored string; they are put back to match the JSON
            // text in the loser's answer.
            Assert.Equal("\"" + stored + "\"", await loser.Content.ReadAsStringAsync());
            foreach (var answer in answers)
                answer.Dispose();
        }
    }

    [PostgresFact]
    public async Task A_hundred_parallel_transactions_over_two_instances_end_exactly_a_hundred_higher()
    {
        var user = await _a.Sessions.UserAsync();
        var id = Levels.NewId();
        await user.PutAsync("games/" + id, Levels.Game(id));
        // a hundred players who each played it: each may count it once
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            // Even numbers sign in through A and odd ones through B, and each session keeps its
            // HttpClient, so fifty of the increments below go through each instance.
            var player = await (i % 2 == 0 ? _a : _b).Sessions.DeviceAsync();
            // The player's own played list must name the level before the counter is raised: that
            // entry is the credit which lets the player count it.
            await player.PutAsync($"players/{player.Id}/played", $"[\"{id}\"]");
            return player;
        }));

        // RunAsync returns how many tries its transaction took. Without any conflict the hundred
        // would add up to exactly 100, so a larger sum shows that some had to read and write
        // again.
        var tries = await Task.WhenAll(players.Select(player =>
            Task.Run(() => Transactions.RunAsync(player, $"games/{id}", g => Transactions.Increment(g, "played")))));

        foreach (var server in new[] { _a, _b })
        {
            var game = (await On(server, players[0]).GetAsync("games/" + id))!;
            Assert.Equal(100, (int)game["played"]!);
            Assert.Equal(0, (int)game["likes"]!);
        }
        Assert.True(tries.Sum() > 100, "the instances really contended");
        // a write that is not one counter up by one is refused whichever instance checks it
        using var jump = await On(_b, players[1]).SendAsync(HttpMethod.Put, $"games/{id}/played", "102");
        Assert.Equal(HttpStatusCode.Forbidden, jump.StatusCode);
    }

    [PostgresFact]
    public async Task A_credit_raced_for_through_both_instances_raises_the_counter_once()
    {
        var user = await _a.Sessions.UserAsync();
        var id = Levels.NewId();
        await user.PutAsync("games/" + id, Levels.Game(id));
        // Each round brings a new player with one credit, so each may add exactly one and the
        // counter must end at 12 on both instances.
        const int rounds = 12;
        for (var round = 0; round < rounds; round++)
        {
            // one credit, four transactions spending it at once, two through each instance; a 412 makes the level
            // contended on that instance, so later rounds race in its batched transaction as well as the plain path
            var player = await _a.Sessions.DeviceAsync();
            await player.PutAsync($"players/{player.Id}/played", $"[\"{id}\"]");
            var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(i =>
                Task.Run(() => IncrementUntilAnsweredAsync(On(i % 2 == 0 ? _a : _b, player), $"games/{id}", "played"))));
            // The credit is spent by the first transaction to commit. The other three lose on the
            // tag at first, try again with the new value and are then refused with 403; no 412 is
            // left over because the helper retries those.
            Assert.Single(answers, s => s == HttpStatusCode.OK);
            Assert.All(answers, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.Forbidden }));
        }
        foreach (var server in new[] { _a, _b })
            Assert.Equal(rounds, (int)(await On(server, user).GetAsync($"games/{id}/played"))!);
    }

    /// <summary>A transaction raising one counter, retried on 412 until it is answered otherwise: that answer.</summary>
    private static async Task<HttpStatusCode> IncrementUntilAnsweredAsync(Session s, string path, string field)
    {
        // Reads only once: after each 412 the next value and tag come from that answer itself. The
        // whole value at the path is written back with one field raised, so the tag is what keeps
        // an old copy from undoing another writer's change. The loop ends on the first status
        // other than 412 and has no limit of its own.
        var (value, etag) = await Transactions.ReadWithETagAsync(s, path);
        while (true)
        {
            using var response = await Transactions.PutIfMatchAsync(s, path, Transactions.Increment(value, field)!.ToJsonString(), etag);
            if (response.StatusCode != HttpStatusCode.PreconditionFailed)
                return response.StatusCode;
            value = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            etag = response.Headers.ETag!.ToString();
        }
    }

    [PostgresFact]
    public async Task Transactions_batched_on_a_contended_record_lose_nothing_beside_plain_writes_to_it()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var onB = On(_b, onA);
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"n":0,"other":0}""");
        // transactions through both instances on n, and plain writes of another field through B, at once
        var transactions = Enumerable.Range(0, 120).Select(i => Task.Run(() =>
            Transactions.RunAsync(i % 2 == 0 ? onA : onB, me + "/n", n => (long)n! + 1)));
        var plain = Task.Run(async () =>
        {
            for (var i = 1; i <= 40; i++)
                await onB.PutAsync(me + "/other", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        // The query is lazy, so the 120 transactions start here, when WhenAll runs through it,
        // with the plain writer already started. Running through it a second time would start
        // another 120.
        var tries = await Task.WhenAll(transactions);
        await plain;

        Assert.True(tries.Sum() > 120, "the record was contended");

        foreach (var session in new[] { onA, onB })
            Assert.Equal("""{"n":120,"other":40}""", (await session.GetAsync(me))!.ToJsonString());
        // and once the contention is over, a stale tag is still refused and a fresh one accepted
        var (_, tag) = await Transactions.ReadWithETagAsync(onA, me + "/n");
        await onB.PutAsync(me + "/n", "121");
        using (var stale = await Transactions.PutIfMatchAsync(onA, me + "/n", "500", tag))
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        // One try is enough now that nobody else writes. It reads 121 and stores 122, which also
        // shows that the refused 500 left nothing behind.
        Assert.Equal(1, await Transactions.RunAsync(onA, me + "/n", n => (long)n! + 1));
        Assert.Equal(122, (int)(await onB.GetAsync(me + "/n"))!);
    }

    [PostgresFact]
    public async Task A_bad_try_among_batched_ones_is_its_own_senders_400_only()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"n":0,"list":[1,2]}""");
        // A made-up tag forces a 412 without a race. The value 1 is not stored, so n is still 0
        // and the thirty increments below must end at 30.
        using (var stale = await Transactions.PutIfMatchAsync(onA, me + "/n", "1", "\"stale\""))
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode); // now contended here

        // ToList starts the tasks at once, so they are under way when the bad tries begin. A lazy
        // query would hold them back until they were awaited.
        var good = Enumerable.Range(0, 30).Select(_ => Task.Run(() => Transactions.RunAsync(onA, me + "/n", n => (long)n! + 1))).ToList();
        // If-Match * holds, and then the write inside a list is refused
        var bad = Enumerable.Range(0, 6).Select(_ => Task.Run(() => Transactions.PutIfMatchAsync(onA, me + "/list/0", "9", "*"))).ToList();
        await Task.WhenAll(good);
        foreach (var answer in await Task.WhenAll(bad))
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            answer.Dispose();
        }
        // All thirty good transactions counted and the list is untouched, so a refused try neither
        // took its neighbours down with it nor left part of its write.
        Assert.Equal("""{"n":30,"list":[1,2]}""", (await onA.GetAsync(me))!.ToJsonString());
    }

    [PostgresFact]
    public async Task Changes_through_either_instance_reach_listeners_on_both_in_commit_order()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var onB = On(_b, onA);
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"n":0}""");
        await using var onListenerA = await EventReader.OpenAsync(onA, me + "/n");
        await using var onListenerB = await EventReader.OpenAsync(onB, me + "/n");
        var listeners = new[] { onListenerA, onListenerB };
        // A new listener first gets the current value. Taking that 0 here proves both streams are
        // open before the writes start, and leaves only changes to be read below.
        foreach (var events in listeners)
            Assert.Equal(0, (int)(await events.NextPutAsync()).PutData!);

        // written through both in turn: each listener sees them in that order (one already replaced may be passed over), up to the last
        for (var n = 1; n <= 30; n++)
            await (n % 2 == 0 ? onA : onB).PutAsync(me + "/n", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var events in listeners)
            for (var last = 0; last < 30;)
            {
                var n = (int)(await events.NextPutAsync()).PutData!;
                Assert.True(n > last, $"{n} came after {last}");
                last = n;
            }

        // a value too long for a notification travels by a read instead
        var longText = new string('x', 20_000);
        await onB.PutAsync(me + "/n", "\"" + longText + "\"");
        foreach (var events in listeners)
            Assert.Equal(longText, (await events.NextPutAsync()).PutData!.GetValue<string>());
        await onA.PutAsync(me + "/n", "31");
        foreach (var events in listeners)
            Assert.Equal(31, (int)(await events.NextPutAsync()).PutData!);
    }

    [PostgresFact]
    public async Task A_listener_whose_instance_lost_the_database_sends_the_current_value_once_it_is_back()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var onB = On(_b, onA);
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"n":1}""");
        await using var events = await EventReader.OpenAsync(onB, me + "/n");
        Assert.Equal(1, (int)(await events.NextPutAsync()).PutData!);

        // The cast gives access to the listener's name and connection count, which the test needs
        // to cut exactly that connection and to see it come back.
        var store = (PostgresStore)_b.Server.Store;
        await using (var admin = new NpgsqlConnection(PostgresCluster.AdminConnection))
        {
            await admin.OpenAsync();
            // Ends the database session that carries the name of B's listener and leaves other
            // connections alone. The count is a bigint, hence 1L, and a 1 shows that exactly one
            // such session was found.
            await using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1", admin);
            cut.Parameters.AddWithValue(store.ListenerName);
            Assert.Equal(1L, await cut.ExecuteScalarAsync());
        }
        // written while B hears nothing: B reconnects only after a pause
        await onA.PutAsync(me + "/n", "2");

        // The notice for 2 was sent while B had no listening connection, so the value can arrive
        // only if B looks at the records again after it reconnects.
        Assert.Equal(2, (int)(await events.NextPutAsync()).PutData!);
        // One connection from the start and at least one after the cut. The 3 written next shows
        // that the new one is really listening.
        Assert.True(store.ListenerConnections >= 2, "the listener reconnected");
        await onA.PutAsync(me + "/n", "3");
        Assert.Equal(3, (int)(await events.NextPutAsync()).PutData!);
    }

    [PostgresFact]
    public async Task A_change_whose_notice_never_came_reaches_listeners_at_the_next_check()
    {
        var onA = await _a.Sessions.DeviceAsync();
        var me = "players/" + onA.Id;
        await onA.PutAsync(me, """{"n":1}""");
        await using var events = await EventReader.OpenAsync(On(_b, onA), me + "/n");
        Assert.Equal(1, (int)(await events.NextPutAsync()).PutData!);

        // as if the writing instance died between its commit and its notice
        await using (var c = new NpgsqlConnection(_a.Postgres))
        {
            await c.OpenAsync();
            // Changes the row straight in the table, raising version along with json, so neither
            // server takes part in the write. One affected row confirms that the player was found
            // by key.
            await using var silent = new NpgsqlCommand("UPDATE records SET json = '{\"n\":2}', version = version + 1 WHERE collection = 'players' AND key = $1", c);
            silent.Parameters.AddWithValue(onA.Id);
            Assert.Equal(1, await silent.ExecuteNonQueryAsync());
        }
        // Runs the check directly, so the test need not wait for the next regular one.
        await ((PostgresStore)_b.Server.Store).CheckListenersNowAsync();
        Assert.Equal(2, (int)(await events.NextPutAsync()).PutData!);
    }

    [PostgresFact]
    public async Task Sign_ins_made_on_one_instance_are_good_on_the_other()
    {
        // A random part keeps the name from clashing with an account made by another test or run;
        // the 201 and the 409 below both depend on the name being new at first.
        var name = "cross" + Guid.NewGuid().ToString("N")[..10];
        const string password = "correct horse battery";
        // The steps change instance each time: the account is made on A, its password is checked
        // on B, and the access token from B is traded on A for the id and refresh tokens.
        using (var signUp = await _a.Http.PostAsJsonAsync("/auth/accounts", new { name, password }))
            Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        using var logIn = await _b.Http.PostAsJsonAsync("/auth/accounts/token", new { name, password });
        var access = JsonNode.Parse(await logIn.Content.ReadAsStringAsync())!["accessToken"]!.GetValue<string>();
        var user = await _a.Sessions.SignInAsync(access);
        var refresh = user["refreshToken"]!.GetValue<string>();

        // the id token from A opens the tree on B
        var onB = new Session(user["userId"]!.GetValue<string>(), user["idToken"]!.GetValue<string>(), _b.Http);
        await onB.PutAsync("players/" + onB.Id, """{"note":1}""");
        // a refresh token from A is swapped on B, once
        using (var swapped = await _b.Http.PostAsJsonAsync("/auth/refresh", new { refreshToken = refresh }))
            Assert.Equal(HttpStatusCode.OK, swapped.StatusCode);
        // The same refresh token goes back to the instance that issued it. A must know that B has
        // used it up, and answers 401.
        using (var again = await _a.Http.PostAsJsonAsync("/auth/refresh", new { refreshToken = refresh }))
            Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        // a device registered on A must bring its secret to B too
        var secret = Sessions.NewSecret();
        // The secret is chosen here so that B can be given the right one first and then, for the
        // same device id, a fresh one that must be refused.
        var device = await _a.Sessions.DeviceAsync(secret: secret);
        await new Sessions(_b.Http).DeviceAsync(device.Id, secret);
        using (var wrong = await _b.Http.PostAsJsonAsync("/auth/device", new { deviceId = device.Id, deviceSecret = Sessions.NewSecret() }))
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // and a name taken on A is taken on B
        using (var taken = await _b.Http.PostAsJsonAsync("/auth/accounts", new { name, password }))
            Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
    }

    [PostgresFact]
    public async Task Operators_remove_levels_and_add_codes_on_postgres_and_every_instance_hears_of_it()
    {
        var user = await _a.Sessions.UserAsync();
        var id = Levels.NewId();
        await user.PutAsync("games/" + id, Levels.Game(id));
        await using var events = await EventReader.OpenAsync(On(_b, user), "games/" + id);
        Assert.NotNull((await events.NextPutAsync()).PutData);

        // The command is given a connection string and not a server, so B can learn of the removal
        // only through the database. Its listener then gets null, the value of a path with nothing
        // in it.
        Assert.Equal(0, await OperatorCommands.RemoveGameAsync(_a.Folder.Path, id, TextWriter.Null, TextWriter.Null, _a.Postgres));
        Assert.Null((await events.NextPutAsync()).PutData);
        Assert.Equal(1, await OperatorCommands.RemoveGameAsync(_a.Folder.Path, id, TextWriter.Null, TextWriter.Null, _a.Postgres));

        Assert.Equal(0, await OperatorCommands.AddCodeAsync(_a.Folder.Path, "WINTER", 5, TextWriter.Null, TextWriter.Null, _a.Postgres));
        Assert.Equal(5, (int)(await On(_b, user).GetAsync("codePromos/WINTER"))!);
        var listing = new StringWriter();
        // Lists with B's connection string although the code was added with A's: both name the
        // same database.
        await OperatorCommands.ListCodesAsync(_a.Folder.Path, listing, _b.Postgres);
        Assert.Equal("WINTER\t5" + Environment.NewLine, listing.ToString());
    }
}

public sealed class PostgresMigrationTests
{
    [PostgresFact]
    public async Task Migrate_copies_a_data_folder_with_its_counts_and_its_tokens_stay_valid()
    {
        using var folder = new TempFolder();
        string token, id;
        // The inner block disposes the SQLite server before the folder is migrated, so the copy is
        // made from a folder nobody is writing to.
        await using (var sqlite = await TestServer.StartAsync(folder: folder, sqlite: true))
        {
            var user = await sqlite.Sessions.UserAsync();
            token = user.Token;
            id = Levels.NewId();
            await user.PutAsync("games/" + id, Levels.Game(id));
            await user.PutAsync("players/" + user.Id, """{"note":7}""");
            await sqlite.Sessions.DeviceAsync();
            // With no connection string given, the command works on the SQLite file in the folder.
            Assert.Equal(0, await OperatorCommands.AddCodeAsync(folder.Path, "OLD", 3, TextWriter.Null, TextWriter.Null));
        }
        var target = PostgresCluster.ConnectionFor();
        var output = new StringWriter();
        Assert.Equal(0, await OperatorCommands.MigrateAsync(folder.Path, target, output, TextWriter.Null));
        // The three records are the level, the player's note and the code OLD. The user is the one
        // account, and the device signed in without writing any record is the one device.
        Assert.Contains("records: 3 copied", output.ToString());
        Assert.Contains("accounts: 1 copied", output.ToString());
        Assert.Contains("devices: 1 copied", output.ToString());
        // a second run would mix two trees: refused
        var errors = new StringWriter();
        Assert.Equal(1, await OperatorCommands.MigrateAsync(folder.Path, target, TextWriter.Null, errors));
        Assert.Contains("empty", errors.ToString());

        using var elsewhere = new TempFolder();
        // The new server gets a different, empty data folder, so whatever it needs to accept the
        // old token must have come over in the target database.
        await using var postgres = await TestServer.StartAsync(folder: elsewhere, postgres: target);
        // the id token the SQLite server signed opens the same records on PostgreSQL
        var me = new Session(JsonNode.Parse(Convert.FromBase64String(Pad(token.Split('.')[1])))!["sub"]!.GetValue<string>(), token, postgres.Http);
        Assert.Equal(7, (int)(await me.GetAsync($"players/{me.Id}/note"))!);
        Assert.Equal(id, (await me.GetAsync($"games/{id}/id"))!.GetValue<string>());
    }

    /// <summary>
    /// Turns base64url text without padding into what Convert.FromBase64String accepts, whose
    /// length must be a multiple of four. Length 10 leaves 2 and gets two signs; length 8 gives 4,
    /// which the outer remainder makes 0, so none are added.
    /// </summary>
    private static string Pad(string base64Url)
    {
        var s = base64Url.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}

public sealed class PostgresCrashTests
{
    [PostgresFact]
    public async Task One_instance_killed_mid_writes_loses_nothing_it_acknowledged_and_the_other_keeps_serving()
    {
        using var folder = new TempFolder();
        var settingsFile = Path.Combine(folder.Path, "settings.json");
        // The writers send as fast as they can and insist on 200, so the limits are raised far
        // enough that no 429 ends the test.
        File.WriteAllText(settingsFile, JsonSerializer.Serialize(new { requestsPerSecond = 100_000, requestBurst = 100_000, authRequestsPerMinute = 10_000 }));
        var shared = PostgresCluster.ConnectionFor();
        // Real processes, because an instance inside the test process could not be killed on its
        // own.
        using var a = await ServerProcess.StartAsync(Path.Combine(folder.Path, "a"), settingsFile, "--store", "postgres", shared);
        using var b = await ServerProcess.StartAsync(Path.Combine(folder.Path, "b"), settingsFile, "--store", "postgres", shared);
        using var httpA = new HttpClient { BaseAddress = a.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        using var httpB = new HttpClient { BaseAddress = b.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };

        // each writer counts up its own record through A; once all have some acknowledged, A is killed and they carry on through B
        var writers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => new Sessions(httpA).DeviceAsync()));
        // Holds, for each player, the last number answered with 200. Only that player's own task
        // writes the entry, and it is read after all tasks have ended.
        var acknowledged = new ConcurrentDictionary<string, int>();
        using var enough = new CountdownEvent(writers.Length);
        var killed = new TaskCompletionSource();
        var work = writers.Select(w => Task.Run(async () =>
        {
            var through = w;
            var afterKill = 0;
            // Runs until twenty writes have been acknowledged through B. The number goes up after
            // a failed request too, so an unanswered one is not sent again: if 57 fails, 58 is
            // next.
            for (var n = 1; afterKill < 20; n++)
            {
                try
                {
                    using var response = await through.SendAsync(HttpMethod.Put, $"players/{w.Id}/n", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    acknowledged[w.Id] = n;
                    // Each writer passes 20 once and so signals once; the countdown reaches zero
                    // when all eight have that many acknowledged through A.
                    if (n == 20)
                        enough.Signal();
                    if (through.Http == httpB)
                        afterKill++;
                }
                catch (HttpRequestException)
                {
                    // A request can fail before Kill has returned. Waiting here lets the writer
                    // change to B only when A is surely gone. Other exceptions are not caught and
                    // surface when the tasks are awaited.
                    await killed.Task;
                    through = w with { Http = httpB };
                }
                // Covers the writer whose last request through A still succeeded: it changes over
                // without having to meet an error first.
                if (killed.Task.IsCompleted && through.Http == httpA)
                    through = w with { Http = httpB };
            }
        })).ToArray();
        enough.Wait(TimeSpan.FromSeconds(60));
        // Kill comes before the signal, because writers take the signal to mean that A no longer
        // answers.
        a.Kill();
        killed.SetResult();
        await Task.WhenAll(work);

        foreach (var w in writers)
        {
            // Numbers only rise, so a stored value below the last acknowledged one would mean that
            // a confirmed write was lost.
            var stored = (int)(await (w with { Http = httpB }).GetAsync($"players/{w.Id}/n"))!;
            Assert.True(stored >= acknowledged[w.Id], $"{w.Id}: {stored} stored, {acknowledged[w.Id]} acknowledged");
        }
    }
}

public sealed class PostgresSchemaTests
{
    [PostgresFact]
    public async Task The_tables_are_made_once_and_a_schema_newer_than_the_server_is_refused_by_name()
    {
        var target = PostgresCluster.ConnectionFor();
        // Id and secret are fixed here so that the second start can sign in as the same device and
        // find its note.
        var (id, secret) = ("dev-" + Guid.NewGuid().ToString("N"), Sessions.NewSecret());
        // The server is disposed at the end of this statement, so the next start meets a database
        // that is already set up but in use by nobody.
        await using (var first = await TestServer.StartAsync(postgres: target))
            await (await first.Sessions.DeviceAsync(id, secret)).PutAsync("players/" + id, """{"note":1}""");
        // a second start finds its tables and what is in them
        await using (var again = await TestServer.StartAsync(postgres: target))
            Assert.Equal(1, (int)(await (await again.Sessions.DeviceAsync(id, secret)).GetAsync($"players/{id}/note"))!);

        await using (var c = new NpgsqlConnection(target))
        {
            await c.OpenAsync();
            // Version 99 makes the database look like one written by a newer server; the next
            // start must fail with a message that gives the version and says what to do.
            await using var newer = new NpgsqlCommand("UPDATE schema_version SET version = 99", c);
            await newer.ExecuteNonQueryAsync();
        }
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(postgres: target));
        Assert.Contains("version 99", refused.Message);
        Assert.Contains("update the server", refused.Message);
    }
}

public sealed class PostgresOrderTests
{
    [PostgresFact]
    public async Task The_same_records_give_the_same_ordered_answers_on_both_stores()
    {
        // ties, missing fields, and a field of mixed kinds that no index covers; past a megabyte, so sent in pieces
        var padding = string.Concat(Enumerable.Repeat("Stufe \u00fcber Br\u00fccken \ud83e\uddf1 ", 40));
        // The thirteen values are dealt out in turn, so strings in both cases, numbers, booleans
        // and games with no author must all be ranked against each other in the same way by both
        // databases.
        JsonNode?[] kinds = ["b", "B", "\u00e9t\u00e9", "", 3, 2.5, -1, true, false, null, 1e20, "10", "Z"];
        var games = Enumerable.Range(0, 1200).Select(i =>
        {
            // Keys mix K with an accented lower-case k, so a store that sorted by language rules
            // rather than by a fixed character order would stand out.
            var id = i % 3 == 0 ? $"k\u00e9{i:D4}" : $"K{i:D4}";
            // Every eleventh game has no likes, and i % 50 gives fifty dates shared by 24 games
            // each, so ties are left for the key to settle.
            var game = Levels.With(Levels.Game(id, title: padding + i, date: 1.7e12 + i % 50 + 0.25), "likes", i % 11 == 0 ? null : i % 37);
            // A JsonNode can have only one parent, and each kind is used in many games, so every
            // game gets its own copy.
            game = Levels.With(game, "author", kinds[i % kinds.Length]?.DeepClone());
            return (id, game);
        }).ToList();
        await using var sqlite = await TestServer.StartAsync(sqlite: true);
        await using var postgres = await TestServer.StartAsync(postgres: PostgresCluster.ConnectionFor());
        await Plant.RecordsAsync(sqlite, "games", games);
        await Plant.RecordsAsync(postgres, "games", games);
        var onSqlite = await sqlite.Sessions.DeviceAsync();
        var onPostgres = await postgres.Sessions.DeviceAsync();

        // Each entry continues the text orderBy=%22 and closes the quoted name itself. No game has
        // the field nothere, so there all of them tie and the key alone decides.
        foreach (var query in new[] { "likes%22&limitToLast=10000", "likes%22&limitToLast=7", "date%22&limitToLast=100", "$key%22&limitToLast=1000",
                     "author%22&limitToLast=10000", "author%22&limitToLast=20", "title%22&limitToLast=5", "nothere%22&limitToLast=3" })
        {
            var texts = new List<string>();
            foreach (var session in new[] { onSqlite, onPostgres })
            {
                using var response = await session.Http.SendAsync(session.Request(HttpMethod.Get, "games", query: "orderBy=%22" + query));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                texts.Add(await response.Content.ReadAsStringAsync());
            }
            // Two empty answers would be equal as well. Even three records pass 1000 characters,
            // since each title alone has 880 of padding.
            Assert.True(texts[0].Length > 1000, $"{query}: records came back");
            Assert.True(texts[0] == texts[1], $"{query}: the stores answered differently");
        }
    }
}

public sealed class StoreChoiceTests
{
    /// <summary>
    /// The array holds what followed --store and is empty when the option was not given. A null
    /// result means no PostgreSQL connection, which is also what sqlite gives even with the other
    /// two set.
    /// </summary>
    [Theory]
    // --store first, then QUADDLE_POSTGRES, then the settings file; sqlite says no to the other two
    [InlineData(new[] { "postgres", "Host=cli" }, "Host=env", "Host=file", "Host=cli")]
    [InlineData(new string[0], "Host=env", "Host=file", "Host=env")]
    [InlineData(new string[0], null, "Host=file", "Host=file")]
    [InlineData(new string[0], "", null, null)]
    [InlineData(new[] { "sqlite" }, "Host=env", "Host=file", null)]
    public void The_store_comes_from_the_command_line_then_the_environment_then_the_settings(string[] store, string? environment, string? file, string? expected) =>
        Assert.Equal(expected, Program.Postgres(store, new Hosting.ServerSettings { Postgres = file }, environment));

    /// <summary>
    /// The three refused forms are an unknown store, postgres without its connection string, and
    /// sqlite with a value it does not take.
    /// </summary>
    [Theory]
    [InlineData("mysql")]
    [InlineData("postgres")]
    [InlineData("sqlite", "x")]
    public void Anything_else_is_refused_without_repeating_it(params string[] store)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => Program.Postgres(store, new Hosting.ServerSettings(), null));
        Assert.DoesNotContain("mysql", refused.Message);
    }

    [Fact]
    public async Task A_server_whose_database_cannot_be_reached_stops_at_once_saying_so_and_keeps_the_password_to_itself()
    {
        using var folder = new TempFolder();
        // Port 1 is expected to have no database, and Timeout=5 bounds the attempt. The process
        // must end by itself with 3, and its errors may warn about a password on the command line
        // but not show it.
        var (exit, _, errors) = await ServerProcess.RunToExitAsync("--urls", "http://127.0.0.1:0", "--data-dir", folder.Path,
            "--store", "postgres", "Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2-secret;Timeout=5");
        Assert.Equal(3, exit);
        Assert.Contains("cannot start on PostgreSQL", errors);
        Assert.Contains("password on the command line", errors);
        Assert.DoesNotContain("hunter2-secret", errors);
    }

    [Fact]
    public async Task A_bad_connection_string_is_refused_without_repeating_it()
    {
        // Npgsql does not know the misspelt key, so the string is refused before any connection is
        // tried. The value beside that key is a secret all the same and must stay out of the
        // message.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => PostgresStore.OpenAsync("Host=x;Pasword=secret-text", new Tree.ChangeHub(),
            Rules.RecordLimits.Default, TimeProvider.System));
        Assert.DoesNotContain("secret-text", refused.Message);
    }
}
