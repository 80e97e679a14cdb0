/*
 * Benchmarks the level server part by part and collects the results in one table beside those of
 * other databases. Run picks the parts from the arguments and waits for each before the next, so
 * the parts do not compete for the machine; they share nothing but the table, which is printed
 * last. The query, write and counter parts host the server through BenchServer, while the memory
 * and listener parts start it as a separate process. Load comes from wrk where it is installed,
 * otherwise from HttpClient or not at all, depending on the part. The counter part also checks
 * that no commit was lost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

using static Quaddle.Bench.Server.Timings;

namespace Quaddle.Bench.Server;

/// <summary>
/// The level server's figures as plain timed runs (run with "server"): the ordered query and point reads over
/// 100,000 games, durable writes, counter transactions, one write heard by 1,000 listeners and the memory held;
/// then the same work on the peers that are installed (PostgreSQL, Redis), printed side by side.
/// Everything runs on loopback, on temporary data folders that are deleted afterwards, and stops by itself.
/// </summary>
internal static class ServerFigures
{
    public const int Games = 100_000;
    public const int Clients = 32;
    public const int Listeners = 1_000;
    public const int MemoryListeners = 2_000;

    private static readonly TimeSpan TransactionRun = TimeSpan.FromSeconds(5);
    /// <summary>
    /// These commits stay out of the rate but are kept for the check of the final counter value.
    /// </summary>
    private static readonly TimeSpan TransactionWarmUp = TimeSpan.FromSeconds(6);
    /// <summary>
    /// Also handed to PeerFigures, so the peers are given the same length of run.
    /// </summary>
    private static readonly TimeSpan LoadRun = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LoadWarmUp = TimeSpan.FromSeconds(2);

    public static void Run(string[] args)
    {
        // The first argument is the mode word and is skipped; the rest name the parts to run, in
        // any case. "server query counter" runs those two, and "server" alone runs everything.
        var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        bool Wanted(string name) => only.Count == 0 || only.Contains(name);
        var table = new FigureTable();
        if (Wanted("query"))
            OrderedQueryAsync(table).GetAwaiter().GetResult();
        if (Wanted("writes"))
            WritesAsync(table).GetAwaiter().GetResult();
        if (Wanted("counter"))
        {
            // one client alone shows what a transaction itself costs; one counter for all is the worst case, where
            // every success makes all the other clients' tries fail; players spread over levels are the usual case
            CounterTransactionsAsync(1, spread: false).GetAwaiter().GetResult();
            // This rate fills two rows of the table, while the runs with one client and with
            // spread levels are just printed.
            var rate = CounterTransactionsAsync(Clients, spread: false).GetAwaiter().GetResult();
            table.Add(FigureTable.Counter, FigureTable.Ours, rate);
            table.Add(FigureTable.CounterLikeForLike, FigureTable.Ours, rate);
            CounterTransactionsAsync(Clients, spread: true).GetAwaiter().GetResult();
        }
        if (Wanted("listeners"))
            table.Add(FigureTable.Listeners, FigureTable.Ours, ListenersAsync().GetAwaiter().GetResult());
        if (Wanted("memory"))
            MemoryAsync(table).GetAwaiter().GetResult();
        if (Wanted("peers") || only.Count == 0)
            PeerFigures.Run(table, Games, LoadRun);
        // Has to come last, since the parts above do no more than add their figures to the table.
        table.Print();
    }

    /// <summary>
    /// Times the same query at three depths: the store call alone, a single HttpClient round trip,
    /// and wrk with 1 and 16 clients. The differences show what HTTP and concurrency add. Without
    /// wrk, the HttpClient median stands in for the one-client row and the other rows get no figure
    /// from here.
    /// </summary>
    private static async Task OrderedQueryAsync(FigureTable table)
    {
        Console.WriteLine($"ordered query orderBy=\"likes\"&limitToLast=50 and point reads over {Games:N0} games");
        var seeding = Stopwatch.StartNew();
        await using var server = await BenchServer.StartAsync(db => BenchLevels.SeedAsync(db, Games));
        Console.WriteLine($"  seeded through the store in {seeding.Elapsed.TotalSeconds:F1} s");
        var token = await server.DeviceTokenAsync();

        // the store call the endpoint makes, on a second handle to the same file (as the operator commands open it)
        using (var db = Database.Open(server.Folder))
        {
            var store = Sample(300, () => db.Read(c => TreeStore.ReadOrdered(c, "games", "likes", 50)));
            Report("  store call (read + answer text)", store, 5);
        }

        using var http = server.NewClient();
        // %22 is an encoded quotation mark: the value of orderBy is the JSON string "likes",
        // quotes included.
        var query = "orderBy=%22likes%22&limitToLast=50";
        // Holds the body of the latest sample, so that it can be parsed and described after the
        // timing instead of within it.
        string answer = "";
        // A sample covers sending, the status check and reading the whole body.
        var roundTrip = await SampleAsync(300, async () =>
        {
            using var request = BenchServer.Request(HttpMethod.Get, "games", token, query: query);
            using var response = await http.SendAsync(request);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"ordered query: {(int)response.StatusCode}");
            answer = await response.Content.ReadAsStringAsync();
        });
        var children = JsonNode.Parse(answer)!.AsObject();
        // Prints the last child as a check by eye: in ascending order of likes it should be the
        // most liked game.
        Console.WriteLine($"  {children.Count} children ({answer.Length:N0} bytes), last key {children.Last().Key}, likes {children.Last().Value!["likes"]}");
        Report("  round trip over loopback HTTP (HttpClient)", roundTrip, 10);
        if (Wrk.Program is null)
        {
            Console.WriteLine("  wrk is not installed (apt-get install wrk): the loads from several clients are skipped");
            table.Add(FigureTable.TopOne, FigureTable.Ours, Median(roundTrip), "HttpClient");
            return;
        }
        var url = new Uri(server.Server.BaseUrl, "/db/games.json?" + query);
        // The collector's figures run from the start of the process, so they are noted here and
        // subtracted after the wrk runs.
        var (gen0, gen1, gen2, paused, allocated) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        // The result is dropped; the run warms up the query path. Point reads take another path
        // and get a warm-up of their own below.
        Wrk.Fixed(url, token, 16, LoadWarmUp);
        var one = Wrk.Fixed(url, token, 1, LoadRun);
        var sixteen = Wrk.Fixed(url, token, 16, LoadRun);
        Wrk.RandomGames(server.Server.BaseUrl, token, Games, 16, LoadWarmUp);
        var points = Wrk.RandomGames(server.Server.BaseUrl, token, Games, 16, LoadRun);
        Console.WriteLine($"  wrk, 1 client: {one.PerSecond:N0}/s, median {one.MedianMs:F2} ms; 16 clients: {sixteen.PerSecond:N0}/s, median {sixteen.MedianMs:F2} ms, p99 {sixteen.P99Ms:F2} ms ({sixteen.Failed} failed)");
        Console.WriteLine($"  wrk, one random game by id, 16 clients: {points.PerSecond:N0}/s, median {points.MedianMs:F2} ms, p99 {points.P99Ms:F2} ms ({points.Failed} failed)");
        // what the collector took meanwhile (the server shares this process with the bench, not with wrk)
        Console.WriteLine($"  this process: {GC.CollectionCount(0) - gen0:N0} gen0, {GC.CollectionCount(1) - gen1:N0} gen1, {GC.CollectionCount(2) - gen2:N0} gen2 collections, "
            + $"{(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:N0} ms paused, {(GC.GetTotalAllocatedBytes() - allocated) / 1e9:F2} GB allocated during the wrk runs");
        table.Add(FigureTable.TopOne, FigureTable.Ours, one.MedianMs);
        table.Add(FigureTable.TopSixteen, FigureTable.Ours, sixteen.PerSecond);
        table.Add(FigureTable.TopSixteenP99, FigureTable.Ours, sixteen.P99Ms);
        table.Add(FigureTable.PointRead, FigureTable.Ours, points.PerSecond);
    }

    /// <summary>Each client PUTs its own player record (about 1.2 KB), a new value each time, answered only once on disk.</summary>
    private static async Task WritesAsync(FigureTable table)
    {
        Console.WriteLine($"durable writes of one player record each (PUT of about 1.2 KB), {LoadRun.TotalSeconds:F0} s each");
        // There is no substitute for wrk here, so without it the write rows get no figure.
        if (Wrk.Program is null)
        {
            Console.WriteLine("  wrk is not installed (apt-get install wrk): skipped");
            return;
        }
        await using var server = await BenchServer.StartAsync();
        // A device per client, so that clients write different records and do not wait for one
        // another over the same one.
        var devices = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => server.DeviceAsync()));
        // Warms up with the full number of clients, before the first Take, which keeps these
        // writes out of the writer's figures.
        Wrk.PlayerWrites(server.Server.BaseUrl, devices, LoadWarmUp);
        var loop = server.Server.WriterFigures;
        var before = loop.Take();
        // The slice passes the first device alone, which makes this the run with one client.
        var one = Wrk.PlayerWrites(server.Server.BaseUrl, devices[..1], LoadRun);
        Console.WriteLine($"  1 client: {one.PerSecond:N0}/s, median {one.MedianMs:F2} ms ({one.Failed} failed)");
        Console.WriteLine("    writer: " + loop.Describe(before, LoadRun));
        // A fresh snapshot, or the second description would include the writes of the first run.
        before = loop.Take();
        var many = Wrk.PlayerWrites(server.Server.BaseUrl, devices, LoadRun);
        Console.WriteLine($"  {Clients} clients: {many.PerSecond:N0}/s, median {many.MedianMs:F2} ms ({many.Failed} failed)");
        Console.WriteLine("    writer: " + loop.Describe(before, LoadRun));
        table.Add(FigureTable.WriteOne, FigureTable.Ours, one.PerSecond);
        table.Add(FigureTable.WriteMany, FigureTable.Ours, many.PerSecond);
    }

    /// <summary>
    /// The server as its own process (as operators run it) with 100,000 games and 2,000 open listeners:
    /// its resident memory, read from the kernel.
    /// </summary>
    private static async Task MemoryAsync(FigureTable table)
    {
        Console.WriteLine($"memory of the server process with {Games:N0} games and {MemoryListeners:N0} listeners");
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-mem-").FullName;
        // Null until the start has succeeded, so that the finally block can also clean up after a
        // failure in seeding.
        Process? process = null;
        try
        {
            // The block closes the database before the server process opens the same folder.
            using (var db = Database.Open(folder))
                await BenchLevels.SeedAsync(db, Games);
            var settings = Path.Combine(folder, "settings.json");
            // The whole load comes from one loopback address and one token, so the limits are set
            // far above what the run needs: 10,000 streams for an address against the 2,000 opened
            // here.
            File.WriteAllText(settings, """{"requestsPerSecond":10000000,"requestBurst":10000000,"authRequestsPerMinute":1000000,"deviceSessionsPerHour":1000000,"newAccountsPerHour":1000000,"maxConnectionsPerAddress":10000,"maxStreamsPerAddress":10000}""");
            var dll = Path.Combine(AppContext.BaseDirectory, "Quaddle.Server.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port, which is why the address has to be read
            // from the server's output below.
            foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--settings", settings })
                start.ArgumentList.Add(arg);
            process = Process.Start(start)!;
            // The lines are thrown away, but they must be read: once the pipe was full, the server
            // would block on its next write to it.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            Uri? url = null;
            // Ends at the line with the address, or at the end of the output if the process exits
            // first, which leaves url null.
            while (url is null && await process.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("Listening on ", StringComparison.Ordinal))
                    url = new Uri(line["Listening on ".Length..]);
            // Goes on emptying standard output for the same reason as standard error.
            _ = process.StandardOutput.ReadToEndAsync();
            if (url is null)
                throw new InvalidOperationException("the server process did not start");

            // A listener occupies a connection for as long as it listens, so the pool must allow
            // thousands, and a request timeout would have no sensible value.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = url, Timeout = Timeout.InfiniteTimeSpan };
            var token = await BenchServer.DeviceTokenAsync(http);
            // a few ordered queries and reads first, as a server that has been serving holds their memory too
            for (var i = 0; i < 50; i++)
            {
                using var query = BenchServer.Request(HttpMethod.Get, "games", token, query: "orderBy=%22likes%22&limitToLast=50");
                using var _ = await http.SendAsync(query);
            }
            using var stop = new CancellationTokenSource();
            // Reaches zero when the listeners have each received a first value, not merely an
            // accepted connection.
            var opened = new CountdownEvent(MemoryListeners);
            var streams = Enumerable.Range(0, MemoryListeners).Select(i => Task.Run(async () =>
            {
                // The step of 37 spreads the listeners over different games: listener 3 follows
                // -Nseed0000111, and the last one, 1,999, follows number 73,963, so none share a
                // record.
                using var request = BenchServer.Request(HttpMethod.Get, "games/-Nseed" + (i * 37 % Games).ToString("D7", CultureInfo.InvariantCulture), token);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                // The body of an event stream has no end, so the call must return at the headers
                // instead of waiting for the content.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
                var first = true;
                // Keeps reading after the first value, as leaving the loop would dispose the
                // response and close the stream before the memory is read.
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                    if (first && line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        // Lets a listener signal just once; a second signal would let the
                        // countdown reach zero while others are still missing, or throw after it.
                        first = false;
                        opened.Signal();
                    }
            })).ToArray();
            if (!opened.Wait(TimeSpan.FromSeconds(120)))
                throw new InvalidOperationException("the listeners did not all open");
            // Gives the server two seconds to settle after the rush of connections before its
            // memory is read.
            await Task.Delay(2000);
            var (rss, peak) = ResidentMegabytes(process.Id);
            Console.WriteLine($"  resident {rss:N0} MB (peak {peak:N0} MB)");
            table.Add(FigureTable.Memory, FigureTable.Ours, rss, $"peak {peak:N0}");
            stop.Cancel();
            // Cancelling ends the readers with exceptions; the empty continuation absorbs them, so
            // that WhenAll waits for the end without throwing.
            await Task.WhenAll(streams.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        }
        finally
        {
            // The process is stopped before its data folder is deleted.
            if (process is not null)
                Shell.Stop(process);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Works on Linux alone, as it reads /proc. The kernel gives the values in kB, so 204,800
    /// becomes 200 MB; VmHWM is the highest resident size the process has reached.
    /// </summary>
    private static (double Rss, double Peak) ResidentMegabytes(int pid)
    {
        double Field(string name) => File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith(name, StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).First();
        return (Field("VmRSS:"), Field("VmHWM:"));
    }

    /// <summary>
    /// <paramref name="count"/> clients run transactions on one counter (<paramref name="spread"/>: each on its own level's),
    /// first for <see cref="TransactionWarmUp"/> to bring the server's code and connections up to speed, then measured.
    /// </summary>
    private static async Task<double> CounterTransactionsAsync(int count, bool spread)
    {
        var on = spread ? $"{count} levels' counters, one each" : "one counter";
        Console.WriteLine($"counter transactions (ETag read, If-Match PUT, retry on 412) from {count} client(s) on {on}, {TransactionRun.TotalSeconds:F0} s after {TransactionWarmUp.TotalSeconds:F0} s of warm-up");
        await using var server = await BenchServer.StartAsync();
        var author = await server.UserAsync();
        // One level when the counter is shared, otherwise one for each client.
        var levels = await Task.WhenAll(Enumerable.Range(0, spread ? count : 1).Select(_ => server.PublishAsync()));
        // With a single level the remainder is 0 for every client, so they share one path; with as
        // many levels as clients, client i gets level i.
        var paths = Enumerable.Range(0, count).Select(i => $"games/{levels[i % levels.Length]}/played").ToArray();
        var tokens = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => server.DeviceTokenAsync()));
        // The warm-up and the measured run use the same clients, so connections opened in the
        // first can serve the second.
        var clients = tokens.Select(_ => server.NewClient()).ToArray();
        try
        {
            var warm = await RunClientsAsync(clients, tokens, paths, TransactionWarmUp);
            // Taken after the warm-up, so that the writer's figures describe the measured run
            // alone.
            var before = server.Server.WriterFigures.Take();
            var (committed, conflicts, elapsed) = await RunClientsAsync(clients, tokens, paths, TransactionRun);
            var loop = server.Server.WriterFigures.Describe(before, elapsed);
            // Adds up the counters of the levels. They are taken to start at 0, so the sum has to
            // equal the commits of both runs.
            long value = 0;
            foreach (var level in levels)
            {
                using var read = BenchServer.Request(HttpMethod.Get, $"games/{level}/played", tokens[0]);
                using var final = await server.Http.SendAsync(read);
                value += long.Parse(await final.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            }
            var rate = committed / elapsed.TotalSeconds;
            Console.WriteLine($"  {committed:N0} committed in {elapsed.TotalSeconds:F2} s = {rate:N0}/s; {conflicts:N0} 412s ({(double)conflicts / committed:F1} per commit)");
            Console.WriteLine("    writer: " + loop);
            var expected = committed + warm.Committed;
            Console.WriteLine($"  final value {value:N0}, commits {expected:N0} (incl. {warm.Committed:N0} in warm-up): {(value == expected ? "none lost" : "MISMATCH")}");
            // Throwing here keeps a rate that rests on lost updates out of the table.
            if (value != expected)
                throw new InvalidOperationException("the counter lost commits");
            return rate;
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// The clock is checked between transactions, so the last one of each client is finished and
    /// counted instead of cut off. The time returned is therefore a little longer than run, and the
    /// rate is worked out from it.
    /// </summary>
    private static async Task<(long Committed, long Conflicts, TimeSpan Elapsed)> RunClientsAsync(HttpClient[] clients, string[] tokens, string[] paths, TimeSpan run)
    {
        long committed = 0, conflicts = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((http, i) => Task.Run(async () =>
        {
            while (clock.Elapsed < run)
            {
                var lost = await IncrementAsync(http, tokens[i], paths[i]);
                Interlocked.Increment(ref committed);
                Interlocked.Add(ref conflicts, lost);
            }
        })));
        return (committed, conflicts, clock.Elapsed);
    }

    /// <summary>One transaction adding 1 to the counter; returns how many tries the server refused with 412.</summary>
    private static async Task<int> IncrementAsync(HttpClient http, string token, string path)
    {
        long value;
        string etag;
        using (var read = BenchServer.Request(HttpMethod.Get, path, token))
        {
            // Asks the server to send the ETag of the value, which the write below has to present.
            read.Headers.Add("X-Etag", "true");
            using var response = await http.SendAsync(read);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"read: {(int)response.StatusCode}");
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        // Optimistic retry: the PUT succeeds if the ETag still matches the stored value. The count
        // of refusals is the return value, so 0 means the first try went through; after 10,000 the
        // transaction gives up with an exception.
        for (var refused = 0; refused < 10_000; refused++)
        {
            using var write = BenchServer.Request(HttpMethod.Put, path, token, (value + 1).ToString(CultureInfo.InvariantCulture));
            write.Headers.TryAddWithoutValidation("If-Match", etag);
            using var response = await http.SendAsync(write);
            if (response.StatusCode == HttpStatusCode.OK)
                return refused;
            if (response.StatusCode != HttpStatusCode.PreconditionFailed)
                throw new InvalidOperationException($"write: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            // A 412 brings the current value and its ETag along, so the next try needs no new GET
            // and a refusal costs one round trip.
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        throw new InvalidOperationException("a transaction kept conflicting");
    }

    /// <summary>
    /// Measures how long a write takes to reach 1,000 open streams and returns the median, over 20
    /// writes, of the time until the last listener has it. Listeners and writer share one clock,
    /// and the counter value sent is the number of the write, which ties an event to the write that
    /// caused it.
    /// </summary>
    private static async Task<double> ListenersAsync()
    {
        // the first writes bring the server's code (and every stream's) up to speed; only the later ones are measured
        const int warm = 40, writes = warm + 20;
        Console.WriteLine($"one write to a record that {Listeners:N0} listeners follow, {writes - warm} writes after {warm} to warm up");
        // the server in a process of its own, so that the 1,000 clients' reading does not take its threads
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-").FullName;
        var settingsFile = Path.Combine(folder, "settings.json");
        // one device raises the counter every time, so counting once per player is off as in the other runs
        File.WriteAllText(settingsFile, """{"requestsPerSecond":10000000,"requestBurst":10000000,"authRequestsPerMinute":1000000,"deviceSessionsPerHour":1000000,"newAccountsPerHour":1000000,"maxConnectionsPerAddress":10000,"maxStreamsPerAddress":10000,"countOncePerPlayer":false}""");
        using var child = await Soak.ChildServer.StartAsync(folder, settingsFile);
        // Writes go through a client of their own, apart from the one that holds the streams.
        using var setup = new HttpClient { BaseAddress = child.BaseUrl };
        var id = await Soak.PublishAsync(setup);
        var token = await Soak.DeviceTokenAsync(setup);
        // Also a limit for the whole part: after two minutes the streams are cancelled even if
        // nothing else ends them.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue };
        using var streams = new HttpClient(handler) { BaseAddress = child.BaseUrl, Timeout = Timeout.InfiniteTimeSpan };

        var clock = Stopwatch.StartNew();
        // Indexed by write number and listener, holding the clock's ticks at arrival. Writes count
        // from 1, so row 0 stays unused here and in the two arrays below.
        var seen = new long[writes + 1, Listeners];
        var heard = new int[writes + 1];
        // Without this option the last listener to hear a write could run the rest of the
        // measuring loop inside its own TrySetResult call.
        var allHeard = Enumerable.Range(0, writes + 1).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var ready = new CountdownEvent(Listeners);

        async Task ListenAsync(int listener)
        {
            using var request = BenchServer.Request(HttpMethod.Get, "games/" + id, token);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            using var response = await streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
            var first = true;
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                // Lets through the events that carry an object and skips event names, blank lines
                // and data of other kinds.
                if (!line.StartsWith("data: {", StringComparison.Ordinal))
                    continue;
                // Taken before the line is parsed, so that the client's own work on it is not
                // counted.
                var at = clock.ElapsedTicks;
                // only the counter is looked at, so that the clients' own work stays small beside the server's
                var played = PlayedIn(line);
                // The first event is the record as it stood when the stream opened. It shows that
                // the listener is ready and belongs to no write.
                if (first)
                {
                    first = false;
                    ready.Signal();
                    continue;
                }
                // Values outside 1 to writes have no slot in the arrays.
                if (played is < 1 or > writes)
                    continue;
                // The time must be stored before the count is raised: once the count is full, the
                // main loop reads the whole row.
                seen[played, listener] = at;
                if (Interlocked.Increment(ref heard[played]) == Listeners)
                    allHeard[played].TrySetResult();
            }
        }

        var listening = Enumerable.Range(0, Listeners).Select(i => Task.Run(() => ListenAsync(i))).ToArray();
        var opening = Stopwatch.StartNew();
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"only {Listeners - ready.CurrentCount} listeners got their first value");
        Console.WriteLine($"  {Listeners:N0} listeners open in {opening.Elapsed.TotalMilliseconds:F0} ms");

        var allSeen = new List<double>();
        var acked = new List<double>();
        var each = new List<double>();
        for (var w = 1; w <= writes; w++)
        {
            // The pause lets the previous write's work die down; it is longer for the measured
            // writes than for the warm-up.
            await Task.Delay(w <= warm ? 20 : 100);
            // The clock starts before the request is sent, so the latencies include the write's
            // own way to the server and onto the disk.
            var start = clock.ElapsedTicks;
            using (var write = BenchServer.Request(HttpMethod.Put, $"games/{id}/played", token, w.ToString(CultureInfo.InvariantCulture)))
            using (var response = await setup.SendAsync(write))
                response.EnsureSuccessStatusCode();
            acked.Add(Ms(clock.ElapsedTicks - start));
            // The next write waits until this one has been heard by all, so two writes never
            // overlap. If a listener misses it, the run fails after ten seconds instead of
            // hanging.
            if (await Task.WhenAny(allHeard[w].Task, Task.Delay(TimeSpan.FromSeconds(10))) != allHeard[w].Task)
                throw new InvalidOperationException($"write {w}: only {heard[w]} of {Listeners} listeners heard it within 10 s");
            if (w <= warm)
            {
                // Takes back the answer time added just above, so that the warm-up does not enter
                // the medians.
                acked.RemoveAt(acked.Count - 1);
                continue;
            }
            var latencies = Enumerable.Range(0, Listeners).Select(l => Ms(seen[w, l] - start)).ToArray();
            // The slowest listener decides when all have heard the write.
            allSeen.Add(latencies.Max());
            each.AddRange(latencies);
        }
        stop.Cancel();
        // The readers end by cancellation, and the continuation absorbs those exceptions.
        await Task.WhenAll(listening.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));

        // The order is needed for the worst value, which is read from the end of the list.
        allSeen.Sort();
        Console.WriteLine($"  write answered: median {Median(acked):F2} ms");
        Console.WriteLine($"  one listener hears it: median {Median(each):F2} ms");
        Console.WriteLine($"  all {Listeners:N0} have heard it: median {Median(allSeen):F1} ms, worst {allSeen[^1]:F1} ms");
        // The server must have stopped before its folder is deleted, and the using would get to it
        // only at the end of the method.
        child.Dispose();
        Directory.Delete(folder, recursive: true);
        return Median(allSeen);
    }

    /// <summary>
    /// Finds the counter by text search instead of parsing the JSON, which keeps 1,000 listeners
    /// cheap. The 9 is the length of "played": with its quotes and colon, so "played":12 gives 12.
    /// The line must contain the field, with the digits directly after the colon.
    /// </summary>
    private static int PlayedIn(string line)
    {
        var at = line.IndexOf("\"played\":", StringComparison.Ordinal) + 9;
        var end = at;
        while (end < line.Length && char.IsAsciiDigit(line[end]))
            end++;
        return int.Parse(line.AsSpan(at, end - at), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Prints the median and the 95th percentile by position in the sorted times: of 300 samples,
    /// those at index 150 and 285. The median alone decides whether the target is met, and the list
    /// passed in keeps its order.
    /// </summary>
    private static void Report(string what, List<double> times, double targetMs)
    {
        var sorted = times.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p95 = sorted[(int)(sorted.Length * 0.95)];
        Console.WriteLine($"{what}: median {median:F2} ms, p95 {p95:F2} ms (target ≤ {targetMs} ms: {(median <= targetMs ? "met" : "MISSED")})");
    }
}
