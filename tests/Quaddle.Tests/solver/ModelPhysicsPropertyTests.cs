using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quaddle.Solver;
using Quaddle.Tests.Play;
using Outcome = Quaddle.Rules.Outcome;

namespace Quaddle.Tests.Solver;

/// <summary>Random small levels with random switches, and random moves: the play scene shows what the field model decides.</summary>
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

    /// <summary>A random level the headless game can show, and random moves (the rules' tests use the same generator).</summary>
    internal static Case Make(int seed)
    {
        var (level, moves) = Quaddle.Rules.Tests.Field.RandomLevels.Make(seed, physics: true);
        return new Case(level, moves);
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

    /// <summary>What the scene shows of the field in play, in the model's terms; empty where they agree.</summary>
    internal static string Differences(PhysicsReplay game)
    {
        var settle = game.Rules;
        var model = settle.Model!;
        var diff = new System.Text.StringBuilder();
        void Check(string what, object shown, object decided)
        {
            if (!Equals(shown, decided) && !(shown is string a && decided is string b && a == b))
            {
                diff.Append(what).Append(": scene ").Append(shown).Append(", model ").Append(decided).Append("; ");
            }
        }

        static string Text(IEnumerable<Coord> cells) => string.Join(" ", cells);
        Check("split", settle.Gate.inControl is { isCube: true }, model.IsSplit);
        if (model.IsSplit)
        {
            Check("DBlock", Text(PhysicsReplay.Cells(settle.Cube0.gameObject)), Text(model.CellsOf(FieldBody.Cube0)));
            Check("DBlock1", Text(PhysicsReplay.Cells(settle.Cube1.gameObject)), Text(model.CellsOf(FieldBody.Cube1)));
            Check("steered", settle.Gate.inControl == settle.Cube1, model.Control == FieldBody.Cube1);
        }
        else
        {
            Check("block", Text(PhysicsReplay.Cells(settle.Block.gameObject)), Text(model.CellsOf(FieldBody.Block)));
        }

        for (var x = 0; x < model.L; x++)
        {
            for (var y = 0; y < model.W; y++)
            {
                var c = new Coord(x, y);
                var tile = settle.Cells.TileAt(c)!;
                Check("tile " + c, !tile.isEmpty && !tile.gameObject.GetComponent<Quaddle.Engine.Physics.BoxCollider>()!.isTrigger, model.Solid(c));
            }
        }

        for (var k = 0; k < settle.Cells.Plates.Count; k++)
        {
            Check("plate " + k, settle.Cells.Plates[k].pressed, model.Used(k));
        }

        return diff.ToString();
    }

    /// <summary>
    /// Random levels, random move strings with undos: after every move the scene shows the model's state (the
    /// block's or the cubes' cells and which is steered, every tile up or down, every plate's memory), and a move
    /// the model ends play with ends it on the scene the same way.
    /// </summary>
    [Property(MaxTest = 400, Arbitrary = new[] { typeof(Cases) })]
    public void After_every_move_the_scene_shows_the_models_state(Case c) => ShowsTheModel(c);

    internal static void ShowsTheModel(Case c)
    {
        var g = GridLevel.FromJson(c.Level, out _)!;
        var moves = WithUndos(g, c.Moves, c.Level.Length + c.Moves.Length);
        var game = PhysicsReplay.Open(c.Level);
        var played = "";
        foreach (var ch in moves.Prepend(' '))
        {
            played += ch;
            switch (ch)
            {
                case 'S':
                    game.Pass();
                    break;
                case 'Z':
                    game.Undo();
                    break;
                case ' ':
                    break;
                default:
                    game.Roll(ch switch { 'U' => Dir.Up, 'D' => Dir.Down, 'L' => Dir.Left, _ => Dir.Right });
                    break;
            }

            var model = game.Rules.Model!;
            if (!model.InPlay)
            {
                // the block ends play standing on a goal that holds only by winning
                var won = !model.IsSplit && model.CellsOf(FieldBody.Block) is [var at] && at == model.Level.Hole && model.Solid(at);
                Assert.True((won ? Outcome.Won : Outcome.Fell) == game.State, c.Level + " after" + played + ": the scene " + game.State);
                return;
            }

            Assert.True(game.State == Outcome.Playing, c.Level + " after" + played + ": the scene " + game.State);
            Assert.True(Differences(game).Length == 0, c.Level + " after" + played + ": " + Differences(game));
        }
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
