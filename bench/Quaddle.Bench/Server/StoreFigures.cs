/*
 * Measures one store after another by sending real HTTP requests to server instances and printing
 * rates or latencies as lines of text. A null schema or connection string stands for SQLite
 * throughout, and a PostgreSQL run passes a fresh schema to each figure. Instances that must see
 * the same data are started on one connection string, so a level published through the first can
 * be read or changed through the second. The throughput figures run an uncounted warm-up and then
 * a counted run on the same clients. An unexpected status throws and ends the whole run, after the
 * finally blocks have released clients, child processes and schemas.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Npgsql;

using static Quaddle.Bench.Server.Timings;

namespace Quaddle.Bench.Server;

/// <summary>
/// The server on SQLite beside PostgreSQL (run with "stores"; PostgreSQL from QUADDLE_POSTGRES, a connection string
/// whose user may create schemas: each run gets a schema of its own, dropped afterwards). Ordered query, point reads
/// from one and from two instances, durable writes from 1 and 32 clients, one counter from 32 clients, and 1,000
/// listeners split over two instances with the write made through one of them.
/// </summary>
internal static class StoreFigures
{
    private const int Games = 100_000;
    private const int Clients = 32;
    private const int Listeners = 1_000;
    private static readonly TimeSpan Run5 = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public static void Run(string[] args)
    {
        // The first argument selects this bench, so only those after it name figures. With "stores
        // reads counter" just those two run; with "stores" alone the set is empty and every figure
        // runs.
        var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        bool Wanted(string name) => only.Count == 0 || only.Contains(name);
        var postgres = Environment.GetEnvironmentVariable("QUADDLE_POSTGRES");
        if (string.IsNullOrEmpty(postgres))
            Console.WriteLine("QUADDLE_POSTGRES is not set: SQLite only");
        foreach (var store in string.IsNullOrEmpty(postgres) ? new[] { "SQLite" } : ["SQLite", "PostgreSQL"])
        {
            Console.WriteLine($"== {store}");
            // The null made here for SQLite reaches each figure through schema?. and ends up as
            // the null connection string given to the server.
            var schema = store == "PostgreSQL" ? new BenchSchema(postgres!) : null;
            try
            {
                // The figures run one after another, each blocking until it is done, so none
                // competes with another for the machine. GetResult rethrows the original exception
                // rather than an AggregateException.
                if (Wanted("query"))
                    OrderedQueryAsync(schema?.ConnectionString).GetAwaiter().GetResult();
                if (Wanted("reads"))
                    PointReadsAsync(schema).GetAwaiter().GetResult();
                if (Wanted("writes"))
                {
                    WritesAsync(schema, 1).GetAwaiter().GetResult();
                    WritesAsync(schema, Clients).GetAwaiter().GetResult();
                }
                if (Wanted("counter"))
                    CounterAsync(schema).GetAwaiter().GetResult();
                if (Wanted("listeners"))
                    ListenersAsync(schema).GetAwaiter().GetResult();
            }
            finally
            {
                // Reached after a failed figure too. By then the figure's own await using has shut
                // its servers down, so the schemas are dropped after their users are gone.
                schema?.Dispose();
            }
        }
    }

    /// <summary>A schema of its own for each figure, dropped at the end.</summary>
    private sealed class BenchSchema(string server) : IDisposable
    {
        /// <summary>
        /// Schemas created so far; Dispose drops exactly these.
        /// </summary>
        private readonly List<string> _made = [];

        /// <summary>
        /// Not a plain getter: each read creates another schema. Read it once and keep the string
        /// if two servers are to share data.
        /// </summary>
        public string ConnectionString => New();

        public string New()
        {
            // The prefix and the first 12 of the GUID's 32 hex digits give an 18-character name of
            // lowercase letters, digits and an underscore, which PostgreSQL accepts without
            // quotes.
            var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
            Execute($"CREATE SCHEMA {name}"); // a name made here, never input
            // Recorded only after the CREATE succeeded, so Dispose does not try to drop a schema
            // that was never made.
            _made.Add(name);
            // The search path makes unqualified table names resolve inside the new schema, so
            // servers need no knowledge of it. The administrative commands keep using the plain
            // server string.
            return new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ConnectionString;
        }

        private void Execute(string sql)
        {
            using var c = new NpgsqlConnection(server);
            c.Open();
            using var command = new NpgsqlCommand(sql, c);
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            // Closes this process's idle pooled connections before the drops, so that they do not
            // linger on schemas about to vanish.
            NpgsqlConnection.ClearAllPools();
            foreach (var name in _made)
                Execute($"DROP SCHEMA {name} CASCADE");
        }
    }

    private static async Task OrderedQueryAsync(string? postgres)
    {
        // The callback fills the store with the levels while the server starts, so seeding is over
        // before sampling begins. Token and client are also made outside the timed part.
        await using var server = await BenchServer.StartAsync(db => BenchLevels.SeedAsync(db, Games), postgres);
        var token = await server.DeviceTokenAsync();
        using var http = server.NewClient();
        var times = await SampleAsync(300, async () =>
        {
            using var request = BenchServer.Request(HttpMethod.Get, "games", token, query: "orderBy=%22likes%22&limitToLast=50");
            using var response = await http.SendAsync(request);
            Check(response, HttpStatusCode.OK);
            await response.Content.ReadAsStringAsync();
        });
        Console.WriteLine($"  ordered query likes, last 50 of {Games:N0}, HTTP round trip: median {Median(times):F2} ms, p95 {Percentile(times, 0.95):F2} ms");
    }

    /// <summary>Point reads of one level from 32 clients, through one instance, then (PostgreSQL) through two.</summary>
    private static async Task PointReadsAsync(BenchSchema? schema)
    {
        // Taken once and passed to both instances: this shared schema is what makes the level id
        // and the token from the first valid on the second.
        var postgres = schema?.New();
        await using var first = await BenchServer.StartAsync(postgres: postgres);
        var id = await first.PublishAsync();
        var token = await first.DeviceTokenAsync();
        var one = await ReadRateAsync([first], id, token);
        Console.WriteLine($"  point reads, {Clients} clients, one instance: {one:N0}/s");
        // SQLite stops after the single-instance figure; the rest needs a database that two
        // instances can share.
        if (postgres is null)
            return;
        // The block disposes the second instance before the pinned measurement starts. The first
        // stays up, idle, until the method returns.
        await using (var second = await BenchServer.StartAsync(postgres: postgres))
        {
            var two = await ReadRateAsync([first, second], id, token);
            Console.WriteLine($"  point reads, {Clients} clients, two instances in this process: {two:N0}/s = {two / one:F2}× one (target ≥ 1.6×: {(two / one >= 1.6 ? "met" : "MISSED")})");
        }
        await PinnedPointReadsAsync(postgres, id, token);
    }

    /// <summary>
    /// The same with each instance a process of its own held to <see cref="CpusPerInstance"/> CPUs (taskset), the
    /// clients on others: as instances on machines of their own would be, though the database still shares the machine.
    /// </summary>
    private const int CpusPerInstance = 2;

    private static async Task PinnedPointReadsAsync(string postgres, string id, string token)
    {
        // At 2 CPUs per instance this asks for at least 6: four for the two instances and two or
        // more for the clients. When a condition fails the figure is skipped with a message, not
        // treated as an error.
        if (!OperatingSystem.IsLinux() || Shell.Find("taskset") is not { } taskset || Environment.ProcessorCount < 3 * CpusPerInstance)
        {
            Console.WriteLine("  (no taskset, or too few CPUs, for instances held to CPUs of their own)");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-").FullName;
        var children = new List<System.Diagnostics.Process>();
        var self = System.Diagnostics.Process.GetCurrentProcess();
        // Kept so that the finally block can give this process its CPUs back; otherwise the
        // figures that follow would run on the reduced set.
        var affinity = self.ProcessorAffinity;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            // All clients connect from one address, so the limits are raised far above what they
            // can reach. A request refused by a limit would not answer 200, and Check would abort
            // the measurement.
            File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new
            {
                requestsPerSecond = 10_000_000, requestBurst = 10_000_000, authRequestsPerMinute = 1_000_000, deviceSessionsPerHour = 1_000_000, newAccountsPerHour = 1_000_000,
                maxConnectionsPerAddress = 10_000, maxStreamsPerAddress = 10_000,
            }));
            // the clients stay off the instances' CPUs
            self.ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~((1L << (2 * CpusPerInstance)) - 1));
            var urls = new List<Uri>();
            for (var i = 0; i < 2; i++)
            {
                // A taskset range with both ends included: "0-1" for the first instance and "2-3"
                // for the second. It must match the low bits cleared from the clients' mask above.
                var cpus = $"{i * CpusPerInstance}-{i * CpusPerInstance + CpusPerInstance - 1}";
                var (process, url) = await StartPinnedAsync(taskset, cpus, Path.Combine(folder, "i" + i), settings, postgres);
                children.Add(process);
                urls.Add(url);
            }
            // both warmed up first, so that neither measurement includes the other's start
            await PinnedRateAsync(urls, id, token);
            var one = await PinnedRateAsync([urls[0]], id, token);
            var two = await PinnedRateAsync(urls, id, token);
            Console.WriteLine($"  point reads, {Clients} clients, instances held to {CpusPerInstance} CPUs each: one {one:N0}/s, two {two:N0}/s = {two / one:F2}× (target ≥ 1.6×: {(two / one >= 1.6 ? "met" : "MISSED")})");
        }
        finally
        {
            self.ProcessorAffinity = affinity;
            foreach (var child in children)
                Shell.Stop(child);
            // Comes after the children are stopped, since their data directories lie inside this
            // folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts a server under taskset and returns once it has printed its address. The caller owns
    /// the returned process and must stop it.
    /// </summary>
    private static async Task<(System.Diagnostics.Process, Uri)> StartPinnedAsync(string taskset, string cpus, string dataDir, string settings, string postgres)
    {
        var start = new System.Diagnostics.ProcessStartInfo(taskset) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so two instances cannot collide; the real
        // address is then known only from the child's output.
        foreach (var arg in new[] { "-c", cpus, "dotnet", Path.Combine(AppContext.BaseDirectory, "Quaddle.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--settings", settings, "--store", "postgres", postgres })
            start.ArgumentList.Add(arg);
        var process = System.Diagnostics.Process.Start(start)!;
        // Standard error is drained in the background, because a child that fills a redirected
        // pipe nobody reads would block.
        process.BeginErrorReadLine();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Lines before the address are skipped. A null line means the output ended, so the loop
        // falls through to the exception; the 120-second token bounds a child that stays silent.
        while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // Keeps emptying standard output for the rest of the child's life, for the same
                // reason as standard error.
                _ = process.StandardOutput.ReadToEndAsync();
                return (process, new Uri(line["Listening on ".Length..]));
            }
        throw new InvalidOperationException("a pinned instance exited before it listened");
    }

    /// <summary>
    /// Client i goes to instance i modulo the count: with two instances the even and odd clients
    /// make 16 each, so the total number of clients is the same in both measurements.
    /// </summary>
    private static Task<double> PinnedRateAsync(IReadOnlyList<Uri> urls, string id, string token) =>
        RateAsync(Enumerable.Range(0, Clients).Select(i => new HttpClient { BaseAddress = urls[i % urls.Count], Timeout = TimeSpan.FromSeconds(60) }).ToArray(), id, token);

    private static Task<double> ReadRateAsync(BenchServer[] instances, string id, string token) =>
        RateAsync(Enumerable.Range(0, Clients).Select(i => instances[i % instances.Length].NewClient()).ToArray(), id, token);

    /// <summary>
    /// Takes ownership of the clients and disposes them, so callers must pass new ones for each
    /// measurement.
    /// </summary>
    private static async Task<double> RateAsync(HttpClient[] clients, string id, string token)
    {
        try
        {
            async Task<long> RunAsync(TimeSpan run)
            {
                long reads = 0;
                var clock = Stopwatch.StartNew();
                await Task.WhenAll(clients.Select(http => Task.Run(async () =>
                {
                    // The time is checked only between requests, so a request begun just before
                    // the limit still finishes and counts.
                    while (clock.Elapsed < run)
                    {
                        using var request = BenchServer.Request(HttpMethod.Get, "games/" + id, token);
                        using var response = await http.SendAsync(request);
                        Check(response, HttpStatusCode.OK);
                        await response.Content.ReadAsByteArrayAsync();
                        Interlocked.Increment(ref reads);
                    }
                })));
                return reads;
            }
            await RunAsync(WarmUp);
            var clock = Stopwatch.StartNew();
            var count = await RunAsync(Run5);
            // Divides by the time really taken, not the nominal 5 seconds, because the last
            // requests overrun: 50,000 reads in 5.02 s give about 9,960/s.
            return count / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>Durable writes (answered only once committed): each client sets a value in its own player record.</summary>
    private static async Task WritesAsync(BenchSchema? schema, int count)
    {
        await using var server = await BenchServer.StartAsync(postgres: schema?.New());
        // One session per client, matched by index with the clients below, so each client writes
        // only to its own device's record.
        var sessions = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => server.DeviceAsync()));
        var clients = sessions.Select(_ => server.NewClient()).ToArray();
        try
        {
            async Task<long> RunAsync(TimeSpan run)
            {
                long writes = 0;
                var clock = Stopwatch.StartNew();
                await Task.WhenAll(clients.Select((http, i) => Task.Run(async () =>
                {
                    // The value rises with each write, so successive writes in a run store
                    // something different. It starts again from 0 after the warm-up.
                    for (var n = 0; clock.Elapsed < run; n++)
                    {
                        using var request = BenchServer.Request(HttpMethod.Put, $"players/{sessions[i].DeviceId}/n", sessions[i].Token, n.ToString(CultureInfo.InvariantCulture));
                        using var response = await http.SendAsync(request);
                        Check(response, HttpStatusCode.OK);
                        Interlocked.Increment(ref writes);
                    }
                })));
                return writes;
            }
            await RunAsync(WarmUp);
            var clock = Stopwatch.StartNew();
            var done = await RunAsync(Run5);
            Console.WriteLine($"  durable writes, {count} client(s) on their own records: {done / clock.Elapsed.TotalSeconds:N0}/s");
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>Counter transactions from 32 clients on one level's played (on PostgreSQL over two instances), checked at the end.</summary>
    private static async Task CounterAsync(BenchSchema? schema)
    {
        var postgres = schema?.New();
        await using var first = await BenchServer.StartAsync(postgres: postgres);
        // On SQLite this is null, which await using accepts, and all clients then go to the first
        // instance.
        await using var second = postgres is null ? null : await BenchServer.StartAsync(postgres: postgres);
        var instances = second is null ? new[] { first } : [first, second];
        var id = await first.PublishAsync();
        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => first.DeviceTokenAsync()));
        var clients = Enumerable.Range(0, Clients).Select(i => instances[i % instances.Length].NewClient()).ToArray();
        try
        {
            // committed also counts the warm-up, because the stored counter does; only the totals
            // can be compared at the end. refused covers the measured run alone.
            long committed = 0, refused = 0;
            async Task RunAsync(TimeSpan run, bool counted)
            {
                var clock = Stopwatch.StartNew();
                await Task.WhenAll(clients.Select((http, i) => Task.Run(async () =>
                {
                    while (clock.Elapsed < run)
                    {
                        var lost = await IncrementAsync(http, tokens[i], $"games/{id}/played");
                        if (counted)
                            Interlocked.Add(ref refused, lost);
                        Interlocked.Increment(ref committed);
                    }
                })));
            }
            await RunAsync(WarmUp, counted: false);
            // Taken between the runs, when no client is writing. If it is 4,500 and the total ends
            // at 12,000 after 5.0 s, the rate is 7,500 / 5.0 = 1,500 commits/s.
            var warm = committed;
            var clock = Stopwatch.StartNew();
            await RunAsync(Run5, counted: true);
            var elapsed = clock.Elapsed;
            // Read through the first instance after every client has finished, so it must also
            // show the increments made through the second. The check relies on the published
            // level's counter starting at 0.
            using var read = BenchServer.Request(HttpMethod.Get, $"games/{id}/played", tokens[0]);
            using var final = await first.Http.SendAsync(read);
            var value = long.Parse(await final.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            Console.WriteLine($"  one counter, {Clients} clients over {instances.Length} instance(s): {(committed - warm) / elapsed.TotalSeconds:N0} commits/s, "
                + $"{(double)refused / (committed - warm):F1} 412s per commit; final {value:N0} for {committed:N0} commits: {(value == committed ? "none lost" : "MISMATCH")}");
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// Adds one by optimistic concurrency and returns how many attempts were refused. The write
    /// carries the ETag of the value it was computed from, so it succeeds only if nobody changed
    /// the counter in between.
    /// </summary>
    private static async Task<int> IncrementAsync(HttpClient http, string token, string path)
    {
        string etag;
        long value;
        using (var read = BenchServer.Request(HttpMethod.Get, path, token))
        {
            // Asks the server to send the ETag along with the value; the first conditional write
            // needs it.
            read.Headers.Add("X-Etag", "true");
            using var response = await http.SendAsync(read);
            Check(response, HttpStatusCode.OK);
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        // The bound turns endless conflict into an error instead of a hang.
        for (var refused = 0; refused < 10_000; refused++)
        {
            using var write = BenchServer.Request(HttpMethod.Put, path, token, (value + 1).ToString(CultureInfo.InvariantCulture));
            write.Headers.TryAddWithoutValidation("If-Match", etag);
            using var response = await http.SendAsync(write);
            if (response.StatusCode == HttpStatusCode.OK)
                return refused;
            // Any status but 412 is a real failure. The 412 itself carries the current value and
            // its ETag, so the retry needs no new read: having read 7, the client sends 8, is
            // refused with 9, sends 10 and on success returns 1.
            Check(response, HttpStatusCode.PreconditionFailed);
            value = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            etag = response.Headers.ETag!.ToString();
        }
        throw new InvalidOperationException("a transaction kept conflicting");
    }

    /// <summary>1,000 listeners on one level (on PostgreSQL half on each of two instances); 10 writes through the first.</summary>
    private static async Task ListenersAsync(BenchSchema? schema)
    {
        const int writes = 10;
        var postgres = schema?.New();
        await using var first = await BenchServer.StartAsync(postgres: postgres);
        await using var second = postgres is null ? null : await BenchServer.StartAsync(postgres: postgres);
        var instances = second is null ? new[] { first } : [first, second];
        var id = await first.PublishAsync();
        var token = await first.DeviceTokenAsync();
        // Ends all streams after two minutes at the latest, since the streaming clients have no
        // timeout of their own.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // Each listener holds a connection open for the whole figure, so a connection limit would
        // leave some waiting for a stream that never frees.
        var handlers = instances.Select(_ => new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }).ToArray();
        var streams = instances.Select((s, i) => new HttpClient(handlers[i]) { BaseAddress = s.Server.BaseUrl, Timeout = Timeout.InfiniteTimeSpan }).ToArray();
        var clock = Stopwatch.StartNew();
        // Rows are indexed by the value written, 1 to 10, hence the extra unused row 0. Each
        // listener writes only its own column, so the cells need no lock.
        var seen = new long[writes + 1, Listeners];
        var heard = new int[writes + 1];
        // Asynchronous continuations keep the listener that completes a row from running the
        // measuring loop on its own thread.
        var allHeard = Enumerable.Range(0, writes + 1).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        using var ready = new CountdownEvent(Listeners);

        async Task ListenAsync(int listener)
        {
            using var request = BenchServer.Request(HttpMethod.Get, "games/" + id, token);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            // Returns at the headers. An event stream has no end to wait for, so buffering the
            // whole body would never finish.
            using var response = await streams[listener % streams.Length].SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
            var first = true;
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                if (!line.StartsWith("data: {", StringComparison.Ordinal))
                    continue;
                // Taken before any parsing, so that the parsing is not counted as delivery time.
                var at = clock.ElapsedTicks;
                // The first data line is the level's present state, not one of the timed writes.
                // It only signals that this listener is subscribed.
                if (first)
                {
                    first = false;
                    ready.Signal();
                    continue;
                }
                var marker = line.IndexOf("\"played\":", StringComparison.Ordinal);
                if (marker < 0)
                    continue;
                // Skips the 9 characters of "played": with its quotes and colon. From 7,"x" the
                // digits end at index 1 and give 7; an end of -1 means that the number runs to the
                // end of the line.
                var digits = line.AsSpan(marker + 9);
                var end = digits.IndexOfAnyExcept("0123456789");
                var played = int.Parse(end < 0 ? digits : digits[..end], CultureInfo.InvariantCulture);
                // Keeps values outside 1 to 10 from indexing past the arrays.
                if (played is < 1 or > writes)
                    continue;
                // Stored before the count goes up, so once the count reaches 1,000 every time in
                // the row is in place for the measuring loop to read.
                seen[played, listener] = at;
                if (Interlocked.Increment(ref heard[played]) == Listeners)
                    allHeard[played].TrySetResult();
            }
        }

        var listening = Enumerable.Range(0, Listeners).Select(i => Task.Run(() => ListenAsync(i))).ToArray();
        try
        {
            // No write may start before all listeners are subscribed; one that joined late would
            // take a timed write for its first value and never count it.
            if (!ready.Wait(TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException($"only {Listeners - ready.CurrentCount} listeners got their first value");
            var last = new List<double>();
            for (var w = 1; w <= writes; w++)
            {
                await Task.Delay(100);
                // Read from the same stopwatch as the listeners' times, after the pause and before
                // the request is sent, so the latency includes the write itself but not the 100
                // ms.
                var start = clock.ElapsedTicks;
                using (var write = BenchServer.Request(HttpMethod.Put, $"games/{id}/played", token, w.ToString(CultureInfo.InvariantCulture)))
                using (var response = await first.Http.SendAsync(write))
                    Check(response, HttpStatusCode.OK);
                // If the delay finishes first, at least one listener is missing and the figure
                // fails rather than reporting a partial result.
                if (await Task.WhenAny(allHeard[w].Task, Task.Delay(TimeSpan.FromSeconds(10))) != allHeard[w].Task)
                    throw new InvalidOperationException($"write {w}: only {heard[w]} of {Listeners} listeners heard it within 10 s");
                // The slowest listener decides each write's figure: if 999 hear it within 12 ms
                // and one after 40, the write counts as 40 ms.
                last.Add(Enumerable.Range(0, Listeners).Max(l => Ms(seen[w, l] - start)));
            }
            var median = Median(last);
            Console.WriteLine($"  {Listeners:N0} listeners over {instances.Length} instance(s), write through the first: the last hears it after median {median:F1} ms, "
                + $"worst {last.Max():F1} ms (target median ≤ 50: {(median <= 50 ? "met" : "MISSED")})");
        }
        finally
        {
            await stop.CancelAsync();
            // Cancelled streams end in exceptions, which the empty continuation absorbs so that
            // they do not hide an error from the measurement. Waiting here also lets every reader
            // finish before its client is disposed.
            await Task.WhenAll(listening.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
            foreach (var s in streams)
                s.Dispose();
            foreach (var h in handlers)
                h.Dispose();
        }
    }

    /// <summary>
    /// Throwing inside a client's loop faults its task and, through WhenAll, the whole figure, so
    /// failed requests are never counted as throughput.
    /// </summary>
    private static void Check(HttpResponseMessage response, HttpStatusCode expected)
    {
        if (response.StatusCode != expected)
            throw new InvalidOperationException($"{response.RequestMessage?.Method} answered {(int)response.StatusCode}");
    }
}
