using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Engine.Services;
using Quaddle.Solver;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>The hint in play: what it points at, from which state, and when it waits.</summary>
public sealed class HintTests
{
    private static string BuiltIn(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json"));

    private static Hint HintOf(PlayHarness game) => game.World.Find("Canvas")!.GetComponent<Hint>()!;

    private static Key KeyOf(Dir d) => d switch
    {
        Dir.Up => Key.UpArrow,
        Dir.Down => Key.DownArrow,
        Dir.Left => Key.LeftArrow,
        _ => Key.RightArrow,
    };

    private static Dir DirOf(char c) => c switch
    {
        'U' => Dir.Up,
        'D' => Dir.Down,
        'L' => Dir.Left,
        _ => Dir.Right,
    };

    /// <summary>Asks for a hint and runs the frame that delivers it.</summary>
    private static (Dir Roll, bool PassFirst) Ask(PlayHarness game)
    {
        var hint = HintOf(game);
        hint.Show();
        // a switch's flash may still run: the hint waits for it
        Assert.True(game.Host.RunUntil(() => !hint.Waiting, 1), "the hint should be answered once the field rests");
        Assert.True(hint.Last is not null, "the hint should point somewhere");
        return hint.Last!.Value;
    }

    private static void Play(PlayHarness game, string moves)
    {
        foreach (var ch in moves)
        {
            if (ch == 'S')
            {
                game.World.MainCamera!.gameObject.GetComponent<Globals>()!.passControl();
                game.Host.Frame();
            }
            else
            {
                game.Roll(KeyOf(DirOf(ch)));
            }
        }
    }

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        for (var n = 1; n <= BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory)).Count; n++)
        {
            d.Add(n);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Following_the_hint_from_the_start_wins_in_exactly_par_moves(int n)
    {
        var game = new PlayHarness().Play(BuiltIn(n), n);
        var par = game.Run.Levels.Get(n)!.Par;
        for (var move = 0; move < par; move++)
        {
            var (roll, passFirst) = Ask(game);
            if (passFirst)
            {
                Play(game, "S");
            }

            game.Roll(KeyOf(roll));
        }

        Assert.True(game.Host.RunUntil(() => game.Active("lvlCompleted"), 3), $"level {n} should be won after {par} hinted moves");
        Assert.Equal(par, game.Moves);
        if (n == 1)
        {
            // a hint asked for once the level is won is not kept for the next one
            HintOf(game).Show();
            Assert.False(HintOf(game).Waiting);
        }
    }

    /// <summary>A level, moves played first, and what the field then holds that the hint has to see.</summary>
    public static TheoryData<int, string, string> MidLevel() => new()
    {
        // a once switch used
        { 21, "LDRRDLULDRURUUR", "once memory" },
        // an alternating switch pressed (its bridge changed)
        { 22, "LLLUUUULRDDDD", "alternated bridge" },
        // beside a switch that would take away a tile the way needs
        { 23, "DLULULLLDDRRRR", "trap beside the way" },
        // split, "DBlock" steered; then the other cube steered
        { 27, "LDLDDLLUULDRDRRRUURRRRRRD", "split, DBlock steered" },
        { 27, "LDLDDLLUULDRDRRRUURRRRRRDS", "split, DBlock1 steered" },
        { 38, "UDRRUURDRDDDLLULURDDRULULUURRDRURRURDLULDLRURDRULDLLDLULLDDRDRDLUULDRDRRURRSULSU", "split, DBlock1 steered late" },
    };

    [Theory]
    [MemberData(nameof(MidLevel))]
    public void A_hint_mid_level_is_the_first_move_of_an_optimal_way_from_that_state(int n, string moves, string what)
    {
        MidLevelHint(n, moves, what);

        // the same from a search, as before the level's table is ready or for a level too large for one
        MidLevelHint(n, moves, what + ", searched", new SearchLimits(HintTable: 0));
    }

    private static void MidLevelHint(int n, string moves, string what, SearchLimits? limits = null)
    {
        var text = BuiltIn(n);
        var g = GridLevel.FromJson(text, out _)!;
        var game = new PlayHarness(searchLimits: limits).Play(text, n);
        Play(game, moves);

        // the field as the physics game holds it is the state the grid model reaches by the same moves
        var model = ModelState(g, moves);
        var read = FieldState.Read(g, game.World.MainCamera!.gameObject.GetComponent<Globals>()!.rollSettle!);
        Assert.True(read == model, $"{what}: the field reads as {read} but the model holds {model}");

        var before = new BfsSolver(g).SolveFrom(model.State, model.Control);
        Assert.Equal(SolveStatus.Solved, before.Status);
        var (roll, passFirst) = Ask(game);
        var cube = passFirst ? model.Control ^ 1 : model.Control;
        var s = model.State;
        var outcome = GridModel.Roll(g, ref s, cube, roll);
        if (before.Moves == 1)
        {
            Assert.Equal(Outcome.Won, outcome);
            return;
        }

        Assert.Equal(Outcome.Playing, outcome);
        Assert.Equal(before.Moves - 1, new BfsSolver(g).SolveFrom(s, cube).Moves);
        // it names a pass only when no optimal way goes on with the cube already steered
        Assert.Equal(before.Sequence.StartsWith('S'), passFirst);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(23)]
    [InlineData(27)]
    [InlineData(38)]
    public void The_table_of_ways_agrees_with_a_search_from_states_met_on_random_walks(int n)
    {
        var g = GridLevel.FromJson(BuiltIn(n), out _)!;
        var table = HintTable.Build(g)!;
        Assert.Equal(BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory))[n - 1].Par, table.Par);
        var rng = new Random(n);
        var solver = new BfsSolver(g);
        for (var walk = 0; walk < 20; walk++)
        {
            GridModel.Start(g, out var s);
            var control = 0;
            for (var step = 0; step < 60; step++)
            {
                var search = solver.SolveFrom(s, control);
                var look = table.Next(s, control)!;
                Assert.Equal(search.Status == SolveStatus.Solved, look.Winnable);
                if (!look.Winnable)
                {
                    break; // a once switch or a trap can leave a walk with no way on
                }

                Assert.Equal(search.Moves, look.Moves);
                Assert.Equal(search.Sequence.StartsWith('S'), look.PassFirst);
                var split = StateBits.Shape(s) == StateBits.Split;
                if (split && rng.Next(4) == 0)
                {
                    control ^= 1;
                }

                var t = s;
                var d = (Dir)rng.Next(4);
                var r = GridModel.Roll(g, ref t, control, d);
                if (r != Outcome.Playing)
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

    private static (ulong State, int Control) ModelState(GridLevel g, string moves)
    {
        GridModel.Start(g, out var s);
        var control = 0;
        foreach (var ch in moves)
        {
            var split = StateBits.Shape(s) == StateBits.Split;
            if (ch == 'S')
            {
                control ^= split ? 1 : 0;
                continue;
            }

            Assert.Equal(Outcome.Playing, GridModel.Roll(g, ref s, control, DirOf(ch)));
            if (!split && StateBits.Shape(s) == StateBits.Split)
            {
                control = 0;
            }
        }

        return (s, StateBits.Shape(s) == StateBits.Split ? control : 0);
    }

    /// <summary>
    /// A 3 × 7 field won in four rolls along its first row; the light switch in the start's corner takes away a
    /// whole cross row, which no roll can cross.
    /// </summary>
    private static string Cut() => Flat(3, 7, C(0, 0), C(0, 6), switches: new[]
    {
        new SwitchStruct { Pos = C(2, 0), LinkedSquares = { C(0, 3), C(1, 3), C(2, 3) } },
    });

    [Fact]
    public void A_search_that_stops_at_its_byte_budget_says_the_level_is_too_large_not_that_there_is_no_way()
    {
        // an open 40 × 40 field: the goal can be reached, but not within 64 KB of search
        var game = new PlayHarness(searchLimits: new SearchLimits(HintTable: 0, HintBytes: 64 * 1024)).Play(Flat(40, 40, C(0, 0), C(39, 39)));
        var hint = HintOf(game);
        hint.Show();
        game.Host.Frame();
        Assert.False(hint.Waiting);
        Assert.False(game.Active("noWay"));
        Assert.Null(hint.Arrow);
        Assert.Equal("This level is too large for a hint from here.", game.Text("toast"));
    }

    [Fact]
    public void A_state_that_cannot_be_won_says_so_and_Retry_starts_the_level_again()
    {
        var game = new PlayHarness().Play(Cut());
        var hint = HintOf(game);
        Assert.Equal(Dir.Right, Ask(game).Roll);

        game.Roll(Key.DownArrow);
        hint.Show();
        game.Host.Frame();
        Assert.True(game.Active("noWay"));
        Assert.Equal("No way to the goal from here — Retry", game.Text("noWay/message"));
        Assert.Null(hint.Arrow);

        // the panel holds moves as the pause does: no key, pad or swipe rolls behind it, nor is one kept for later
        var cells = game.CellsUnderBlock();
        game.Roll(Key.UpArrow);
        game.Host.PressButton(PadButton.DPadUp);
        game.Host.Swipe(new Vector2(200, 250), new Vector2(200, 450));
        game.Settle();
        Assert.True(game.Active("noWay"));
        Assert.Equal(1, game.Moves);
        Assert.Equal(cells, game.CellsUnderBlock());

        // closed, moves are taken again; asked again, it says so again
        game.World.Find("Canvas")!.FindChild("noWay/close")!.GetComponent<UiButton>()!.Click();
        game.Settle();
        Assert.Equal(1, game.Moves);
        game.Roll(Key.UpArrow);
        Assert.Equal(2, game.Moves);
        hint.Show();
        game.Host.Frame();
        Assert.True(game.Active("noWay"));

        game.World.Find("Canvas")!.FindChild("noWay/retry")!.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.False(game.Active("noWay"));
        Assert.True(game.Host.RunUntil(() => game.Accepting, 6), "the level should start again");
        Assert.Equal(new[] { C(0, 0) }, game.CellsUnderBlock());
        Assert.Equal(Dir.Right, Ask(game).Roll);
    }

    [Fact]
    public void When_the_other_cube_should_move_the_arrow_is_over_it_and_the_hint_says_to_switch_first()
    {
        var game = new PlayHarness().Play(BuiltIn(27), 27);
        // just split, "DBlock" steered; every fewest-moves way goes on with "DBlock1"
        Play(game, "LDLDDLLUULDRDRRRUURRRRRRD");
        var (roll, passFirst) = Ask(game);
        Assert.True(passFirst);
        Assert.Equal("Switch cube first", game.Text("hintNote"));
        Assert.True(game.Active("hintNote"));
        var other = PlayHarness.Cells(game.World.Find("DBlock1")!)[0];
        var arrow = HintOf(game).Arrow!.transform.position;
        Assert.Equal((other.X, other.Y), ((int)MathF.Round(arrow.X), (int)MathF.Round(arrow.Z)));

        // switching and rolling as shown is the first move of a fewest-moves way: the note goes with the arrow
        Play(game, "S" + BfsSolver.Letter(roll));
        Assert.False(game.Active("hintNote"));
    }

    [Theory]
    [InlineData(PlaySource.Library)]
    [InlineData(PlaySource.Online)]
    public void Library_and_online_levels_get_the_hint_too(PlaySource source)
    {
        var context = source == PlaySource.Library ? PlayContext.Library(0) : PlayContext.Online("-Nsome");
        var game = new PlayHarness().Play(Cut(), context: context);
        Assert.True(game.Active("hint"));
        Assert.Equal((Dir.Right, false), Ask(game));
        Assert.NotNull(HintOf(game).Arrow);
    }

    [Fact]
    public void The_hint_waits_for_a_roll_to_end_then_points_from_where_it_ended_and_the_next_roll_takes_the_arrow()
    {
        var game = new PlayHarness().Play(BuiltIn(1), 1);
        var hint = HintOf(game);
        game.Host.HoldKey(Key.LeftArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.LeftArrow);
        // the H key while the block is still rolling
        game.Host.HoldKey(Key.H);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.H);
        Assert.True(hint.Waiting);
        Assert.Null(hint.Arrow);

        Assert.True(game.Host.RunUntil(() => hint.Arrow is not null, 2), "the hint should show once the roll has ended");
        var g = GridLevel.FromJson(BuiltIn(1), out _)!;
        var s = ModelState(g, "L").State;
        var best = new BfsSolver(g).SolveFrom(s, 0);
        Assert.Equal(DirOf(best.Sequence[0]), hint.Last!.Value.Roll);

        // the arrow floats over the block, pointing the way of the roll
        var arrow = hint.Arrow!;
        var cells = game.CellsUnderBlock();
        Assert.Equal((float)cells.Average(c => c.X), arrow.transform.position.X, 3);
        Assert.Equal((float)cells.Average(c => c.Y), arrow.transform.position.Z, 3);
        Assert.True(arrow.transform.position.Y > 1);

        game.Roll(KeyOf(hint.Last!.Value.Roll));
        Assert.Null(hint.Arrow);
        Assert.False(arrow.Exists);
    }

    [Fact]
    public void A_hint_asked_for_during_a_fall_points_from_the_start_once_the_block_is_back()
    {
        var game = new PlayHarness().Play(Cut());
        var hint = HintOf(game);
        game.Roll(Key.UpArrow);
        Assert.True(game.Parse.gameObject.GetComponent<FieldReset>()!.locked, "the block should be falling");
        hint.Show();
        game.Host.RunSeconds(0.5);
        Assert.True(hint.Waiting);
        Assert.Null(hint.Arrow);
        Assert.True(game.Host.RunUntil(() => hint.Arrow is not null, 6), "the hint should show once the block is back");
        Assert.Equal(new[] { C(0, 0) }, game.CellsUnderBlock());
        Assert.Equal((Dir.Right, false), hint.Last);
    }

    [Fact]
    public void The_arrow_goes_after_a_second_or_two_and_the_move_is_not_made_for_the_player()
    {
        var game = new PlayHarness().Play(BuiltIn(1), 1);
        var hint = HintOf(game);
        var where = game.CellsUnderBlock();
        Ask(game);
        Assert.NotNull(hint.Arrow);
        game.Host.RunSeconds(1);
        Assert.NotNull(hint.Arrow);
        game.Host.RunSeconds(1.5);
        Assert.Null(hint.Arrow);
        Assert.Equal(where, game.CellsUnderBlock());
        Assert.Equal(0, game.Moves);
    }

    [Fact]
    public void An_answer_that_arrives_after_the_player_moved_is_dropped_and_the_hint_asked_again()
    {
        Action<Action> searchWork = work => work();
        var game = new PlayHarness(searchWork: work => searchWork(work)).Play(BuiltIn(1), 1);
        // from now on the search is held back until the test lets it run
        Action? held = null;
        searchWork = work => held = work;
        var hint = HintOf(game);
        hint.Show();
        var first = held!;
        held = null;
        game.Roll(Key.LeftArrow);
        // the search asked from the start answers only now
        first();
        game.Host.Frame();
        Assert.True(hint.Waiting);
        Assert.Null(hint.Arrow);
        Assert.NotNull(held);
        held!();
        game.Host.Frame();
        var g = GridLevel.FromJson(BuiltIn(1), out _)!;
        var best = new BfsSolver(g).SolveFrom(ModelState(g, "L").State, 0);
        Assert.Equal(DirOf(best.Sequence[0]), hint.Last!.Value.Roll);
    }

    [Fact]
    public void A_level_too_large_for_a_table_is_kept_as_such_and_not_tried_again_at_every_open()
    {
        var game = new PlayHarness();
        var map = LevelJson.DecodeMap(BuiltIn(40))!;
        var g = GridLevel.From(map, out _)!;
        var builds = 0;
        Searches Limited(SearchLimits limits) => new(new SettingsNumbers(game.Settings), work =>
        {
            builds++;
            work();
        }, SolverWork.MainThread(game.Run), limits: limits);
        var small = Limited(new SearchLimits(HintTable: 3));
        var got = new List<HintTable?>();
        HintTable.Ensure(map, g, small, got.Add);
        game.Host.Frame();
        HintTable.Ensure(map, g, small, got.Add);
        game.Host.Frame();
        Assert.Equal(new HintTable?[] { null, null }, got);
        Assert.Equal(1, builds);
        Assert.Equal(3, game.Settings.GetInt(HintTable.TooLargeKey(map)));

        // a higher limit than the one it passed tries again
        HintTable.Ensure(map, g, Limited(new SearchLimits()), got.Add);
        game.Host.Frame();
        Assert.Equal(2, builds);
        Assert.Equal(game.Run.Levels.Get(40)!.Par, got[^1]!.Par);
    }

    public static TheoryData<Dir, float, float> Directions() => new()
    {
        { Dir.Up, -1, 0 },
        { Dir.Down, 1, 0 },
        { Dir.Left, 0, -1 },
        { Dir.Right, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_arrow_points_the_way_the_block_would_roll(Dir d, float x, float z)
    {
        var tip = Vector3.Transform(Vector3.UnitX, Hint.Rotation(d));
        Assert.Equal(x, tip.X, 4);
        Assert.Equal(0, tip.Y, 4);
        Assert.Equal(z, tip.Z, 4);
    }
}
