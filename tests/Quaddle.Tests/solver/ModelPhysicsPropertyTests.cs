using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quaddle.Solver;
using Quaddle.Tests.Play;
using Outcome = Quaddle.Rules.Outcome;

namespace Quaddle.Tests.Solver;

/// <summary>Random small levels with random switches, and random moves: the grid model and the physics game agree.</summary>
public class ModelPhysicsPropertyTests
{
    public sealed record Case(string Level, string Moves)
    {
        public override string ToString() => "level " + Level + " moves " + Moves;
    }

    public static class Cases
    {
        public static Arbitrary<Case> Arb() => Gen.Choose(0, int.MaxValue).Select(Make).ToArbitrary();
    }

    /// <summary>A level of 3–7 × 3–6 cells with missing and fragile cells and up to four switches of every kind.</summary>
    internal static Case Make(int seed)
    {
        var r = new Random(seed);
        int l = r.Next(3, 8), w = r.Next(3, 7);
        Coord Any() => new(r.Next(l), r.Next(w));
        var start = Any();
        Coord hole;
        do
        {
            hole = Any();
        }
        while (hole == start);

        var empty = new List<Coord>();
        var fragile = new List<Coord>();
        for (var x = 0; x < l; x++)
        {
            for (var y = 0; y < w; y++)
            {
                var c = new Coord(x, y);
                var p = r.NextDouble();
                if (c != start && p < 0.14)
                {
                    empty.Add(c);
                }
                else if (c != start && p < 0.22)
                {
                    fragile.Add(c);
                }
            }
        }

        var switches = new List<SwitchStruct>();
        var count = r.Next(0, 5);
        for (var k = 0; k < count; k++)
        {
            var at = Any();
            if (at == hole)
            {
                continue;
            }

            var kind = r.Next(4);
            if (kind == 3)
            {
                // split: two different cells, neither the goal (a cube dropped there never reports its landing)
                var a = Any();
                var b = Any();
                if (a == b || a == hole || b == hole)
                {
                    continue;
                }

                switches.Add(new SwitchStruct(at, new List<Coord> { a, b }, divide: true, heavy: false, alternate: false, activate: false, once: false));
                continue;
            }

            var links = new List<Coord>();
            var n = r.Next(0, 4);
            for (var i = 0; i < n; i++)
            {
                // now and then a cell twice, or one just off the grid
                links.Add(r.Next(12) == 0 && links.Count > 0 ? links[^1] : r.Next(15) == 0 ? new Coord(l, 0) : Any());
            }

            switches.Add(new SwitchStruct(at, links, divide: false, heavy: kind == 1, alternate: r.Next(2) == 0, activate: r.Next(3) > 0, once: r.Next(3) == 0));
        }

        var map = new Map(l, w, hole, start, empty.ToArray(), fragile.ToArray(), switches.ToArray());
        var moves = new char[r.Next(1, 26)];
        for (var i = 0; i < moves.Length; i++)
        {
            moves[i] = "UDLRUDLRS"[r.Next(9)];
        }

        return new Case(LevelJson.Encode(map), new string(moves));
    }

    /// <summary>Moves up to (not including) one that the model does not follow: a cube rolled onto the other.</summary>
    internal static string Followed(GridLevel g, string moves)
    {
        var m = ModelReplay.Run(g, moves);
        if (m.Outcome != Outcome.Blocked)
        {
            return moves;
        }

        var rolls = 0;
        for (var i = 0; i < moves.Length; i++)
        {
            if (moves[i] != 'S' && ++rolls == m.Moves)
            {
                return moves[..i];
            }
        }

        return moves;
    }

    [Property(MaxTest = 600, Arbitrary = new[] { typeof(Cases) })]
    public void The_model_and_the_physics_game_end_the_same_way(Case c)
    {
        var g = GridLevel.FromJson(c.Level, out var error)!;
        Assert.Null(error);
        var moves = Followed(g, c.Moves);
        var model = ModelReplay.Run(g, moves);
        var physics = PhysicsReplay.Run(c.Level, moves);
        Assert.Equal(model.ToString(), physics.ToString());
    }

    /// <summary>The case's moves with undos put in by its own seed, cut before a roll the model does not follow.</summary>
    internal static string WithUndos(GridLevel g, string moves, int seed)
    {
        var r = new Random(seed);
        var sb = new System.Text.StringBuilder();
        foreach (var m in moves)
        {
            sb.Append(m);
            if (r.Next(3) == 0)
            {
                sb.Append('Z', r.Next(1, 3));
            }
        }

        var all = sb.ToString();
        for (var i = 1; i <= all.Length; i++)
        {
            if (ModelReplay.Run(g, all[..i]).Outcome == Outcome.Blocked)
            {
                return all[..(i - 1)];
            }
        }

        return all;
    }

    [Property(MaxTest = 200, Arbitrary = new[] { typeof(Cases) })]
    public void With_undos_the_model_and_the_physics_game_still_end_the_same_way(Case c)
    {
        var g = GridLevel.FromJson(c.Level, out _)!;
        var moves = WithUndos(g, c.Moves, c.Level.Length + c.Moves.Length);
        Assert.Equal(ModelReplay.Run(g, moves).ToString(), PhysicsReplay.Run(c.Level, moves).ToString());
    }

    /// <summary>
    /// Built-in solutions with a detour taken back after every third move (a roll the model says neither falls nor
    /// wins, then Z): still won, in the solution's count, by the model and by the physics game.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(19)]
    public void A_solution_with_undone_detours_wins_like_the_solution(int level)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + level + ".json"));
        var g = GridLevel.FromJson(text, out _)!;
        var solution = BfsSolver.Solve(g).Sequence;
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < solution.Length; i++)
        {
            sb.Append(solution[i]);
            if (i % 3 != 2 || i == solution.Length - 1)
            {
                continue;
            }

            foreach (var d in "UDLR")
            {
                if (ModelReplay.Run(g, sb.ToString() + d).Outcome == Outcome.Playing)
                {
                    sb.Append(d).Append('Z');
                    break;
                }
            }
        }

        var detoured = sb.ToString();
        Assert.True(detoured.Count(ch => ch == 'Z') >= solution.Length / 6, "most detours should be possible");
        var won = "won in " + solution.Count(ch => ch != 'S') + " moves";
        Assert.Equal(won, ModelReplay.Run(g, detoured).ToString());
        Assert.Equal(won, PhysicsReplay.Run(text, detoured).ToString());
    }
}
