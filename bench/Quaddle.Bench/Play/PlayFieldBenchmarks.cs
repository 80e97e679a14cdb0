using BenchmarkDotNet.Attributes;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Play;

namespace Quaddle.Bench.Play;

/// <summary>Building a level, one physics step on a big field, and frames while the block rolls.</summary>
[MemoryDiagnoser]
public class PlayFieldBenchmarks
{
    private HeadlessHost big = null!;
    private HeadlessHost rolling = null!;
    private ParseMap parse = null!;
    private string level30 = "";

    [GlobalSetup]
    public void Setup()
    {
        big = BenchWorlds.Game(BenchWorlds.Level(64, 64));
        big.RunSeconds(4);
        rolling = BenchWorlds.Game(BenchWorlds.Level(64, 64));
        rolling.RunSeconds(4);
        level30 = BenchWorlds.Level(30, 30, 10);
        var host = BenchWorlds.Game(level30);
        parse = host.World.Find("/Map")!.GetComponent<ParseMap>()!;
    }

    /// <summary>One fixed step of a 64 × 64 field, its rim and a resting block.</summary>
    [Benchmark]
    public void PhysicsStep64() => big.World.Physics.Step(0.02f);

    /// <summary>Building a 30 × 30 level with 10 switches: the build alone, the field is dropped between runs.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public bool Parse30x30() => parse.parse(level30);

    [IterationCleanup(Target = nameof(Parse30x30))]
    public void DropField()
    {
        foreach (var c in parse.Map.Children.ToList())
        {
            parse.World.Destroy(c);
        }

        parse.World.Tick(0, InputState.Empty);
    }

    /// <summary>A headless frame on a 64 × 64 field while the block keeps rolling left and right.</summary>
    [Benchmark]
    public void FrameWhileRolling64()
    {
        if (Globals.input(rolling.World))
        {
            rolling.Input.Hold(BenchWorlds.Moves(rolling) % 2 == 0 ? Key.LeftArrow : Key.RightArrow);
        }

        rolling.Frame();
        rolling.Input.ReleaseAll();
    }
}
