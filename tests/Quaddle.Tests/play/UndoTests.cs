/*
 * Plays levels through a PlayHarness and checks that undo restores the exact earlier field. Each
 * test renders the field as one string with FieldState, drives it with Play and Undo, and compares
 * strings from before and after, so a difference in blocks, control, count, tiles or plates fails
 * the test. Levels come from the built-in JSON maps, the Switchboard field, or small flat fields
 * made inside a test. Coordinates are row first: D raises the first number, R the second. A
 * comparison is meaningful only once the harness has settled, since a roll, split or undo takes
 * several frames.
 */
using System.Globalization;
using System.Text;
using Quaddle.Engine.Input;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Play;
using Quaddle.Solver;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class UndoTests
{
    /// <summary>Everything a move can change, as a player could tell it apart: bodies, control, count, tiles, once memories.</summary>
    internal static string FieldState(PlayHarness g)
    {
        var sb = new StringBuilder();
        var gate = Gate(g);
        // The X position tells which form is in play: below 900 the whole block is described,
        // otherwise the two cubes, the one being steered and the marker. A missing marker is
        // written as "none" instead of failing, so its absence can be compared too.
        if (g.Block.transform.position.X < 900)
        {
            sb.Append("block ").Append(string.Join(" ", g.CellsUnderBlock())).Append(g.Rules.isUp ? " standing" : " lying");
        }
        else
        {
            var marker = g.World.Find("index");
            sb.Append("cubes ").Append(PlayHarness.Cells(g.World.Find("DBlock")!)[0]).Append(' ').Append(PlayHarness.Cells(g.World.Find("DBlock1")!)[0])
                .Append(" steering ").Append(gate.inControl?.gameObject.name)
                .Append(" marker ").Append(marker is null ? "none" : PlayHarness.Cells(marker)[0].ToString());
        }

        // The count is part of the state, so an undo that puts the block back but leaves the
        // number of moves wrong is caught as well.
        sb.Append(" | ").Append(g.Text("moves")).Append(g.Active("SWIPE") ? " | switch cube" : "");
        // The children of Map are read in their own order and the results are compared as text, so
        // two equal fields must also list their children in the same order. A child with a Switch
        // is written as a plate; of the rest, those with a name opening with a bracket and a Fall
        // component are written as tiles, and others are left out.
        foreach (var child in g.World.Find("Map")!.Children)
        {
            if (child.GetComponent<Switch>() is { } plate)
            {
                sb.Append(" | plate ").Append(plate.myStruct.Pos).Append(plate.pressed ? " pressed" : "");
            }
            else if (child.name.StartsWith('(') && child.GetComponent<Fall>() is { } fall)
            {
                // A tile is described by its collider, its isEmpty flag and its material
                // separately, so an undo that restores the look of a tile but not whether it
                // carries the block still shows up as a difference.
                var trigger = child.GetComponent<Quaddle.Engine.Physics.BoxCollider>()!.isTrigger;
                sb.Append(" | ").Append(child.name).Append(trigger ? " passable" : " solid").Append(fall.isEmpty ? " empty " : " ")
                    .Append(child.GetComponent<MeshRenderer>()!.material?.name);
            }
        }

        return sb.ToString();
    }

    private static MoveGate Gate(PlayHarness g) => g.World.MainCamera!.gameObject.GetComponent<MoveGate>()!;

    /// <summary>
    /// Any letter other than U, D, L and R becomes Space, so a mistyped move would pass control
    /// instead of raising an error.
    /// </summary>
    private static Key KeyOf(char c) => c switch
    {
        'U' => Key.UpArrow,
        'D' => Key.DownArrow,
        'L' => Key.LeftArrow,
        'R' => Key.RightArrow,
        _ => Key.Space,
    };

    /// <summary>
    /// Plays one letter of a move string and leaves the field ready to compare. S passes control
    /// and needs only one frame, while a roll has to run to its end.
    /// </summary>
    private static void Play(PlayHarness g, char move)
    {
        if (move == 'S')
        {
            g.Host.PressKey(Key.Space);
            g.Host.Frame();
            return;
        }

        g.Roll(KeyOf(move));
        // a split's cubes land after the roll has settled
        g.Settle(3);
    }

    /// <summary>
    /// Presses Z and waits for the field to come to rest, so the caller can read FieldState at
    /// once.
    /// </summary>
    private static void Undo(PlayHarness g)
    {
        g.Host.PressKey(Key.Z);
        g.Settle();
    }

    private static string BuiltIn(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json"));

    /// <summary>
    /// Built-in levels whose solutions press light, heavy, once and alternating switches, cross fragile tiles, split,
    /// roll cubes, pass control and join: after every move of the solution, undo gives back exactly the field of
    /// before, and playing the move again gives exactly the field after it; the level is still won in its count.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(20)]
    public void Every_move_of_a_solution_is_undone_exactly_and_plays_again_the_same(int level)
    {
        var text = BuiltIn(level);
        // The solver supplies the moves, so the test keeps no solution of its own. The sequence
        // may hold S for passing control beside the four roll letters.
        var solution = BfsSolver.Solve(GridLevel.FromJson(text, out _)!).Sequence;
        var g = new PlayHarness().Play(text, level);
        var start = FieldState(g);
        foreach (var (move, i) in solution.Select((m, i) => (m, i)))
        {
            var before = FieldState(g);
            Play(g, move);
            // The win must come on the last move of the solution. The loop ends here because undo
            // does nothing after a win, so the comparison below could not hold.
            if (g.Active("lvlCompleted"))
            {
                Assert.Equal(solution.Length - 1, i);
                break;
            }

            var after = FieldState(g);
            // Passing control is not a move: an undo here would take back the roll before it, and
            // the comparison with the state before the pass would fail.
            if (move == 'S')
            {
                continue;
            }

            Undo(g);
            Assert.Equal(before, FieldState(g));
            Play(g, move);
            Assert.Equal(after, FieldState(g));
        }

        Assert.True(g.Active("lvlCompleted"), "the solution still wins");
        // The passes are left out of the expected count. Every roll but the last was played,
        // undone and played again, so this also shows that an undone roll is not counted twice.
        Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, "in {0} moves", solution.Count(c => c != 'S')), g.Text("lvlCompleted/movesTxt"));
        Assert.NotEqual(start, FieldState(g));
    }

    /// <summary>
    /// A 9 × 7 field, start (4, 3), with one switch of each kind a roll or two away and two fragile tiles: lying up
    /// covers the fragile (2, 3) and the light switch (3, 3); two rolls down stand on the heavy switch (7, 3); lying
    /// left covers the alternating switch (4, 2); lying right covers the once switch (4, 5); standing two rolls left
    /// is on the fragile (4, 0).
    /// </summary>
    private static string Switchboard()
    {
        // Builds a switch from only the properties that differ from a light one that activates its
        // links, which keeps the list below readable.
        SwitchStruct S(Coord at, bool heavy = false, bool alternate = false, bool activate = true, bool once = false, params Coord[] links) =>
            new(at, links.ToList(), divide: false, heavy: heavy, alternate: alternate, activate: activate, once: once);
        // The links of the activating light switch start empty and those of the two switches with
        // activate false start solid, so a press has something to change. The alternating switch
        // links one of each: (0, 6) starts empty and (8, 3) solid.
        return Flat(9, 7, C(4, 3), C(8, 6), empty: new[] { C(0, 0), C(0, 6) }, fragile: new[] { C(2, 3), C(4, 0) },
            S(C(3, 3), links: C(0, 0)),
            S(C(7, 3), heavy: true, activate: false, links: C(8, 0)),
            S(C(4, 2), alternate: true, links: new[] { C(0, 6), C(8, 3) }),
            S(C(4, 5), once: true, activate: false, links: C(1, 6)));
    }

    /// <summary>
    /// Each string keeps the block on the field, starting from standing on (4, 3). For example RL
    /// lies on (4, 4) and (4, 5), over the once switch, then stands on (4, 3) again with the switch
    /// already used.
    /// </summary>
    public static TheoryData<string, string> Moves => new()
    {
        { "U", "lying on a fragile tile and over the light switch" },
        { "UD", "back up to standing" },
        { "DD", "the heavy switch under the standing block" },
        { "RL", "the once switch, and back" },
        { "RLRL", "the once switch a second time" },
        { "LRL", "the alternating switch twice" },
    };

    /// <summary>
    /// Records the state before the first move and after each one, then undoes them in reverse. RL
    /// gives three states, so the loop starts at index 1 and ends at index 0, the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Undoing_moves_one_by_one_walks_back_through_every_state_to_a_fresh_start(string moves, string what)
    {
        var g = new PlayHarness().Play(Switchboard());
        var states = new List<string> { FieldState(g) };
        foreach (var m in moves)
        {
            Play(g, m);
            states.Add(FieldState(g));
        }

        Assert.False(g.Fell, what);
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Undo(g);
            Assert.Equal(states[i], FieldState(g));
        }

        // nothing more to take back
        Undo(g);
        Assert.Equal(states[0], FieldState(g));
        // The first state was taken from this same game, so a second, untouched game confirms that
        // the state undo arrived at is that of a newly opened level.
        var fresh = new PlayHarness().Play(Switchboard());
        Assert.Equal(FieldState(fresh), states[0]);
    }

    /// <summary>
    /// The last letter of each string is the fatal one. UUU lies on (3, 3) and (2, 3), stands on
    /// (1, 3), then reaches past row 0; DDD stands on (7, 3), then reaches past row 8, the last.
    /// </summary>
    [Theory]
    [InlineData("LL", "standing on the fragile tile")]
    [InlineData("UUU", "off the field")]
    [InlineData("DDD", "after the heavy switch, off the field")]
    public void A_move_that_fell_is_undone_once_the_field_is_back(string moves, string how)
    {
        var g = new PlayHarness().Play(Switchboard());
        foreach (var m in moves[..^1])
        {
            Play(g, m);
        }

        var before = FieldState(g);
        // The fatal roll skips the Play helper because the test has to act while the block is
        // still falling, not after the field has settled.
        g.Roll(KeyOf(moves[^1]));
        Assert.True(g.Host.RunUntil(() => g.Fell, 2), how);
        // pressed during the fall: a roll is not kept for the new field, undo is, until the block has landed on it
        g.Host.PressKey(Key.RightArrow);
        g.Host.PressKey(Key.Z);
        Assert.True(g.Host.RunUntil(() => g.Accepting, 8));
        g.Settle();
        Assert.Equal(before, FieldState(g));
    }

    /// <summary>
    /// One frame with the key held starts the roll, and the count already reads 1 move while it is
    /// under way. The first settle lets the roll finish and the second lets the waiting undo run.
    /// </summary>
    [Fact]
    public void Undo_pressed_during_a_roll_waits_for_it_and_then_takes_that_roll_back()
    {
        var g = new PlayHarness().Play(Switchboard());
        var before = FieldState(g);
        g.Host.HoldKey(Key.UpArrow);
        g.Host.Frame();
        g.Host.ReleaseKey(Key.UpArrow);
        g.Host.PressKey(Key.Backspace);
        Assert.Equal("1 move", g.Text("moves"));
        g.Settle();
        g.Settle();
        Assert.Equal(before, FieldState(g));
    }

    [Fact]
    public void Undo_after_a_win_does_nothing_and_no_undo_changes_progress_or_settings()
    {
        // From (0, 1) the block lies on (1, 1) and (2, 1), then stands on the goal (3, 1), so two
        // D moves win.
        var g = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(3, 1)), builtInNumber: 4);
        Play(g, 'D');
        Play(g, 'U');
        // The fallback -7 stands out from real values, so an undo that wrote the key for the first
        // time would be noticed too.
        var settings = g.Settings.GetInt(Globals.Keys.achievement, -7);
        Undo(g);
        Undo(g);
        Assert.Equal(settings, g.Settings.GetInt(Globals.Keys.achievement, -7));
        Play(g, 'D');
        Play(g, 'D');
        g.Host.RunSeconds(1);
        Assert.True(g.Active("lvlCompleted"));
        Assert.False(g.World.Find("Canvas")!.FindChild("undo")!.GetComponent<Quaddle.Engine.UI.UiButton>()!.interactable);
        var won = FieldState(g);
        Undo(g);
        g.Host.RunSeconds(1);
        Assert.Equal(won, FieldState(g));
        Assert.Equal("2 moves", g.Text("moves"));
        Assert.Equal(5, g.Settings.GetInt(Globals.Keys.achievement));
    }

    /// <summary>
    /// The switch at (3, 3) splits the block into cubes on (5, 1) and (5, 5), which two D rolls
    /// from (0, 3) reach.
    /// </summary>
    [Fact]
    public void Passing_control_is_not_a_move_and_undo_keeps_the_control_the_roll_started_with()
    {
        var split = new SwitchStruct(C(3, 3), new List<Coord> { C(5, 1), C(5, 5) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        var g = new PlayHarness().Play(Flat(9, 7, C(0, 3), C(8, 6), null, null, split));
        Play(g, 'D');
        Play(g, 'D');
        var splitState = FieldState(g);
        // The space after the name matters: without it the text would also match DBlock1.
        Assert.Contains("steering DBlock ", splitState);

        // pass, then roll: undo goes back to the passed control, not before the pass
        Play(g, 'S');
        var passed = FieldState(g);
        Assert.Contains("steering DBlock1 ", passed);
        Play(g, 'U');
        Undo(g);
        Assert.Equal(passed, FieldState(g));

        // roll, then pass: undo takes the roll back with the control it was made with
        Play(g, 'U');
        Play(g, 'S');
        Undo(g);
        Assert.Equal(passed, FieldState(g));

        // and once more: back to before the split, the whole block lying before the switch
        Undo(g);
        Assert.StartsWith("block (1, 3) (2, 3) lying", FieldState(g));
        Assert.DoesNotContain("switch cube", FieldState(g));
        Assert.Null(g.World.Find("index"));
    }

    /// <summary>
    /// Two passes bring control back to the first cube, and L takes it from (5, 1) to the edge at
    /// (5, 0), so one more L drops it.
    /// </summary>
    [Fact]
    public void A_cube_that_fell_is_undone_back_into_the_split_with_its_marker_once_the_field_is_back()
    {
        var split = new SwitchStruct(C(3, 3), new List<Coord> { C(5, 1), C(5, 5) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        var g = new PlayHarness().Play(Flat(9, 7, C(0, 3), C(8, 6), null, null, split));
        Play(g, 'D');
        Play(g, 'D');
        Play(g, 'S');
        Play(g, 'S');
        Play(g, 'L');
        var before = FieldState(g);
        Assert.Contains("cubes (5, 0) (5, 5) steering DBlock marker (5, 0)", before);
        g.Roll(Key.LeftArrow);
        Assert.True(g.Host.RunUntil(() => g.World.Find("DBlock")!.transform.position.Y < -1, 2), "the cube drops off the field");
        Assert.True(g.Host.RunUntil(() => g.Accepting, 8));
        // After the fall the level starts over with the whole block and no moves, yet the history
        // survives: undo goes from this new field straight back into the split.
        Assert.StartsWith("block (0, 3) standing | 0 moves", FieldState(g));
        Undo(g);
        g.Host.Frame();
        Assert.Equal(before, FieldState(g));
        // Rolling on from (5, 0) to (5, 1) shows that the restored cube can be steered and does
        // not merely look right.
        Play(g, 'R');
        Assert.Equal(new[] { C(5, 1) }, PlayHarness.Cells(g.World.Find("DBlock")!));
    }

    /// <summary>
    /// The button follows the history: off on a new level, on after a roll, and off again once that
    /// roll is taken back.
    /// </summary>
    [Fact]
    public void The_undo_button_takes_a_move_back_and_is_off_with_nothing_to_take_back()
    {
        var g = new PlayHarness().Play(Switchboard());
        var undo = g.World.Find("Canvas")!.FindChild("undo")!.GetComponent<Quaddle.Engine.UI.UiButton>()!;
        var before = FieldState(g);
        Assert.False(undo.interactable, "nothing to take back yet");
        Play(g, 'D');
        Assert.True(undo.interactable);
        undo.Click();
        g.Settle();
        Assert.Equal(before, FieldState(g));
        Assert.False(undo.interactable);
    }
}
