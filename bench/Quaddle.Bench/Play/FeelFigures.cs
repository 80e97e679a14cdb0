using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Bench.Play;

/// <summary>
/// How long play stops, on virtual time in the headless host (run with "feel"): from a fall's first frame to the next
/// move taken, from a restart to the next move, and from opening a level to its first move, each against its goal.
/// </summary>
internal static class FeelFigures
{
    private const double FallGoal = 1.5;
    private const double RestartGoal = 0.6;
    private const double EntryGoal = 1.2;

    // small, middling and the largest built-in fields
    private static readonly int[] Sample = [1, 5, 21, 45];

    public static void Run()
    {
        double entry = 0, fall = 0, restart = 0;
        foreach (var n in Sample)
        {
            var (host, text) = Open(n);
            var e = SecondsUntilAccepting(host, () => host.Load(GameScenes.Draft));
            var f = FallToMove(host);
            var r = SecondsUntilAccepting(host, () => host.PressKey(Key.R));
            Console.WriteLine($"level {n,2} ({text}): first entry {e:F2} s, fall to move {f:F2} s, restart {r:F2} s");
            entry = Math.Max(entry, e);
            fall = Math.Max(fall, f);
            restart = Math.Max(restart, r);
        }

        Console.WriteLine($"worst: fall to move {fall:F2} s (goal ≤ {FallGoal} s) {Verdict(fall, FallGoal)}");
        Console.WriteLine($"worst: restart {restart:F2} s (goal ≤ {RestartGoal} s) {Verdict(restart, RestartGoal)}");
        Console.WriteLine($"worst: first entry {entry:F2} s (goal ≤ {EntryGoal} s) {Verdict(entry, EntryGoal)}");
    }

    private static string Verdict(double seconds, double goal) => seconds <= goal ? "ok" : "OVER";

    private static (HeadlessHost Host, string Size) Open(int n)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BuiltInLevels.FilePath(n)));
        var host = BenchWorlds.Unloaded(text);
        var map = LevelJson.DecodeMap(text)!;
        return (host, $"{map.L} × {map.W}");
    }

    /// <summary>Virtual seconds from the frame <paramref name="start"/> acts in to the first frame that takes a move.</summary>
    private static double SecondsUntilAccepting(HeadlessHost host, Action start)
    {
        start();
        var frames = 0;
        do
        {
            host.Frame();
            frames++;
        }
        while (!Globals.input(host.World) && frames < 60 * 20);

        return frames * host.FrameTime;
    }

    /// <summary>Rolls up until the block drops off the field, then counts from the frame it left play to the next move taken.</summary>
    private static double FallToMove(HeadlessHost host)
    {
        var block = host.World.Find("Block")!.GetComponent<RollingBody>()!;
        var rolls = 0;
        while (!block.LeftPlay && rolls < 60 * 60)
        {
            if (Globals.input(host.World))
            {
                host.Input.Hold(Key.UpArrow);
            }

            host.Frame();
            host.Input.ReleaseAll();
            rolls++;
        }

        // the frame that dropped the block has run: it counts as the first
        return host.FrameTime + SecondsUntilAccepting(host, () => { });
    }
}
