/*
 * Starts a private Redis server, fills it and measures single commands with redis-benchmark.
 * TryStart returns only after the server has answered a ping; Seed must follow, since the reads
 * and the ordered query rely on its keys. The load methods differ only in the command they hand to
 * Bench, which runs it and picks rate and median from the CSV output. Dispose ends the process and
 * then removes its folder.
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
        // An empty --save turns snapshots off, so the append-only file alone does the disk work
        // during a run.
        var process = Shell.Start(server, ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
            "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--protected-mode", "no"]);
        // Up to 100 pings with 100 ms between them, so a server that stays silent is given up
        // after roughly ten seconds. A failed ping is expected while it starts, hence check:
        // false.
        for (var i = 0; i < 100; i++)
        {
            if (Shell.Run(cli, ["-p", port.ToString(CultureInfo.InvariantCulture), "ping"], check: false).Contains("PONG", StringComparison.Ordinal))
            {
                why = "";
                return new RedisPeer(folder, process, cli, bench, port);
            }
            Thread.Sleep(100);
        }
        // The process goes first, as it may still be writing into the folder.
        Shell.Stop(process);
        Directory.Delete(folder, recursive: true);
        why = "did not start";
        return null;
    }

    /// <summary>Key of a seeded game in redis-benchmark's __rand_int__ form (twelve digits).</summary>
    private static string GameKey(int i) => "game:" + i.ToString("D12", CultureInfo.InvariantCulture);

    public void Seed(int games)
    {
        // Builds the commands in Redis's wire protocol, which --pipe sends on as it is. SET
        // counter 0 becomes *3, $3 SET, $7 counter, $1 0, each part ended by CR LF. Lengths are
        // counted in UTF-8 bytes, because a character count would break the stream at the first
        // non-ASCII text.
        var commands = new StringBuilder();
        void Command(params string[] parts)
        {
            commands.Append('*').Append(parts.Length).Append("\r\n");
            foreach (var part in parts)
                commands.Append('$').Append(Encoding.UTF8.GetByteCount(part)).Append("\r\n").Append(part).Append("\r\n");
        }
        var i = 0;
        foreach (var (_, json, likes) in BenchLevels.SeededWithLikes(games))
        {
            // Games are keyed by position and not by their id, so that the benchmark's random
            // numbers hit existing keys: game 42 is game:000000000042.
            Command("SET", GameKey(i), json);
            // The member is the game's key itself, so the script can pass what it finds straight
            // to MGET.
            Command("ZADD", "likes", likes.ToString(CultureInfo.InvariantCulture), GameKey(i));
            i++;
        }
        Command("SET", "counter", "0");
        Shell.Run(_cli, ["-p", _port, "--pipe"], commands.ToString());
    }

    /// <summary>
    /// Both range ends are inclusive, so 0 to 49 means 50 keys, highest likes first. One script
    /// call returns the records in a single round trip; it needs a seeded set, since MGET without
    /// keys is an error.
    /// </summary>
    public const string TopByLikesScript = "local ids = redis.call('ZREVRANGE', KEYS[1], 0, 49) return redis.call('MGET', unpack(ids))";

    /// <summary>
    /// The "1" tells EVAL that one key follows, which the script sees as KEYS[1].
    /// </summary>
    public Result TopByLikes(int clients, int requests) => Bench(clients, requests, null, "EVAL", TopByLikesScript, "1", "likes");

    /// <summary>
    /// redis-benchmark replaces the placeholder with a twelve-digit number from 0 to games - 1,
    /// which matches the seeded keys.
    /// </summary>
    public Result PointRead(int games, int clients, int requests) => Bench(clients, requests, games, "GET", "game:__rand_int__");

    /// <summary>Writes of a 1.2 KB record, spread over one key per client.</summary>
    public Result Write(int clients, int requests) =>
        Bench(clients, requests, clients, "SET", "player:__rand_int__", "{\"progress\":1,\"levels\":\"" + new string('x', 1200) + "\"}");

    public Result Counter(int clients, int requests) => Bench(clients, requests, null, "INCR", "counter");

    public long CounterValue() => long.Parse(Shell.Run(_cli, ["-p", _port, "GET", "counter"]).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a range -r is left out and the command is sent literally. The options must precede
    /// the command, because redis-benchmark takes all that follows as its arguments.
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
        // Counted from the end, the fields are max, p99, p95, p50, min, average and rate, so the
        // fourth from last is the median and the seventh the requests per second.
        return new Result(double.Parse(fields[^7], CultureInfo.InvariantCulture), double.Parse(fields[^4], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        // The server must be gone before its folder is deleted.
        Shell.Stop(_server);
        Directory.Delete(_folder, recursive: true);
    }
}
