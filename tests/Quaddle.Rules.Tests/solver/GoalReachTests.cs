using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Solver;

/// <summary>The quick "no way" proof: it never refuses a state that can be won, and it catches the plain dead ends.</summary>
public class GoalReachTests
{
    private static Dir DirOf(char c) => c switch
    {
        'U' => Dir.Up,
        'D' => Dir.Down,
        'L' => Dir.Left,
        _ => Dir.Right,
    };

    private static SwitchStruct Plate(Coord at, bool alternate, bool activate, bool once = false, bool heavy = false, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: heavy, alternate: alternate, activate: activate, once: once);

    /// <summary>7 × 7, the goal ringed by missing cells; switches raise and toggle tiles elsewhere.</summary>
    private static string WalledOff() => Flat(7, 7, C(0, 0), C(5, 5),
        new[] { C(4, 4), C(4, 5), C(4, 6), C(5, 4), C(5, 6), C(6, 4), C(6, 5), C(6, 6), C(2, 3) },
        null,
        Plate(C(2, 0), alternate: true, activate: true, links: C(2, 3)),
        Plate(C(0, 3), alternate: false, activate: true, heavy: true, links: C(2, 3)));

    /// <summary>A 3 × 7 field cut by a missing column; a once switch raises one bridge cell, another switch takes it away.</summary>
    private static string OnceBridge() => Flat(3, 7, C(0, 0), C(0, 6),
        new[] { C(0, 4), C(1, 4), C(2, 4) },
        null,
        Plate(C(2, 0), alternate: true, activate: true, once: true, links: C(0, 4)),
        Plate(C(2, 2), alternate: false, activate: false, links: C(0, 4)));

    /// <summary>The same cut, its bridge raised only by a heavy switch, so the block must stand on it first.</summary>
    private static string HeavyBridge() => Flat(3, 7, C(0, 0), C(0, 6),
        new[] { C(0, 4), C(1, 4), C(2, 4) },
        null,
        Plate(C(2, 1), alternate: false, activate: true, heavy: true, links: C(0, 4)));

    /// <summary>Won only by splitting and joining the cubes past a gap the whole block cannot cross.</summary>
    private static string SplitAcross() => Flat(3, 11, C(1, 0), C(1, 10),
        new[] { C(1, 4), C(0, 4), C(2, 4), C(1, 5), C(0, 5), C(2, 5) },
        null,
        new SwitchStruct(C(1, 3), new List<Coord> { C(0, 6), C(2, 8) }, divide: true, heavy: false, alternate: false, activate: false, once: false));

    /// <summary>A corridor whose last roll lands on a plate that takes away the tile under it; then with a plate that puts it back.</summary>
    private static string Trap(bool putBack) => Flat(1, 7, C(0, 0), C(0, 6), null, null, putBack
        ? new[] { Plate(C(0, 5), alternate: false, activate: false, links: C(0, 5)), Plate(C(0, 4), alternate: true, activate: true, links: C(0, 5)) }
        : new[] { Plate(C(0, 5), alternate: false, activate: false, links: C(0, 5)) });

    /// <summary>Fixtures, moves from the start, and whether the state then reached is one the check refuses.</summary>
    public static TheoryData<string, string, string, bool> Cases() => new()
    {
        { "walled off", WalledOff(), "", true },
        { "walled off, a switch pressed", WalledOff(), "D", true },
        { "once bridge, before", OnceBridge(), "", false },
        { "once bridge, raised", OnceBridge(), "D", false },
        { "once bridge, raised then taken away", OnceBridge(), "DRR", true },
        { "heavy bridge", HeavyBridge(), "", false },
        { "split and join", SplitAcross(), "", false },
        { "trap under the last roll", Trap(putBack: false), "", true },
        { "trap, then a plate that puts the tile back", Trap(putBack: true), "", false },
        { "split, cubes dropped", SplitAcross(), "RR", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refuses_only_states_without_a_way_and_catches_the_plain_dead_ends(string what, string level, string moves, bool refused)
    {
        var g = GridLevel.FromJson(level, out var error) ?? throw new InvalidOperationException(error);
        Assert.Equal(Outcome.Playing, GridModel.Start(g, out var s));
        foreach (var ch in moves)
        {
            Assert.Equal(Outcome.Playing, GridModel.Roll(g, ref s, 0, DirOf(ch)));
        }

        var winnable = new BfsSolver(g).SolveFrom(s, 0).Status == SolveStatus.Solved;
        Assert.True(refused != winnable, what + ": the fixture should " + (refused ? "have no way" : "be winnable"));
        Assert.Equal(refused, GoalReach.CannotWin(g, s));
        Assert.Equal(!refused, HintMove.Search(g, s, 0)!.Winnable);
    }

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var level in BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory)))
        {
            d.Add(level.Number);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Never_refuses_a_winnable_state_met_on_random_walks_through_a_built_in_level(int n)
    {
        var g = GridLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json")), out _)!;
        var table = HintTable.Build(g)!;
        var rng = new Random(n);
        for (var walk = 0; walk < 30; walk++)
        {
            GridModel.Start(g, out var s);
            var control = 0;
            for (var step = 0; step < 80; step++)
            {
                var winnable = table.Next(s, control)!.Winnable;
                Assert.False(winnable && GoalReach.CannotWin(g, s), $"level {n}: a winnable state refused after {step} random moves");
                var split = StateBits.Shape(s) == StateBits.Split;
                if (split && rng.Next(4) == 0)
                {
                    control ^= 1;
                }

                var t = s;
                if (GridModel.Roll(g, ref t, control, (Dir)rng.Next(4)) != Outcome.Playing)
                {
                    continue;
                }

                if (!split && StateBits.Shape(t) == StateBits.Split)
                {
                    control = 0;
                }

                s = t;
            }
        }
    }
}
