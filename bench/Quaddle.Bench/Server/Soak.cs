/*
 * Runs one soak test from seeding to verdict: it fills a temporary database, starts the built
 * server on it as a child process, and drives it with listeners, writers, counter clients and
 * readers at once. The load tasks share one stopwatch and end themselves when the run time has
 * passed; listeners and the memory sampler go on until they are cancelled. Final values are read
 * only after the load has ended, and listeners are judged against them before cancellation. The
 * server is then killed and restarted on the same folder, and what the clients remember as
 * acknowledged is compared with what it returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Bench.Server;

/// <summary>
/// The server under mixed hostile load ("soak"): the built server runs as a child process on loopback over a seeded
/// database, while listeners (some of which stop reading), durable writers, clients racing on one counter and readers
/// of the largest bounded collection read all run for a fixed time. Then the server is killed (SIGKILL), started
/// again, and every acknowledged write is looked for. Bounded in time and count; prints its figures.
/// </summary>
internal static class Soak
{
    /// <summary>
    /// Lazy listeners come on top of Listeners, not out of them. Games is how many are seeded
    /// beforehand, while HotGames is how many are published afresh and carry the changing values.
    /// </summary>
    private sealed record Scale(int Games, int Listeners, int Lazy, int Writers, int CounterClients, int CollectionReaders, int HotGames, TimeSpan Run)
    {
        public static Scale From(string[] args)
        {
            // Options are read as name and value pairs after args[0]. The nullable counts stay
            // null unless given, which lets an explicit number win over the scaled default below.
            double factor = 1, seconds = 60;
            var games = 100_000;
            int? readers = null, listeners = null, lazy = null;
            for (var i = 1; i + 1 < args.Length; i += 2)
                switch (args[i])
                {
                    case "--scale": factor = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--games": games = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--readers": readers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--listeners": listeners = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--lazy": lazy = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"soak takes --scale F, --seconds S, --games N, --readers N, --listeners N and --lazy N, not {args[i]}");
                }
            // Scales a default count but keeps at least one of each kind. With --scale 0.01, 5,000
            // listeners become 50, and 32 counter clients round from 0.32 to 0 and are raised to
            // 1. Counts given by option, the seeded games and the 100 hot games are not scaled.
            int Of(int n) => Math.Max(1, (int)Math.Round(n * factor));
            return new Scale(games, listeners ?? Of(5_000), lazy ?? Of(500), Of(64), Of(32), readers ?? Of(16), 100, TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>
    /// What the server runs with: the defaults, but no rate limit, room for every stream from one address, and no
    /// counting once per player (a few devices raise the same counters thousands of times).
    /// </summary>
    private static object SettingsFor(Scale s) => new
    {
        countOncePerPlayer = false,
        requestsPerSecond = 10_000_000,
        requestBurst = 10_000_000,
        authRequestsPerMinute = 1_000_000,
        deviceSessionsPerHour = 1_000_000,
        newAccountsPerHour = 1_000_000,
        maxConnectionsPerAddress = s.Listeners + s.Lazy + 1_000,
        maxStreamsPerAddress = s.Listeners + s.Lazy + 100,
    };

    /// <summary>
    /// A writer cycles through this many slots, so its record stops growing after 100 writes and
    /// later ones overwrite: write 100 lands in slot 0 again.
    /// </summary>
    private const int RecordSlots = 100;
    /// <summary>
    /// The %22 is a URL-encoded double quote, since the field name is sent as a JSON string.
    /// </summary>
    private const string Query = "orderBy=%22likes%22&limitToLast=" + "10000";

    public static void Run(string[] args) => RunAsync(Scale.From(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(Scale s)
    {
        Console.WriteLine($"soak: {s.Games:N0} games; {s.Listeners:N0} listeners over {s.HotGames} games of which {s.Lazy:N0} more stop reading; "
            + $"{s.Writers} durable writers, {s.CounterClients} clients on one counter, {s.CollectionReaders} readers of limitToLast=10000; {s.Run.TotalSeconds:F0} s");
        var folder = Directory.CreateTempSubdirectory("quaddle-soak-").FullName;
        try
        {
            // The database is opened in this process and disposed before the child server is
            // started on the same folder, so the two do not hold it at the same time.
            var seeding = Stopwatch.StartNew();
            using (var db = Database.Open(folder))
                await BenchLevels.SeedAsync(db, s.Games);
            var settingsFile = Path.Combine(folder, "settings.json");
            // The property names of the settings object are written out as they stand, so renaming
            // one changes the key the server reads.
            await File.WriteAllTextAsync(settingsFile, JsonSerializer.Serialize(SettingsFor(s)));
            Console.WriteLine($"  seeded in {seeding.Elapsed.TotalSeconds:F1} s");
            await SoakAsync(s, folder, settingsFile);
        }
        finally
        {
            // Runs after a failure too. By then SoakAsync has disposed its child servers, which
            // kills them and waits, so no running server is left in the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task SoakAsync(Scale s, string folder, string settingsFile)
    {
        using var server = await ChildServer.StartAsync(folder, settingsFile);
        // Shared by the setup calls and the final reads; the load tasks make clients of their own.
        using var http = NewClient(server.BaseUrl, 256);
        // One device token serves the listeners, the collection readers and the two tasks that
        // change the other hot games. It is used again after the restart, so it must still be
        // accepted then.
        var reader = await DeviceTokenAsync(http);
        var hot = new string[s.HotGames];
        for (var g = 0; g < hot.Length; g++)
            hot[g] = await PublishAsync(http);
        // Now() raises the recorded peak as well as returning the value, so the baseline is part
        // of the peak.
        var memory = new MemorySampler(server.Pid, server.BaseUrl.Port);
        var baseline = memory.Now();
        Console.WriteLine($"  server resident after start: {baseline:N0} MB");

        // Ends the listeners and the memory sampler only. The load tasks do not look at it; they
        // stop by the clock.
        using var stop = new CancellationTokenSource();
        var errors = new Errors();

        // listeners: game 0 is the one counter everybody races on; the others change steadily
        using var streams = NewClient(server.BaseUrl, int.MaxValue, Timeout.InfiniteTimeSpan);
        // Listeners are dealt out round robin: with 5,000 listeners and 100 hot games each game
        // gets 50, and listener 103 follows game 3.
        var listeners = Enumerable.Range(0, s.Listeners).Select(i => new Listener(hot[i % hot.Length])).ToArray();
        var opening = Stopwatch.StartNew();
        var listening = listeners.Select(l => Task.Run(() => l.RunAsync(streams, reader, stop.Token, errors))).ToArray();
        var lazy = new List<Socket>();
        // These are opened one at a time and all follow game 1. The sockets are kept in the list
        // unread until the load is over.
        for (var i = 0; i < s.Lazy; i++)
            lazy.Add(await LazyListenerAsync(server.BaseUrl, reader, hot[1]));
        // A listener counts as open once its first record has arrived, not when the connection is
        // made. After 120 seconds the run goes on with those that are open, and the line below
        // shows how many.
        while (listeners.Any(l => !l.Opened) && opening.Elapsed < TimeSpan.FromSeconds(120))
            await Task.Delay(100);
        Console.WriteLine($"  {listeners.Count(l => l.Opened):N0} listeners and {lazy.Count:N0} that stop reading open in {opening.Elapsed.TotalSeconds:F1} s; resident {memory.Now():N0} MB, "
            + $"{memory.KernelNow():N0} MB in the kernel's queues of the server's sockets");

        // Each load loop checks this clock before it begins another operation, so one already
        // under way is finished and counted.
        var clock = Stopwatch.StartNew();
        var sampling = memory.RunAsync(stop.Token);
        var writers = await Task.WhenAll(Enumerable.Range(0, s.Writers).Select(async _ => new Writer(await DeviceTokenAsync(http))));
        var counterTokens = await Task.WhenAll(Enumerable.Range(0, s.CounterClients).Select(_ => DeviceTokenAsync(http)));
        // Many tasks add to these, hence the Interlocked calls. The plain reads in the report come
        // after the tasks that write them have been awaited.
        long counterCommits = 0, likesCommits = 0, tickerCommits = 0, collectionReads = 0, collectionBytes = 0, probesFailed = 0, refusedWholeReads = 0;

        var load = new List<Task>();
        // The writer disposes the client it is given. Its single connection fits its way of
        // working, one request at a time.
        foreach (var w in writers)
            load.Add(Task.Run(() => w.RunAsync(NewClient(server.BaseUrl, 1), s.Run, clock, errors)));
        foreach (var token in counterTokens)
            load.Add(Task.Run(async () =>
            {
                // Only increments that the server confirmed are counted. The last check compares
                // this count directly with the stored value, so nothing else may change this
                // game's "played", and it must start from 0.
                using var client = NewClient(server.BaseUrl, 1);
                while (clock.Elapsed < s.Run)
                    if (await IncrementAsync(client, token, $"games/{hot[0]}/played", errors))
                        Interlocked.Increment(ref counterCommits);
            }));
        // the other hot games change steadily, so that every listener has something to keep up with; game 1, which
        // those that stop reading follow, as fast as one client can change it, so that they fall behind
        load.Add(Task.Run(async () =>
        {
            // The index goes round games 2 to 99: i = 0 gives 2, i = 97 gives 99 and i = 98 gives
            // 2 again. Games 0 and 1 are left out because they have loads of their own, so there
            // must be more than two hot games.
            using var client = NewClient(server.BaseUrl, 1);
            for (var i = 0; clock.Elapsed < s.Run; i++)
                if (await IncrementAsync(client, reader, $"games/{hot[2 + i % (hot.Length - 2)]}/likes", errors))
                    Interlocked.Increment(ref likesCommits);
        }));
        load.Add(Task.Run(async () =>
        {
            using var client = NewClient(server.BaseUrl, 1);
            while (clock.Elapsed < s.Run)
                if (await IncrementAsync(client, reader, $"games/{hot[1]}/won", errors))
                    Interlocked.Increment(ref tickerCommits);
        }));
        for (var r = 0; r < s.CollectionReaders; r++)
            load.Add(Task.Run(async () =>
            {
                using var client = NewClient(server.BaseUrl, 1);
                for (var i = 0; clock.Elapsed < s.Run; i++)
                {
                    // now and then the unbounded form, which must be refused cheaply
                    using var request = Request(HttpMethod.Get, "games", reader, query: i % 8 == 7 ? null : Query);
                    // Returning at the headers lets DrainAsync count the body piece by piece
                    // instead of holding a whole large answer in the bench's memory.
                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    var bytes = await DrainAsync(response);
                    if (i % 8 == 7)
                    {
                        // Here a 400 is the right answer, and any other status is noted as
                        // unexpected, even a success. The continue keeps these requests out of the
                        // collection read figures.
                        if (response.StatusCode == HttpStatusCode.BadRequest)
                            Interlocked.Increment(ref refusedWholeReads);
                        else
                            errors.Add($"whole collection: {(int)response.StatusCode}");
                        continue;
                    }
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        errors.Add($"collection read: {(int)response.StatusCode}");
                        continue;
                    }
                    Interlocked.Increment(ref collectionReads);
                    Interlocked.Add(ref collectionBytes, bytes);
                }
            }));
        load.Add(Task.Run(async () =>
        {
            using var client = NewClient(server.BaseUrl, 1);
            while (clock.Elapsed < s.Run)
            {
                // A refused or broken connection is counted rather than thrown, so the run goes on
                // and the report says that the server was not up throughout.
                try
                {
                    using var probe = await client.GetAsync("/probe");
                    if (probe.StatusCode != HttpStatusCode.OK)
                        Interlocked.Increment(ref probesFailed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref probesFailed);
                }
                await Task.Delay(1000);
            }
        }));
        // Kept out of the load list because it may still be in its ten-second delay when the load
        // ends. It is awaited only after the run time is taken, so that delay does not lower the
        // rates.
        var progress = Task.Run(async () =>
        {
            while (clock.Elapsed < s.Run)
            {
                await Task.Delay(10_000);
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,4:F0} s: resident {memory.Now():N0} MB (peak {memory.Peak:N0}), kernel queues {memory.KernelNow():N0} MB, counter {Interlocked.Read(ref counterCommits):N0}, "
                    + $"writes {writers.Sum(w => w.Acknowledged):N0}, collection reads {Interlocked.Read(ref collectionReads):N0}, listener reconnects {listeners.Sum(l => l.Reconnects):N0}");
            }
        });
        await Task.WhenAll(load);
        // The time actually taken, including operations that ran past the limit. The rates per
        // second are divided by this and not by the requested time.
        var ran = clock.Elapsed;
        await progress;
        var peakUnderLoad = memory.Peak;
        var kernelPeak = memory.KernelPeak;

        // every listener that kept reading must come to the final values
        var finals = new Dictionary<string, (long Played, long Likes, long Won)>();
        // The load tasks have finished, so these values no longer move and can serve as the target
        // for every listener.
        foreach (var game in hot)
        {
            using var request = Request(HttpMethod.Get, "games/" + game, reader);
            using var response = await http.SendAsync(request);
            var record = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            finals[game] = ((long)record["played"]!, (long)record["likes"]!, (long)record["won"]!);
        }
        var settling = Stopwatch.StartNew();
        // Listeners may still have events on the way, so they get up to 60 seconds. The comparison
        // covers all three numbers, and a listener that never received a record holds -1 in each
        // and stays behind.
        while (listeners.Any(l => l.Last != finals[l.Game]) && settling.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(100);
        // Counted before the cancellation below, because after it a listener can no longer catch
        // up.
        var behind = listeners.Count(l => l.Last != finals[l.Game]);
        var settled = settling.Elapsed;
        stop.Cancel();
        await Task.WhenAll(listening);

        // those that stopped reading: what reaches them once they read again must end with the reason they were closed
        var lazyEnds = await Task.WhenAll(lazy.Select(socket => EndOfLazyAsync(socket, finals[hot[1]].Won)));
        var afterLoad = memory.Now();
        // Waits for the sampler to end whichever way it ended; the continuation keeps an exception
        // in it from ending the run before the report.
        await sampling.ContinueWith(_ => { }, TaskScheduler.Default);
        // Has to be read before the deliberate kill further down, after which it would say that
        // the server had exited.
        var alive = !server.HasExited;

        Console.WriteLine($"  ran {ran.TotalSeconds:F1} s; server up throughout: {(alive && probesFailed == 0 ? "yes" : $"NO (probes failed {probesFailed}, exited {!alive})")}");
        Console.WriteLine($"  resident: {baseline:N0} MB after start, peak {peakUnderLoad:N0} MB under load, {afterLoad:N0} MB after; "
            + $"the kernel's send and receive queues of the server's sockets at most {kernelPeak:N0} MB");
        Console.WriteLine($"  durable writes acknowledged: {writers.Sum(w => w.Acknowledged):N0} ({writers.Sum(w => w.Acknowledged) / ran.TotalSeconds:N0}/s)");
        Console.WriteLine($"  one counter: {counterCommits:N0} commits ({counterCommits / ran.TotalSeconds:N0}/s); other games' likes: {likesCommits:N0}; the game that those who stop reading follow changed {tickerCommits:N0} times");
        Console.WriteLine($"  collection reads of limitToLast=10000: {collectionReads:N0} ({collectionBytes / 1e6:N0} MB sent); unbounded reads refused: {refusedWholeReads:N0}");
        Console.WriteLine($"  listeners that kept reading: {s.Listeners - behind:N0} of {s.Listeners:N0} saw the final value (settled in {settled.TotalSeconds:F1} s); "
            + $"{listeners.Sum(l => l.Lagged):N0} times told they lagged, {listeners.Sum(l => l.Reconnects):N0} reconnects");
        Console.WriteLine($"  listeners that stopped reading: {lazyEnds.Count(x => x == LazyEnd.Lagged):N0} of {lazy.Count:N0} told they lagged, "
            + $"{lazyEnds.Count(x => x == LazyEnd.CaughtUp):N0} had every change waiting for them, "
            + $"{lazyEnds.Count(x => x == LazyEnd.CutOff):N0} were cut off for not reading, {lazyEnds.Count(x => x == LazyEnd.Missed):N0} missed changes silently");
        Console.WriteLine($"  unexpected answers during the run: {errors.Count:N0}{errors.Sample}");

        // SIGKILL, start again, and look for every acknowledged write
        server.Kill();
        // The port is chosen anew at each start, so the checks need a client built on the new
        // address. The folder and settings are the same, which makes this a recovery of the killed
        // server's data.
        using var again = await ChildServer.StartAsync(folder, settingsFile);
        using var check = NewClient(again.BaseUrl, 64);
        var missing = 0;
        // The writers hold the expected values in their own memory and ask with the tokens they
        // had before the kill.
        foreach (var w in writers)
            missing += await w.MissingAsync(check);
        using (var request = Request(HttpMethod.Get, $"games/{hot[0]}/played", reader))
        using (var response = await check.SendAsync(request))
        {
            // Equality tests both directions: a lower number means that confirmed commits were
            // lost, a higher one that an increment was stored without being confirmed to its
            // client.
            var played = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            Console.WriteLine($"  after SIGKILL and restart: the counter is {played:N0} for {counterCommits:N0} commits ({(played == counterCommits ? "none lost" : "MISMATCH")}); "
                + $"{missing:N0} of {writers.Sum(w => w.Slots)} written slots not at their last acknowledged value");
        }
        again.Kill();
    }

    /// <summary>A listener that keeps reading; told it lagged (or cut off) it reconnects and reads afresh, as the game's client does.</summary>
    private sealed class Listener(string game)
    {
        public string Game { get; } = game;
        /// <summary>
        /// Set by the listener's task and polled from the main one while the streams open, hence
        /// volatile.
        /// </summary>
        public volatile bool Opened;
        public int Reconnects, Lagged;
        /// <summary>
        /// -1 stands for not seen. Zero would not do, as it can be a real value of each counter.
        /// </summary>
        private long _played = -1, _likes = -1, _won = -1;

        /// <summary>
        /// Three separate reads, not one snapshot, so a value taken in the middle of an update can
        /// mix two records. The settling loop polls again, so a mixed value does not stay.
        /// </summary>
        public (long Played, long Likes, long Won) Last => (Interlocked.Read(ref _played), Interlocked.Read(ref _likes), Interlocked.Read(ref _won));

        /// <summary>
        /// Each pass opens one stream and reads it until it ends or breaks. The count of reconnects
        /// goes up at the bottom, so a refused request, which continues from above, and a stop that
        /// was asked for do not add to it.
        /// </summary>
        public async Task RunAsync(HttpClient streams, string token, CancellationToken stop, Errors errors)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var request = Request(HttpMethod.Get, "games/" + Game, token);
                    request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                    // An event stream has no end to wait for, so the call must return at the
                    // headers.
                    using var response = await streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        errors.Add($"listen: {(int)response.StatusCode}");
                        // The pause keeps a refusing server from being asked again in a tight
                        // loop.
                        await Task.Delay(100, stop);
                        continue;
                    }
                    using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop));
                    // Kept across lines because the name of an event arrives on the line before
                    // its data. Data is taken in only when the last name was "put".
                    var eventName = "";
                    while (await reader.ReadLineAsync(stop) is { } line)
                    {
                        if (line.StartsWith("event: ", StringComparison.Ordinal))
                        {
                            eventName = line[7..];
                            if (eventName == "lagged")
                                Interlocked.Increment(ref Lagged);
                        }
                        else if (eventName == "put" && line.StartsWith("data: ", StringComparison.Ordinal))
                        {
                            // Each put is read as a whole record and replaces all three numbers. A
                            // field that is absent becomes -1, so the listener would not match the
                            // final values until a later put carries it.
                            Interlocked.Exchange(ref _played, Field(line, "\"played\":"));
                            Interlocked.Exchange(ref _likes, Field(line, "\"likes\":"));
                            Interlocked.Exchange(ref _won, Field(line, "\"won\":"));
                            Opened = true;
                        }
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    // A stream that breaks while the run is being stopped is not a reconnect.
                    if (stop.IsCancellationRequested)
                        return;
                }
                Interlocked.Increment(ref Reconnects);
            }
        }

        /// <summary>
        /// Takes the digits straight after the first match without parsing the JSON: "played":42,
        /// gives 42. An absent name gives -1. The value must begin with a digit directly after the
        /// colon; null, a quoted number or a space would make the parse throw.
        /// </summary>
        private static long Field(string line, string name)
        {
            var at = line.IndexOf(name, StringComparison.Ordinal);
            if (at < 0)
                return -1;
            at += name.Length;
            var end = at;
            while (end < line.Length && char.IsAsciiDigit(line[end]))
                end++;
            return long.Parse(line.AsSpan(at, end - at), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A device that keeps writing numbers into slots of its own record, one PUT at a time, remembering each acknowledged one.</summary>
    private sealed class Writer(string token)
    {
        private readonly string _id = DeviceOf(token);
        /// <summary>
        /// The last acknowledged value of each slot, with -1 for none, since 0 is the first number
        /// written.
        /// </summary>
        private readonly long[] _last = Enumerable.Repeat(-1L, RecordSlots).ToArray();
        public long Acknowledged;

        public int Slots => _last.Count(v => v >= 0);

        /// <summary>
        /// The number rises after a refused write too, so no value is sent twice and an old value
        /// in a slot can be told from a new one. After 250 accepted writes, slot 49 holds 249 and
        /// slot 50 holds 150.
        /// </summary>
        public async Task RunAsync(HttpClient client, TimeSpan run, Stopwatch clock, Errors errors)
        {
            using (client)
                for (long n = 0; clock.Elapsed < run; n++)
                {
                    var slot = (int)(n % RecordSlots);
                    using var request = Request(HttpMethod.Put, $"players/{_id}/slot{slot}", token, n.ToString(CultureInfo.InvariantCulture));
                    using var response = await client.SendAsync(request);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        errors.Add($"write: {(int)response.StatusCode}");
                        continue;
                    }
                    // Remembered only after the server said OK. A refused write leaves the earlier
                    // value as the one expected after the restart.
                    _last[slot] = n;
                    Interlocked.Increment(ref Acknowledged);
                }
        }

        public async Task<int> MissingAsync(HttpClient client)
        {
            using var request = Request(HttpMethod.Get, "players/" + _id, token);
            using var response = await client.SendAsync(request);
            var record = JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject;
            var missing = 0;
            // Slots never acknowledged are skipped. A written slot counts as missing when it is
            // absent or holds any other number, and when there is no record at all every written
            // slot counts.
            for (var slot = 0; slot < RecordSlots; slot++)
                if (_last[slot] >= 0 && (record?["slot" + slot] is not { } v || (long)v != _last[slot]))
                    missing++;
            return missing;
        }

        private static string DeviceOf(string token)
        {
            // The middle part of the token is base64url without padding, so its two special
            // characters are swapped back and "=" is added up to a multiple of four: length 10
            // gets two, length 12 none. The subject found there is the key of the player's record.
            var payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            return JsonNode.Parse(Convert.FromBase64String(payload))!["sub"]!.GetValue<string>();
        }
    }

    private sealed class Errors
    {
        /// <summary>
        /// The total is atomic so that it can be read without the lock; the dictionary needs the
        /// lock for both reading and writing.
        /// </summary>
        private long _count;
        private readonly Dictionary<string, int> _kinds = new();

        public long Count => Interlocked.Read(ref _count);

        public string Sample
        {
            get
            {
                // Gives the five most frequent kinds, such as " (write: 503 ×3, listen: 500 ×1)",
                // or nothing when there were none, ready to follow the count.
                lock (_kinds)
                    return _kinds.Count == 0 ? "" : " (" + string.Join(", ", _kinds.OrderByDescending(k => k.Value).Take(5).Select(k => $"{k.Key} ×{k.Value}")) + ")";
            }
        }

        public void Add(string kind)
        {
            Interlocked.Increment(ref _count);
            lock (_kinds)
                _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        }
    }

    /// <summary>The child server's resident memory (VmRSS), sampled every 250 ms; the peak is kept.</summary>
    /// <summary>The server's resident memory, and what the kernel holds in its sockets' queues (on its port), with their peaks.</summary>
    private sealed class MemorySampler(int pid, int port)
    {
        private long _peak, _kernelPeak;

        public long Peak => Interlocked.Read(ref _peak);
        public long KernelPeak => Interlocked.Read(ref _kernelPeak);

        public long Now()
        {
            // The line reads like "VmRSS:  204800 kB"; its second field divided by 1024 gives 200
            // MB. The result is 0 if the status has no such line.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return Raise(ref _peak, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024);
            return 0;
        }

        /// <summary>Bytes sent and not yet acknowledged, and received and not yet read, of every socket on the server's port, in MB.</summary>
        public long KernelNow()
        {
            long bytes = 0;
            foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
            {
                // sl local_address rem_address st tx_queue:rx_queue ...
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var local = fields[1];
                // The port follows the colon in hexadecimal: 1F90 is 8080. On loopback the
                // clients' ends are in the same table, but with the server's port as their remote
                // one, so matching the local port counts the server's side only.
                if (int.Parse(local.AsSpan(local.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) != port)
                    continue;
                // Both queue lengths are hexadecimal byte counts, sending first:
                // "00001000:00000200" adds 4,096 and 512.
                var queues = fields[4].Split(':');
                bytes += long.Parse(queues[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture) + long.Parse(queues[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }
            return Raise(ref _kernelPeak, bytes / (1024 * 1024));
        }

        private static long Raise(ref long peak, long now)
        {
            long seen;
            // Raises the peak without a lock, as the sampler and the progress report may both call
            // this. If another thread changed the peak in between, the exchange fails and the loop
            // compares again, so a lower value never replaces a higher one. The caller gets the
            // current value, not the peak.
            while (now > (seen = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen)
            {
            }
            return now;
        }

        public async Task RunAsync(CancellationToken stop)
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    Now();
                    // the socket table is long with thousands of streams: once a second is enough
                    if (i % 4 == 0)
                        KernelNow();
                    await Task.Delay(250, stop);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // Ends quietly on cancellation, and when the process's entry under /proc can
                    // no longer be read.
                    return;
                }
            }
        }
    }

    /// <summary>The server executable built beside the bench, as a child process.</summary>
    internal sealed class ChildServer : IDisposable
    {
        private readonly Process _process;

        private ChildServer(Process process, Uri baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
        }

        public Uri BaseUrl { get; }
        public int Pid => _process.Id;
        public bool HasExited => _process.HasExited;

        public static async Task<ChildServer> StartAsync(string folder, string settingsFile)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port; the server's own "Listening on" line then
            // tells which one it was.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quaddle.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--settings", settingsFile })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // Error output is read all the time, so the pipe cannot fill and hold the server up.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                    Console.WriteLine("  server: " + line);
            };
            process.BeginErrorReadLine();
            // Limits only the wait for that line. If the output ends first, the loop finishes and
            // the exception below is thrown.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
            {
                if (!line.StartsWith("Listening on ", StringComparison.Ordinal))
                    continue;
                // Reading goes on for the server's whole life for the same reason as with the
                // error output, but only lines that look like warnings or failures are shown. It
                // starts once the loop above has read its last line, as the stream takes one
                // reader at a time.
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                        if (more.Contains("warn", StringComparison.OrdinalIgnoreCase) || more.Contains("fail", StringComparison.OrdinalIgnoreCase) || more.Contains("crit", StringComparison.OrdinalIgnoreCase))
                            Console.WriteLine("  server: " + more);
                });
                return new ChildServer(process, new Uri(line["Listening on ".Length..]));
            }
            throw new InvalidOperationException("the server exited before it listened");
        }

        /// <summary>
        /// Process.HasExited throws once the process object is disposed, so Kill looks at this flag
        /// first.
        /// </summary>
        private bool _disposed;

        public void Kill()
        {
            if (_disposed || _process.HasExited)
                return;
            _process.Kill(entireProcessTree: true);
            // Waiting matters: the next server opens the same folder, and at the end the folder is
            // deleted.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _disposed = true;
            _process.Dispose();
        }
    }

    /// <summary>Opens an event stream on a raw socket with a small receive buffer and reads nothing more than the request took.</summary>
    private static async Task<Socket> LazyListenerAsync(Uri baseUrl, string token, string game)
    {
        // The buffer is set before connecting and kept small so that unread events soon pile up on
        // the server's side instead of in this socket.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, baseUrl.Port));
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"GET /db/games/{game}.json HTTP/1.1\r\nHost: localhost\r\nAccept: text/event-stream\r\nAuthorization: Bearer {token}\r\n\r\n"));
        return socket;
    }

    public enum LazyEnd
    {
        /// <summary>Closed with "lagged": it fell behind by more than the budget.</summary>
        Lagged,
        /// <summary>Its socket buffers and its queue on the server held all it was sent, within the budget: it has every change.</summary>
        CaughtUp,
        /// <summary>The server closed it without the last changes (Kestrel's least response rate): the client sees its stream end and reads afresh.</summary>
        CutOff,
        /// <summary>Still open but without the final value: a change was lost without a word.</summary>
        Missed,
    }

    /// <summary>Reads a stopped listener until it was told it lagged or it has the final value.</summary>
    private static async Task<LazyEnd> EndOfLazyAsync(Socket socket, long finalWon)
    {
        using (socket)
        {
            // Each socket has 30 seconds of its own, and they are all read at the same time.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var buffer = new byte[64 * 1024];
            var tail = "";
            // The comma after the number keeps 12 from matching 123. It also means that another
            // field must follow "won" in the record.
            var final = $"\"won\":{finalWon.ToString(CultureInfo.InvariantCulture)},";
            try
            {
                while (true)
                {
                    var n = await socket.ReceiveAsync(buffer, SocketFlags.None, bound.Token);
                    // Zero bytes means that the server closed the stream, and neither marker had
                    // been found before that.
                    if (n == 0)
                        return LazyEnd.CutOff;
                    tail += Encoding.UTF8.GetString(buffer, 0, n);
                    // Tested before the final value, so a stream that holds both counts as lagged.
                    if (tail.Contains("event: lagged", StringComparison.Ordinal))
                        return LazyEnd.Lagged;
                    if (tail.Contains(final, StringComparison.Ordinal))
                        return LazyEnd.CaughtUp;
                    // Keeps the last 4,096 characters, so a marker split between two receives is
                    // still found while the text stays short.
                    tail = tail[^Math.Min(tail.Length, 4096)..];
                }
            }
            catch (SocketException)
            {
                return LazyEnd.CutOff;
            }
            catch (OperationCanceledException)
            {
            }
            // Reached only when the time ran out with the stream still open.
            return LazyEnd.Missed;
        }
    }

    /// <summary>
    /// Adds one by optimistic concurrency: it reads the value with its ETag, then writes value + 1
    /// on the condition that the tag still holds. True means that the server confirmed the write;
    /// each false has been noted in errors.
    /// </summary>
    private static async Task<bool> IncrementAsync(HttpClient http, string token, string path, Errors errors)
    {
        long value;
        string etag;
        using (var read = Request(HttpMethod.Get, path, token))
        {
            read.Headers.Add("X-Etag", "true");
            using var response = await http.SendAsync(read);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                errors.Add($"counter read: {(int)response.StatusCode}");
                return false;
            }
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        // A 412 answer carries the current value and tag, so the next try needs no new read. If 7
        // was read and another client has written 8, the refusal brings 8 and the next try writes
        // 9. The limit ends a client that keeps losing.
        for (var refused = 0; refused < 100_000; refused++)
        {
            using var write = Request(HttpMethod.Put, path, token, (value + 1).ToString(CultureInfo.InvariantCulture));
            write.Headers.TryAddWithoutValidation("If-Match", etag);
            using var response = await http.SendAsync(write);
            if (response.StatusCode == HttpStatusCode.OK)
                return true;
            if (response.StatusCode != HttpStatusCode.PreconditionFailed)
            {
                errors.Add($"counter write: {(int)response.StatusCode}");
                return false;
            }
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        errors.Add("a transaction kept conflicting");
        return false;
    }

    private static async Task<long> DrainAsync(HttpResponseMessage response)
    {
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
            total += n;
        return total;
    }

    /// <summary>
    /// Every call builds its own handler and so its own connection pool. A limit of 1 therefore
    /// makes a load task behave as one client on one connection.
    /// </summary>
    private static HttpClient NewClient(Uri baseUrl, int connections, TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseUrl,
            Timeout = timeout ?? TimeSpan.FromSeconds(120),
        };

    private static HttpRequestMessage Request(HttpMethod method, string dbPath, string token, string? json = null, string? query = null) =>
        BenchServer.Request(method, dbPath, token, json, query);

    internal static async Task<string> DeviceTokenAsync(HttpClient http)
    {
        // A random id and secret make each call a new device, so each writer has a record of its
        // own.
        var deviceId = "soak-" + Guid.NewGuid().ToString("N");
        using var response = await http.PostAsJsonAsync("/auth/device", new { deviceId, deviceSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)) });
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["idToken"]!.GetValue<string>();
    }

    internal static async Task<BenchUser> UserAsync(HttpClient http)
    {
        // "soak" and 12 hexadecimal digits make a 16-character name that is very unlikely to
        // repeat.
        var name = "soak" + Guid.NewGuid().ToString("N")[..12];
        using var signUp = await http.PostAsJsonAsync("/auth/accounts", new { name, password = "soak password" });
        signUp.EnsureSuccessStatusCode();
        // Signing up gives only an access token, which is then exchanged at sign-in for the id
        // token that requests carry.
        var access = JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["accessToken"]!.GetValue<string>();
        using var signIn = await http.PostAsJsonAsync("/auth/signin", new { accessToken = access });
        signIn.EnsureSuccessStatusCode();
        return new BenchUser(JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!["idToken"]!.GetValue<string>(), name);
    }

    /// <summary>Publishes a level as a new user of its own (publishing takes 10 power, a new player's all).</summary>
    internal static async Task<string> PublishAsync(HttpClient http)
    {
        var author = await UserAsync(http);
        // The bench chooses the id, 20 characters long, and returns it as the key under "games"
        // that the load then reads and changes.
        var id = "-Nsoak" + Guid.NewGuid().ToString("N")[..14];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/play/publish") { Content = new StringContent(BenchLevels.Publication(id), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", author.Token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return id;
    }
}
