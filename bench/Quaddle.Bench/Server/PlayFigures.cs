using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Rules;
using Quaddle.Server.Play;

namespace Quaddle.Bench.Server;

/// <summary>
/// `-- play [--seconds S]`: verified play's figures. Wins of one published level replayed by the server, a 40-move
/// solution from 16 clients (wins per second over S seconds after 2 s of warm-up, every answer checked), and the
/// publish check (validation, the replay of the publisher's moves, the par search within its budget) for the
/// largest level the editor makes, in this process and as a whole POST /play/publish round trip.
/// </summary>
internal static class PlayFigures
{
    private const int Clients = 16;

    /// <summary>Four cells in a row: 19 rolls there and back, then two to the goal, make 40 moves.</summary>
    private const string LineMap = """{"L":4,"W":1,"Empty":[],"Fragile":[],"Hole":{"Y":0,"X":3},"StartPos":{"Y":0,"X":0},"Switches":[]}""";

    public static void Run(string[] args)
    {
        var at = Array.IndexOf(args, "--seconds");
        var seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 5;
        RunAsync(seconds).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(double seconds)
    {
        await using var server = await BenchServer.StartAsync();
        var c = CultureInfo.InvariantCulture;

        var id = await PublishAsync(server, await server.UserAsync(), LineMap, "DD");
        var moves = string.Concat(Enumerable.Repeat("DU", 19)) + "DD";
        var body = $$"""{"level":"{{id}}","moves":"{{moves}}"}""";
        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => server.DeviceTokenAsync()));
        var clients = tokens.Select(_ => server.NewClient()).ToArray();
        long wins = 0;
        var measuring = false;
        using var stop = new CancellationTokenSource();
        var runs = Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = Post(body, tokens[i], "/play/win");
                using var response = await clients[i].SendAsync(request);
                var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync());
                if (response.StatusCode != HttpStatusCode.OK || (int)answer!["moves"]! != 40)
                    throw new InvalidOperationException($"a win was not counted: {(int)response.StatusCode} {answer}");
                if (Volatile.Read(ref measuring))
                    Interlocked.Increment(ref wins);
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(2));
        Volatile.Write(ref measuring, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var counted = Interlocked.Read(ref wins);
        var elapsed = clock.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(runs);
        foreach (var client in clients)
            client.Dispose();
        Console.WriteLine(string.Format(c, "/play/win, a 40-move solution, {0} clients on one level: {1:F0} wins/s ({2} in {3:F1} s)", Clients, counted / elapsed, counted, elapsed));

        var (map, solution) = LargestLevel();
        var check = new List<double>();
        int? par = null;
        for (var i = 0; i < 20; i++)
        {
            var t = Stopwatch.StartNew();
            var g = PlayJudge.Level(JsonNode.Parse(map)!.AsObject(), out var problem) ?? throw new InvalidOperationException(problem);
            if (PlayJudge.Failure(g, solution, out _) is { } failed)
                throw new InvalidOperationException(failed.ToJsonString());
            par = PlayJudge.Par(g, new Quaddle.Server.Hosting.ServerSettings().ParStatesAtPublish, out _);
            check.Add(t.Elapsed.TotalMilliseconds);
        }
        check.Sort();
        var trips = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            // a new author each time (publishing takes a new player's 10 power), signed up before the clock starts
            var author = await server.UserAsync();
            var t = Stopwatch.StartNew();
            await PublishAsync(server, author, map, solution);
            trips.Add(t.Elapsed.TotalMilliseconds);
        }
        trips.Sort();
        var m = LevelJson.DecodeMap(map)!;
        Console.WriteLine(string.Format(c, "publish check of a {0} × {1} level ({2} moves, par {3}): {4:F1} ms median, {5:F1} ms slowest of 20; POST /play/publish {6:F1} ms median of 10",
            m.L, m.W, solution.Length, par?.ToString(c) ?? "not found within the publish budget", check[check.Count / 2], check[^1], trips[trips.Count / 2]));
    }

    /// <summary>
    /// The largest field the editor makes, walled into lanes with one gap each, alternately at the far and the near
    /// end, so the block snakes across all of it; the moves are the solver's.
    /// </summary>
    private static (string Map, string Moves) LargestLevel()
    {
        var side = LevelCheck.MaxSide;
        var empty = new List<Coord>();
        for (var x = 3; x < side - 1; x += 4)
        {
            var gapAtFar = (x / 4) % 2 == 0;
            for (var y = 0; y < side; y++)
                if (gapAtFar ? y < side - 3 : y > 2)
                    empty.Add(new Coord(x, y));
        }
        var level = new Map(side, side, new Coord(side - 2, side - 2), new Coord(1, 1), [.. empty], [], []);
        var g = GridLevel.From(level, out var why) ?? throw new InvalidOperationException(why);
        var solved = new BfsSolver(g).Solve();
        if (solved.Status != SolveStatus.Solved)
            throw new InvalidOperationException("the largest level has no solution: " + solved);
        return (LevelJson.Encode(level), solved.Sequence);
    }

    private static async Task<string> PublishAsync(BenchServer server, BenchUser author, string map, string moves)
    {
        var id = "-Nplay" + Guid.NewGuid().ToString("N")[..14];
        using var request = Post($$"""{"level":{{BenchLevels.Game(id, 0, 1.7e12, map: map)}},"moves":"{{moves}}"}""", author.Token, "/play/publish");
        using var response = await server.Http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"publishing failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return id;
    }

    private static HttpRequestMessage Post(string json, string token, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}
