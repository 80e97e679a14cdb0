/*
 * Measures the headless host's speed in plain timed loops that print to the console. One 20 × 20
 * game is played by PlayRound for a cold round and then several steady ones. Unless only20 is set,
 * the run goes on to building and dropping a 30 × 30 field, physics steps on the 20 × 20 world
 * those rounds left behind, and the start and physics steps of a 64 × 64 game.
 */
using System.Diagnostics;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;

namespace Quaddle.Bench.Play;

/// <summary>How much faster than real time the headless host plays a 20 × 20 level (run with "speed").</summary>
internal static class HeadlessSpeed
{
    public static void Run(bool only20 = false)
    {
        var host = BenchWorlds.Game(BenchWorlds.Level(20, 20));
        // Four virtual seconds pass before the first round, so that the level's entry, during
        // which no move is taken, stays out of the figures.
        host.RunSeconds(4);
        // rounds of 1,000 s: shorter ones end before the code is optimised
        const int frames = 60000;
        // the first round runs mostly before tiered compilation has finished: it is reported apart as the cold
        // figure, and later rounds, once the code is optimised, as the steady state
        var cold = PlayRound(host, frames);
        Console.WriteLine($"headless, cold: {cold.Virtual:F0} s of play in {cold.Wall:F2} s = {cold.Virtual / cold.Wall:F0}× real time");
        var rounds = new List<double>();
        for (var round = 0; round < (only20 ? 5 : 3); round++)
        {
            var r = PlayRound(host, frames);
            rounds.Add(r.Virtual / r.Wall);
        }

        rounds.Sort();
        // The list is sorted, so index 0 is the slowest round and the last the fastest; the median
        // is index 1 of 3 rounds or 2 of 5. The moves are the level's running count, so they
        // include the cold round.
        Console.WriteLine($"headless, steady state: {rounds[rounds.Count / 2]:F0}× real time median ({rounds[0]:F0}–{rounds[^1]:F0} over {rounds.Count} rounds of {frames * host.FrameTime:F0} s, {BenchWorlds.Moves(host)} moves in all)");

        if (only20)
        {
            return;
        }

        var level30 = BenchWorlds.Level(30, 30, 10);
        var h30 = BenchWorlds.Game(level30);
        h30.Frame();
        var parse = h30.World.Find("/Map")!.GetComponent<Quaddle.Play.ParseMap>()!;
        var builds = new List<(double Ms, long Bytes)>();
        var gen2 = 0;
        var destroyMs = new List<double>();
        for (var round = 0; round < (only20 ? 0 : 60); round++)
        {
            var gen2Before = GC.CollectionCount(2);
            // Counts this thread's allocations only, and is read again right after the build, so
            // dropping the field adds nothing to it. The gen2 count is read after the drop and
            // covers both.
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var p1 = Stopwatch.StartNew();
            parse.parse(level30);
            var ms = p1.Elapsed.TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            p1.Restart();
            // Iterates over a copy, because destroying children can change the collection being
            // walked.
            foreach (var c in parse.Map.Children.ToList())
            {
                h30.World.Destroy(c);
            }

            // A tick of no duration ends the drop and is timed with it; the next build then starts
            // without the old field.
            h30.World.Tick(0, InputState.Empty);
            // the first ten builds warm up the code paths and are left out
            if (round >= 10)
            {
                builds.Add((ms, bytes));
                destroyMs.Add(p1.Elapsed.TotalMilliseconds);
                gen2 += GC.CollectionCount(2) - gen2Before;
            }
        }

        if (builds.Count > 0)
        {
            // Each column is sorted on its own, so the median time and the median bytes may come
            // from different builds. Of the 50 kept, the median is index 25 and p90 index 45.
            var ms = builds.Select(b => b.Ms).Order().ToArray();
            var bytes = builds.Select(b => b.Bytes).Order().ToArray();
            var destroy = destroyMs.Order().ToArray();
            Console.WriteLine($"30 × 30 with 10 switches, build: median {ms[ms.Length / 2]:F2} ms, p90 {ms[ms.Length * 9 / 10]:F2} ms, worst {ms[^1]:F2} ms; "
                + $"{bytes[bytes.Length / 2] / 1048576.0:F2} MB allocated per build (median); {gen2} gen2 collections over {builds.Count} builds; "
                + $"dropping the field: median {destroy[destroy.Length / 2]:F2} ms");
        }

        var steps = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++)
        {
            host.World.Physics.Step(0.02f);
        }

        Console.WriteLine($"20 × 20 physics step: {steps.Elapsed.TotalMilliseconds / 1000:F3} ms");

        // The level text is made before the clock starts, so encoding it is not part of the
        // scene's start.
        var level64 = BenchWorlds.Level(64, 64);
        var build = Stopwatch.StartNew();
        var big = BenchWorlds.Game(level64);
        var started = build.Elapsed.TotalMilliseconds;
        big.Frame();
        build.Stop();
        Console.WriteLine($"64 × 64 scene start and first frame: {build.Elapsed.TotalMilliseconds:F1} ms (start {started:F1} ms, first frame {build.Elapsed.TotalMilliseconds - started:F1} ms), {big.World.Physics.BodyCount} bodies");
        big.RunSeconds(4);
        var s64 = Stopwatch.StartNew();
        for (var i = 0; i < 200; i++)
        {
            big.World.Physics.Step(0.02f);
        }

        Console.WriteLine($"64 × 64 physics step: {s64.Elapsed.TotalMilliseconds / 200:F3} ms");
    }

    /// <summary>Plays <paramref name="frames"/> headless frames, the block rolling up and down: virtual and wall seconds.</summary>
    private static (double Virtual, double Wall) PlayRound(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (Globals.input(host.World))
            {
                // Even move counts roll up and odd ones down, so the block goes back and forth
                // near its start and a round can last any number of frames. The key is held only
                // for a frame that takes a move and released after it.
                host.Input.Hold(BenchWorlds.Moves(host) % 2 == 0 ? Key.UpArrow : Key.DownArrow);
            }

            host.Frame();
            host.Input.ReleaseAll();
        }

        return (frames * host.FrameTime, sw.Elapsed.TotalSeconds);
    }
}
