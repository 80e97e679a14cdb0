/*
 * Measures HTTP load by running wrk as a child process and reading the figures out of its text
 * report. Each public method picks a Lua script and its arguments, and `Run` writes the script to
 * a temporary file, starts wrk, parses the output and deletes the file. The scripts receive their
 * arguments in `init`, which wrk calls once per thread, so each thread has its own Lua state.
 * `Program` must be non-null before any load method is called.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quaddle.Bench.Server;

/// <summary>HTTP load from wrk (a separate, lean process, so that the load costs the server little CPU), when it is installed.</summary>
internal static partial class Wrk
{
    public static readonly string? Program = Shell.Find("wrk");

    /// <summary>
    /// `Failed` adds error responses to socket errors, and both latencies are in milliseconds
    /// whatever unit wrk printed.
    /// </summary>
    public sealed record Result(double PerSecond, double MedianMs, double P99Ms, long Requests, long Failed);

    // every connection sends the same request
    private const string FixedScript = """
        function init(args)
          wrk.headers["Authorization"] = "Bearer " .. args[1]
        end
        """;

    // GET of a random seeded game
    private const string RandomGameScript = """
        local token, count
        function init(args)
          token = args[1]
          count = tonumber(args[2])
          math.randomseed(os.time() + tonumber(string.sub(tostring({}), 8), 16))
        end
        function request()
          local path = string.format("/db/games/-Nseed%07d.json", math.random(0, count - 1))
          return wrk.format("GET", path, { ["Authorization"] = "Bearer " .. token })
        end
        """;

    // each thread (one connection each) PUTs its own player record, a new value every time
    private const string PlayerWriteScript = """
        local threads = 0
        function setup(thread)
          threads = threads + 1
          thread:set("slot", threads)
        end
        local token, path, body, n
        function init(args)
          token = args[2 * slot - 1]
          path = "/db/players/" .. args[2 * slot] .. ".json"
          n = 0
        end
        function request()
          n = n + 1
          local body = string.format('{"progress":%d,"levels":"%s"}', n, string.rep("x", 1200))
          return wrk.format("PUT", path, { ["Authorization"] = "Bearer " .. token, ["Content-Type"] = "application/json" }, body)
        end
        """;

    /// <summary>
    /// wrk rejects fewer connections than threads, hence the minimum: 2 connections get 2 threads,
    /// 64 get 4.
    /// </summary>
    public static Result Fixed(Uri url, string token, int connections, TimeSpan duration) =>
        Run(FixedScript, url, [token], connections, Math.Min(connections, 4), duration);

    /// <summary>
    /// `games` must be at least 1 and match the seeded records: with 1000, the script asks for
    /// numbers 0000000 to 0000999.
    /// </summary>
    public static Result RandomGames(Uri baseUrl, string token, int games, int connections, TimeSpan duration) =>
        Run(RandomGameScript, baseUrl, [token, games.ToString(CultureInfo.InvariantCulture)], connections, Math.Min(connections, 4), duration);

    /// <summary>One connection per thread, each writing the player record of its own device (token, device id pairs).</summary>
    public static Result PlayerWrites(Uri baseUrl, IReadOnlyList<(string Token, string DeviceId)> devices, TimeSpan duration) =>
        Run(PlayerWriteScript, baseUrl, devices.SelectMany(d => new[] { d.Token, d.DeviceId }).ToArray(), devices.Count, devices.Count, duration);

    /// <summary>
    /// `args` reach the script counted from 1. Player writes pass flattened pairs, so the thread
    /// with slot 2 reads its token from `args[3]` and its device id from `args[4]`.
    /// </summary>
    private static Result Run(string script, Uri url, string[] args, int connections, int threads, TimeSpan duration)
    {
        var file = Path.Combine(Path.GetTempPath(), $"quaddle-bench-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, script);
        try
        {
            // The duration is cut to whole seconds, so 2.9 s runs as `2s`. The `--latency` option
            // makes wrk print the percentiles parsed below, and `--` keeps a script argument that
            // starts with a dash from being taken as an option.
            var output = Shell.Run(Program!, [
                "-t", threads.ToString(CultureInfo.InvariantCulture),
                "-c", connections.ToString(CultureInfo.InvariantCulture),
                "-d", $"{(int)duration.TotalSeconds}s", "--latency", "--timeout", "10s", "-s", file, url.ToString(), "--", .. args]);
            // A report without this line makes the parse throw, so a broken run does not pass as
            // zero throughput.
            var perSecond = double.Parse(PerSecondLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var requests = long.Parse(RequestsLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            // wrk prints this line only when there were such responses, so no match counts as 0.
            var failed = FailedLine().Match(output) is { Success: true } f ? long.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            // Group 0 is the whole match and is skipped; connect 1, read 2, write 0, timeout 3
            // gives 6.
            var errors = ErrorsLine().Match(output) is { Success: true } e ? e.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture)) : 0;
            return new Result(perSecond, Latency(MedianLine().Match(output)), Latency(P99Line().Match(output)), requests, failed + errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Converts to milliseconds: `250.00us` gives 0.25 and `1.50s` gives 1500. The patterns admit
    /// four units, so the default arm is minutes.
    /// </summary>
    private static double Latency(Match m)
    {
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch
        {
            "us" => value / 1000,
            "ms" => value,
            "s" => value * 1000,
            _ => value * 60_000,
        };
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex PerSecondLine();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestsLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex FailedLine();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex ErrorsLine();

    /// <summary>
    /// `ms` has to stand before `m` in the alternation, or `1.50ms` would match as minutes and come
    /// out as 90,000.
    /// </summary>
    [GeneratedRegex(@"50%\s+([\d.]+)(us|ms|s|m)")]
    private static partial Regex MedianLine();

    [GeneratedRegex(@"99%\s+([\d.]+)(us|ms|s|m)")]
    private static partial Regex P99Line();
}
