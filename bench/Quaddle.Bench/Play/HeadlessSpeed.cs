using System.Diagnostics;
using Quaddle.Engine.Input;

namespace Quaddle.Bench.Play;

/// <summary>How much faster than real time the headless host plays a 20 × 20 level (run with "speed").</summary>
internal static class HeadlessSpeed
{
    public static void Run(bool only20 = false)
    {
        var host = BenchWorlds.Game(BenchWorlds.Level(20, 20));
        host.RunSeconds(4);
        var sw = Stopwatch.StartNew();
        var frames = 0;
        var total = only20 ? 60000 : 6000;
        while (frames < total)
        {
            if (Globals.input(host.World))
            {
                host.Input.Hold(BenchWorlds.Moves(host) % 2 == 0 ? Key.UpArrow : Key.DownArrow);
            }

            host.Frame();
            host.Input.ReleaseAll();
            frames++;
        }

        var virtualSeconds = frames * host.FrameTime;
        Console.WriteLine($"headless: {virtualSeconds:F0} s of play in {sw.Elapsed.TotalSeconds:F2} s = {virtualSeconds / sw.Elapsed.TotalSeconds:F0}× real time ({BenchWorlds.Moves(host)} moves)");

        if (only20)
        {
            return;
        }

        var level30 = BenchWorlds.Level(30, 30, 10);
        var h30 = BenchWorlds.Game(level30);
        h30.Frame();
        var parse = h30.World.Find("/Map")!.GetComponent<Quaddle.Play.ParseMap>()!;
        for (var round = 0; round < 5; round++)
        {
            var p1 = Stopwatch.StartNew();
            parse.parse(level30);
            var parseMs = p1.Elapsed.TotalMilliseconds;
            p1.Restart();
            foreach (var c in parse.Map.Children.ToList())
            {
                h30.World.Destroy(c);
            }

            h30.World.Tick(0, InputState.Empty);
            Console.WriteLine($"30 × 30 with 10 switches: parse {parseMs:F1} ms, destroy {p1.Elapsed.TotalMilliseconds:F1} ms");
        }

        var steps = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++)
        {
            host.World.Physics.Step(0.02f);
        }

        Console.WriteLine($"20 × 20 physics step: {steps.Elapsed.TotalMilliseconds / 1000:F3} ms");

        var build = Stopwatch.StartNew();
        var big = BenchWorlds.Game(BenchWorlds.Level(64, 64));
        build.Stop();
        big.Frame();
        Console.WriteLine($"64 × 64 scene start and first frame (the build): {build.Elapsed.TotalMilliseconds:F1} ms, {big.World.Physics.BodyCount} bodies");
        big.RunSeconds(4);
        var s64 = Stopwatch.StartNew();
        for (var i = 0; i < 200; i++)
        {
            big.World.Physics.Step(0.02f);
        }

        Console.WriteLine($"64 × 64 physics step: {s64.Elapsed.TotalMilliseconds / 200:F3} ms");
    }
}
