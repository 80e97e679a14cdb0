using BenchmarkDotNet.Attributes;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Play;

namespace Quaddle.Bench.Play;

/// <summary>Building a level, one physics step on a big field, and frames while the block rolls.</summary>
[MemoryDiagnoser]
public class PlayFieldBenchmarks
{
    private HeadlessHost _big = null!;
    private HeadlessHost _rolling = null!;
    private ParseMap _parse = null!;
    private string _level30 = "";

    [GlobalSetup]
    public void Setup()
    {
        _big = BenchWorlds.Game(BenchWorlds.Level(64, 64));
        _big.RunSeconds(4);
        _rolling = BenchWorlds.Game(BenchWorlds.Level(64, 64));
        _rolling.RunSeconds(4);
        _level30 = BenchWorlds.Level(30, 30, 10);
        var host = BenchWorlds.Game(_level30);
        _parse = host.World.Find("/Map")!.GetComponent<ParseMap>()!;
    }

    /// <summary>One fixed step of a 64 × 64 field, its rim and a resting block.</summary>
    [Benchmark]
    public void PhysicsStep64() => _big.World.Physics.Step(0.02f);

    /// <summary>Building a 30 × 30 level with 10 switches: the build alone, the field is dropped between runs.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public bool Parse30x30() => _parse.parse(_level30);

    [IterationCleanup(Target = nameof(Parse30x30))]
    public void DropField()
    {
        foreach (var c in _parse.Map.Children.ToList())
        {
            _parse.World.Destroy(c);
        }

        _parse.World.Tick(0, InputState.Empty);
    }

    /// <summary>A headless frame on a 64 × 64 field while the block keeps rolling left and right.</summary>
    [Benchmark]
    public void FrameWhileRolling64()
    {
        if (Globals.input(_rolling.World))
        {
            _rolling.Input.Hold(BenchWorlds.Moves(_rolling) % 2 == 0 ? Key.LeftArrow : Key.RightArrow);
        }

        _rolling.Frame();
        _rolling.Input.ReleaseAll();
    }
}
