/*
 * Runs a local Redis server to compare with the level server and reports its throughput and
 * latency. TryStart finds the three Redis programs, starts the server and hands out an instance
 * once it answers a ping. Seed has to run next, because the ranking, the point reads and the
 * counter loads work on the keys it writes. The plain loads go through Bench, which runs
 * redis-benchmark and reads its CSV, while WatchedCounter talks to the server from this process
 * through Resp. The instance owns the process and the folder until Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quaddle.Bench.Server;

/// <summary>
/// Redis 7 as a peer: a throw-away server in a temporary folder on loopback with appendfsync always (every write on
/// disk before its answer), the level records as strings plus a sorted set by likes, driven by its own redis-benchmark.
/// </summary>
internal sealed class RedisPeer : IDisposable
{
    private readonly string _folder;
    private readonly Process _server;
    private readonly string _cli, _bench;
    /// <summary>
    /// Kept as text because it goes onto command lines; WatchedCounter parses it back for its
    /// sockets.
    /// </summary>
    private readonly string _port;

    private RedisPeer(string folder, Process server, string cli, string bench, int port)
    {
        _folder = folder;
        _server = server;
        _cli = cli;
        _bench = bench;
        _port = port.ToString(CultureInfo.InvariantCulture);
    }

    public sealed record Result(double PerSecond, double MedianMs);

    /// <summary>
    /// Reports a missing program or a server that does not come up through a null result and a
    /// reason in why, so a caller can go on without this peer.
    /// </summary>
    public static RedisPeer? TryStart(out string why)
    {
        var server = Shell.Find("redis-server");
        var cli = Shell.Find("redis-cli");
        var bench = Shell.Find("redis-benchmark");
        if (server is null || cli is null || bench is null)
        {
            why = "not installed (apt-get install redis-server)";
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-redis-").FullName;
        var port = Shell.FreePort();
        // Everything the server writes goes into the temporary folder, so deleting that folder
        // clears it up.
        var process = Shell.Start(server, ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
            "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--protected-mode", "no"]);
        // Pings until the server answers: up to 100 tries with 100 ms between them, so about ten
        // seconds and the time of the pings themselves. Pings sent before the server listens fail,
        // hence check: false.
        for (var i = 0; i < 100; i++)
        {
            if (Shell.Run(cli, ["-p", port.ToString(CultureInfo.InvariantCulture), "ping"], check: false).Contains("PONG", StringComparison.Ordinal))
            {
                why = "";
                return new RedisPeer(folder, process, cli, bench, port);
            }
            Thread.Sleep(100);
        }
        // No instance exists yet whose Dispose could clean up, so the failed start has to stop the
        // process and remove the folder itself.
        Shell.Stop(process);
        Directory.Delete(folder, recursive: true);
        why = "did not start";
        return null;
    }

    /// <summary>Key of a seeded game in redis-benchmark's __rand_int__ form (twelve digits).</summary>
    private static string GameKey(int i) => "game:" + i.ToString("D12", CultureInfo.InvariantCulture);

    /// <summary>
    /// Collects the whole seed in memory as protocol text and hands it to one redis-cli in pipe
    /// mode, instead of starting a program per command. Games are numbered from 0 without gaps,
    /// which PointRead relies on.
    /// </summary>
    public void Seed(int games)
    {
        var commands = new StringBuilder();
        // Writes one command as an array of length-prefixed strings: SET counter 0 becomes *3, $3
        // SET, $7 counter, $1 0, each part ended by CR LF. The lengths are UTF-8 bytes, not
        // characters, or a title with an é would throw the stream out of step.
        void Command(params string[] parts)
        {
            commands.Append('*').Append(parts.Length).Append("\r\n");
            foreach (var part in parts)
                commands.Append('$').Append(Encoding.UTF8.GetByteCount(part)).Append("\r\n").Append(part).Append("\r\n");
        }
        var i = 0;
        foreach (var (_, json, likes) in BenchLevels.SeededWithLikes(games))
        {
            Command("SET", GameKey(i), json);
            // The member is the game's full key, so the script can pass the ranking straight to
            // MGET.
            Command("ZADD", "likes", likes.ToString(CultureInfo.InvariantCulture), GameKey(i));
            i++;
        }
        // WatchedCounter parses the value it reads, so the key must exist before its first GET.
        Command("SET", "counter", "0");
        Shell.Run(_cli, ["-p", _port, "--pipe"], commands.ToString());
    }

    /// <summary>
    /// ZREVRANGE includes both ends, so 0 to 49 gives the 50 most liked keys, highest first, and
    /// MGET returns their records in that order. The set must not be empty, since MGET without a
    /// key is an error.
    /// </summary>
    public const string TopByLikesScript = "local ids = redis.call('ZREVRANGE', KEYS[1], 0, 49) return redis.call('MGET', unpack(ids))";

    /// <summary>
    /// The "1" tells EVAL how many keys follow, which makes "likes" KEYS[1] in the script.
    /// </summary>
    public Result TopByLikes(int clients, int requests) => Bench(clients, requests, null, "EVAL", TopByLikesScript, "1", "likes");

    /// <summary>
    /// With a range of games, redis-benchmark puts a twelve-digit number from 0 to games - 1 into
    /// the key, the same form GameKey gives, so the reads hit seeded records.
    /// </summary>
    public Result PointRead(int games, int clients, int requests) => Bench(clients, requests, games, "GET", "game:__rand_int__");

    /// <summary>Writes of a 1.2 KB record, spread over one key per client.</summary>
    public Result Write(int clients, int requests) =>
        Bench(clients, requests, clients, "SET", "player:__rand_int__", "{\"progress\":1,\"levels\":\"" + new string('x', 1200) + "\"}");

    /// <summary>
    /// INCR adds inside Redis in one round trip and cannot conflict, unlike the read and
    /// conditional write of WatchedCounter.
    /// </summary>
    public Result Counter(int clients, int requests) => Bench(clients, requests, null, "INCR", "counter");

    /// <summary>
    /// Commits and Refused cover the measured window; AllCommits also holds those of the warm-up
    /// and of the tail after it, so it can be checked against the rise of CounterValue.
    /// </summary>
    public sealed record WatchedResult(double PerSecond, long Commits, long Refused, long AllCommits);

    /// <summary>
    /// The counter raised as our clients raise it, from this process (redis-benchmark cannot retry): each client
    /// watches the key and reads it, then sets the value it read plus one in MULTI/EXEC, and starts again when EXEC
    /// is refused because another client changed the key meanwhile. Two round trips a try, as ours take.
    /// </summary>
    public WatchedResult WatchedCounter(int clients, TimeSpan warmUp, TimeSpan run)
    {
        var port = int.Parse(_port, CultureInfo.InvariantCulture);
        long commits = 0, refused = 0, all = 0;
        var measuring = 0;
        var stop = 0;
        // A thread per client, because Resp reads with blocking calls.
        var threads = Enumerable.Range(0, clients).Select(_ => new Thread(() =>
        {
            using var tcp = new System.Net.Sockets.TcpClient { NoDelay = true };
            tcp.Connect(System.Net.IPAddress.Loopback, port);
            var resp = new Resp(tcp.GetStream());
            while (Volatile.Read(ref stop) == 0)
            {
                // WATCH has to come before GET: a change made between the two then makes EXEC
                // fail, whereas in the other order it would be overwritten unseen. Both go out in
                // one flush, which makes one round trip.
                resp.Send("WATCH", "counter");
                resp.Send("GET", "counter");
                resp.Flush();
                resp.Expect('+');
                var value = long.Parse(resp.Bulk()!, CultureInfo.InvariantCulture);
                resp.Send("MULTI");
                resp.Send("SET", "counter", (value + 1).ToString(CultureInfo.InvariantCulture));
                resp.Send("EXEC");
                resp.Flush();
                // Answers arrive in the order of the commands: OK for MULTI, QUEUED for SET, then
                // the outcome of EXEC.
                resp.Expect('+');
                resp.Expect('+');
                var done = resp.ExecDone();
                // Read after the answer, so a try belongs to the window in which it ended, not the
                // one in which it began.
                var counted = Volatile.Read(ref measuring) == 1;
                if (done)
                {
                    Interlocked.Increment(ref all);
                    if (counted)
                        Interlocked.Increment(ref commits);
                }
                else if (counted)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        Thread.Sleep(warmUp);
        Volatile.Write(ref measuring, 1);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(run);
        Volatile.Write(ref measuring, 0);
        // The rate is divided by the time that really passed, as Sleep may last longer than asked.
        var seconds = clock.Elapsed.TotalSeconds;
        // Clients look at this flag between tries, so a transaction under way is finished and
        // counted before Join returns.
        Volatile.Write(ref stop, 1);
        threads.ForEach(t => t.Join());
        return new WatchedResult(Interlocked.Read(ref commits) / seconds, Interlocked.Read(ref commits), Interlocked.Read(ref refused), Interlocked.Read(ref all));
    }

    /// <summary>Just enough of Redis's protocol for the commands above.</summary>
    private sealed class Resp(Stream stream)
    {
        /// <summary>
        /// Buffers reading alone, since Line takes single bytes; writes are gathered in _out and go
        /// to the stream directly.
        /// </summary>
        private readonly BufferedStream _in = new(stream, 4096);
        private readonly MemoryStream _out = new();

        /// <summary>
        /// Nothing reaches the server before Flush, which lets several commands share a round trip.
        /// </summary>
        public void Send(params string[] parts)
        {
            var text = new StringBuilder().Append('*').Append(parts.Length).Append("\r\n");
            foreach (var part in parts)
                text.Append('$').Append(Encoding.UTF8.GetByteCount(part)).Append("\r\n").Append(part).Append("\r\n");
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            _out.Write(bytes);
        }

        public void Flush()
        {
            // GetBuffer returns the whole array, which can be longer than what was written, so it
            // is cut to Length. SetLength(0) then keeps the array for the next batch.
            stream.Write(_out.GetBuffer().AsSpan(0, (int)_out.Length));
            _out.SetLength(0);
        }

        /// <summary>
        /// Reads up to CR and swallows the LF after it. Bytes become characters one to one, which
        /// suits status lines and lengths; the end of the stream raises an exception instead of
        /// looping.
        /// </summary>
        private string Line()
        {
            var line = new StringBuilder();
            int b;
            while ((b = _in.ReadByte()) != '\r')
            {
                if (b < 0)
                    throw new IOException("Redis closed the connection");
                line.Append((char)b);
            }
            _in.ReadByte();
            return line.ToString();
        }

        /// <summary>
        /// Checks the kind of answer by its first character, so an error line, which starts with
        /// '-', ends up in the exception's text.
        /// </summary>
        public void Expect(char kind)
        {
            var line = Line();
            if (line.Length == 0 || line[0] != kind)
                throw new InvalidOperationException("Redis answered " + line);
        }

        /// <summary>
        /// For $5 it reads seven bytes, the five of the value and the CR LF behind them, so that
        /// the next answer starts cleanly. A length of -1 means the key does not exist and gives
        /// null.
        /// </summary>
        public string? Bulk()
        {
            var line = Line();
            if (line[0] != '$')
                throw new InvalidOperationException("Redis answered " + line);
            var length = int.Parse(line.AsSpan(1), CultureInfo.InvariantCulture);
            if (length < 0)
                return null;
            var bytes = new byte[length + 2];
            _in.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes, 0, length);
        }

        /// <summary>EXEC's answer: true when the transaction ran (its one SET answered), false when the watched key had changed.</summary>
        public bool ExecDone()
        {
            var line = Line();
            if (line == "*-1")
                return false;
            if (line != "*1")
                throw new InvalidOperationException("Redis answered " + line);
            // The SET's own answer inside the array must be read too, or the next transaction
            // would take it for its WATCH answer.
            Expect('+');
            return true;
        }
    }

    public long CounterValue() => long.Parse(Shell.Run(_cli, ["-p", _port, "GET", "counter"]).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs one load to its end. The options go before the command, because redis-benchmark takes
    /// what follows the first non-option as the command to send.
    /// </summary>
    private Result Bench(int clients, int requests, int? randomRange, params string[] command)
    {
        string[] args = ["-p", _port, "-c", clients.ToString(CultureInfo.InvariantCulture), "-n", requests.ToString(CultureInfo.InvariantCulture), "--csv"];
        if (randomRange is { } range)
            args = [.. args, "-r", range.ToString(CultureInfo.InvariantCulture)];
        var output = Shell.Run(_bench, [.. args, .. command]);
        // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms",...
        var row = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => !l.StartsWith("\"test\"", StringComparison.Ordinal));
        // the test's name (the command) may hold commas: the seven figures are the last fields
        var fields = row.Split(',').Select(f => f.Trim('"')).ToArray();
        // Counted from the end, the seven figures are rps, average, minimum, p50, p95, p99 and
        // maximum, so ^7 is the rate and ^4 the median.
        return new Result(double.Parse(fields[^7], CultureInfo.InvariantCulture), double.Parse(fields[^4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The server is stopped first, since it keeps its append-only file in the folder.
    /// </summary>
    public void Dispose()
    {
        Shell.Stop(_server);
        Directory.Delete(_folder, recursive: true);
    }
}
