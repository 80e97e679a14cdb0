/*
 * Drives whole levels through a headless harness with key, pad and stick input, then checks where
 * the block or cubes stand, the move count, the control marker and the on-screen texts. Most split
 * tests share one level in which two rolls down set off the split, and then follow which cube the
 * move gate on the main camera steers. Settling runs the game until it rests, so tests that need
 * to act in mid-roll hold a key for one frame by hand instead. In cells the first number grows
 * downward and the second to the right.
 */
using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>Split control, the remembered key, restart and the controller in play.</summary>
public class ControlsTests
{
    /// <summary>
    /// Builds a heavy-free dividing switch; the order of the cells matters, because the first cube
    /// ("DBlock") lands on `first` and is steered first, while "DBlock1" lands on `second`.
    /// </summary>
    private static SwitchStruct Split(Coord at, Coord first, Coord second) =>
        new(at, new List<Coord> { first, second }, divide: true, heavy: false, alternate: false, activate: false, once: false);

    /// <summary>9 × 7, start (0, 3); two rolls down stand the block on a split switch at (3, 3) dropping cubes on (5, 1) and (5, 5).</summary>
    private static string SplitLevel() => Flat(9, 7, C(0, 3), C(8, 6), null, null, Split(C(3, 3), C(5, 1), C(5, 5)));

    /// <summary>
    /// The gate's `inControl` tells which cube takes the next roll.
    /// </summary>
    private static MoveGate Gate(PlayHarness g) => g.World.MainCamera!.gameObject.GetComponent<MoveGate>()!;

    /// <summary>
    /// Turns the marker's world X and Z into a cell by rounding, so small offsets do not matter;
    /// the result is null when no marker exists, which differs from a marker at the wrong cell.
    /// </summary>
    private static (int, int)? MarkerCell(PlayHarness g) =>
        g.World.Find("index") is { } m ? ((int)MathF.Round(m.transform.position.X), (int)MathF.Round(m.transform.position.Z)) : null;

    /// <summary>
    /// Twelve keys are two rolls onto the switch and five up/down pairs. Each pair cancels itself,
    /// so the first cube must end where it landed, on (5, 1), with 12 moves counted. A lost key
    /// would show in the count.
    /// </summary>
    [Fact]
    public void Twelve_keys_sent_during_rolls_and_a_split_drop_all_count()
    {
        var g = new PlayHarness().Play(SplitLevel());
        // down twice onto the split switch, then the first cube up and down
        var keys = new[] { Key.DownArrow, Key.DownArrow }.Concat(Enumerable.Repeat(new[] { Key.UpArrow, Key.DownArrow }, 5).SelectMany(k => k)).ToArray();
        // Counts keys that arrive while input is closed. Without at least one, the test would pass
        // without ever trying the remembered key.
        var whileClosed = 0;
        foreach (var k in keys)
        {
            if (!g.Accepting)
            {
                whileClosed++;
            }

            g.Host.PressKey(k);
            g.Host.RunSeconds(0.55);
        }

        g.Settle(3);
        Assert.True(whileClosed >= 1, "some keys should come while input is closed");
        Assert.Equal(12, g.Moves);
        Assert.Equal(new[] { C(5, 1) }, PlayHarness.Cells(g.World.Find("DBlock")!));
    }

    [Fact]
    public void The_marker_shows_over_the_steered_cube_from_the_split_on()
    {
        var g = new PlayHarness().Play(SplitLevel());
        g.Roll(Key.DownArrow);
        // The second roll is started by hand and not settled, because the check has to happen
        // while the cubes are still in the air.
        g.Host.HoldKey(Key.DownArrow);
        g.Host.Frame();
        g.Host.ReleaseKey(Key.DownArrow);
        // On a split the whole block is moved far off the field, so a large X is the sign that the
        // split has begun.
        Assert.True(g.Host.RunUntil(() => g.Block.transform.position.X > 900, 1), "the block splits");
        g.Host.Frame();
        // the cubes are still dropping and the marker is already over the first
        Assert.False(g.Accepting);
        Assert.Equal((5, 1), MarkerCell(g));
        Assert.True(g.World.Find("index")!.transform.position.Y >= 2);
        g.Settle(3);
        Assert.Equal((5, 1), MarkerCell(g));
    }

    /// <summary>
    /// Labels for the three inputs; the switch in `Pass` maps each to a press, with anything but
    /// "Space" and "Tab" meaning the pad's X.
    /// </summary>
    public static TheoryData<string> PassKeys => new() { "Space", "Tab", "pad X" };

    [Theory]
    [MemberData(nameof(PassKeys))]
    public void Space_Tab_and_the_controller_X_pass_control_and_the_marker_follows(string how)
    {
        var g = new PlayHarness().Play(SplitLevel());
        g.Rolls(Key.DownArrow, Key.DownArrow);
        g.Settle(3);
        void Pass()
        {
            switch (how)
            {
                case "Space":
                    g.Host.PressKey(Key.Space);
                    break;
                case "Tab":
                    g.Host.PressKey(Key.Tab);
                    break;
                default:
                    g.Host.PressButton(PadButton.X);
                    break;
            }

            g.Host.Frame();
        }

        Pass();
        Assert.Equal("DBlock1", Gate(g).inControl!.gameObject.name);
        Assert.Equal((5, 5), MarkerCell(g));
        // Only the steered cube may react: "DBlock1" goes from (5, 5) to (4, 5), and the marker
        // has to move along with it.
        g.Roll(Key.UpArrow);
        Assert.Equal(new[] { C(4, 5) }, PlayHarness.Cells(g.World.Find("DBlock1")!));
        Assert.Equal((4, 5), MarkerCell(g));
        Pass();
        Assert.Equal("DBlock", Gate(g).inControl!.gameObject.name);
        Assert.Equal((5, 1), MarkerCell(g));
        // Two rolls before the split and one cube roll make 3; the two passes are not counted as
        // moves.
        Assert.Equal(3, g.Moves);
    }

    [Fact]
    public void A_pass_pressed_during_a_cube_roll_is_played_when_it_ends()
    {
        var g = new PlayHarness().Play(SplitLevel());
        g.Rolls(Key.DownArrow, Key.DownArrow);
        g.Settle(3);
        g.Host.HoldKey(Key.UpArrow);
        g.Host.Frame();
        g.Host.ReleaseKey(Key.UpArrow);
        // Tab comes while "DBlock" is still rolling from (5, 1) to (4, 1). Control must stay with
        // it until the roll ends, and only then go to "DBlock1"; a pass taken at once would fail
        // the next check.
        g.Host.PressKey(Key.Tab);
        Assert.Equal("DBlock", Gate(g).inControl!.gameObject.name);
        g.Settle();
        g.Host.Frame();
        Assert.Equal("DBlock1", Gate(g).inControl!.gameObject.name);
        Assert.Equal(new[] { C(4, 1) }, PlayHarness.Cells(g.World.Find("DBlock")!));
    }

    [Fact]
    public void The_controller_rolls_with_the_d_pad_and_the_stick_and_a_held_push_repeats()
    {
        // From (4, 4), up lays the block on (2, 4) and (3, 4), and a second up stands it on (1,
        // 4).
        var g = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        g.Host.PressButton(PadButton.DPadUp);
        g.Settle();
        Assert.Equal(new[] { C(2, 4), C(3, 4) }, g.CellsUnderBlock());
        // A slanted push counts by its stronger axis: 0.9 upward beats 0.2 to the right. Letting
        // go after one frame keeps it to a single roll.
        g.Host.Input.SetStick(new Vector2(0.2f, 0.9f));
        g.Host.Frame();
        g.Host.Input.SetStick(Vector2.Zero);
        g.Settle();
        Assert.Equal(new[] { C(1, 4) }, g.CellsUnderBlock());

        // a stick held down rolls on and on; a slight lean does nothing
        g.Host.Input.SetStick(new Vector2(0, -1));
        // Two moves are already made, so the held stick must add three: lying on (2, 4) and (3,
        // 4), standing on (4, 4), then lying on (5, 4) and (6, 4).
        g.Host.RunUntil(() => g.Moves == 5, 3);
        // At 0.3 the stick is still tilted but no longer pushes; if it did, a sixth move would
        // follow while settling.
        g.Host.Input.SetStick(new Vector2(0, -0.3f));
        g.Settle();
        Assert.Equal(5, g.Moves);
        Assert.Equal(new[] { C(5, 4), C(6, 4) }, g.CellsUnderBlock());

        g.Host.PressButton(PadButton.B);
        g.Settle();
        Assert.Equal("4 moves", g.Text("moves"));
    }

    [Fact]
    public void Start_pauses_and_resumes_and_no_roll_is_taken_or_remembered_while_paused()
    {
        // Both a pad press and a key are tried during the pause. The count is read again after
        // resuming, since a remembered roll would be played only then; the last press shows that
        // input works again.
        var g = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        g.Host.PressButton(PadButton.Start);
        Assert.True(g.Active("pause"));
        g.Host.PressButton(PadButton.DPadUp);
        g.Host.PressKey(Key.UpArrow);
        g.Host.RunSeconds(0.5);
        Assert.Equal(0, g.Moves);
        g.Host.PressButton(PadButton.Start);
        g.Host.RunSeconds(0.2);
        Assert.False(g.Active("pause"));
        g.Settle();
        Assert.Equal(0, g.Moves);
        g.Host.PressButton(PadButton.DPadUp);
        g.Settle();
        Assert.Equal(1, g.Moves);
    }

    public static TheoryData<string> RestartKeys => new() { "R", "pad Back" };

    [Theory]
    [MemberData(nameof(RestartKeys))]
    public void Restart_starts_the_level_over_with_nothing_left_to_undo(string how)
    {
        // Restarting after a split has the most to clear: two cubes, the marker, the switch button
        // and the undo history.
        var g = new PlayHarness().Play(SplitLevel());
        g.Rolls(Key.DownArrow, Key.DownArrow);
        g.Settle(3);
        if (how == "R")
        {
            g.Host.PressKey(Key.R);
        }
        else
        {
            g.Host.PressButton(PadButton.Back);
        }

        Assert.True(g.Host.RunUntil(() => g.Accepting, 6));
        Assert.Equal(new[] { C(0, 3) }, g.CellsUnderBlock());
        Assert.Equal("0 moves", g.Text("moves"));
        Assert.False(g.Active("SWIPE"));
        Assert.Null(g.World.Find("index"));
        // With the history emptied, undo has no earlier state to return to and the block stays on
        // the start.
        g.Host.PressKey(Key.Z);
        g.Settle();
        Assert.Equal(new[] { C(0, 3) }, g.CellsUnderBlock());
    }

    [Fact]
    public void Restart_in_the_middle_of_a_roll_takes_moves_only_once_the_block_is_back_on_the_start()
    {
        var g = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        g.Host.HoldKey(Key.DownArrow);
        g.Host.Frame();
        g.Host.ReleaseKey(Key.DownArrow);
        g.Host.PressKey(Key.R);
        Assert.True(g.Host.RunUntil(() => g.Accepting, 6));
        Assert.Equal(new[] { C(4, 4) }, g.CellsUnderBlock());
        // The centre of a standing block rests at about 1, so this range rules out a block that is
        // accepted for moves while still dropping.
        Assert.InRange(g.Block.transform.position.Y, 0.9f, 1.1f);
        Assert.Equal("0 moves", g.Text("moves"));
    }

    [Fact]
    public void Restart_pressed_twice_places_the_block_once_and_R_over_the_win_plays_again()
    {
        // Two rolls down win: the block lies on (1, 1) and (2, 1), then stands on the goal (3, 1).
        var g = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(3, 1)));
        g.Roll(Key.DownArrow);
        g.Host.PressKey(Key.R);
        // Half a second leaves the first restart under way, so the second press falls into it.
        g.Host.RunSeconds(0.5);
        g.Host.PressKey(Key.R);
        Assert.True(g.Host.RunUntil(() => g.Accepting, 6));
        g.Roll(Key.DownArrow);
        // a second placing of the block from the first restart would bring it back to the start here
        g.Host.RunSeconds(3);
        Assert.Equal(new[] { C(1, 1), C(2, 1) }, g.CellsUnderBlock());

        g.Roll(Key.DownArrow);
        g.Host.RunSeconds(1);
        Assert.True(g.Active("lvlCompleted"));
        g.Host.PressKey(Key.R);
        Assert.True(g.Host.RunUntil(() => g.Accepting, 4));
        Assert.False(g.Active("lvlCompleted"));
        Assert.Equal("0 moves", g.Text("moves"));
    }

    [Fact]
    public void The_controller_Y_shows_the_hint()
    {
        var g = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(3, 1)));
        var hint = g.World.Find("Canvas")!.GetComponent<Hint>()!;
        // No arrow may exist before the button is pressed, or the wait below would prove nothing.
        Assert.Null(hint.Arrow);
        g.Host.PressButton(PadButton.Y);
        Assert.True(g.Host.RunUntil(() => hint.Arrow is not null, 5), "the hint's arrow shows");
        Assert.Equal(Dir.Down, hint.Last!.Value.Roll);
    }

    [Fact]
    public void The_key_hints_follow_the_device_used_last()
    {
        // Pad input must change the key line and the button labels together, and a later key press
        // must change the line back.
        var g = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        // no split switch here: nothing to pass control between
        Assert.Equal("Z undo · R restart · H hint · Esc pause", g.Text("keyHints"));
        Assert.Equal("Undo (Z)", g.Text("undo/label"));
        g.Host.PressButton(PadButton.DPadUp);
        g.Settle();
        Assert.Equal("B undo · Back restart · Y hint · Start pause", g.Text("keyHints"));
        Assert.Equal("Switch cube (X)", g.Text("SWIPE/label"));
        g.Host.PressKey(Key.UpArrow);
        g.Settle();
        Assert.Equal("Z undo · R restart · H hint · Esc pause", g.Text("keyHints"));
    }

    [Fact]
    public void The_key_line_names_passing_control_on_a_level_with_a_split_switch()
    {
        // The switch at (6, 4) is not reached by the one roll up from (4, 4), so the extra entry
        // comes from the level containing a split switch, not from a split having happened.
        var split = new SwitchStruct(C(6, 4), [C(2, 2), C(2, 6)], divide: true, heavy: false, alternate: false, activate: false, once: false);
        var g = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0), switches: split));
        g.Host.Frame();
        Assert.Equal("Z undo · R restart · H hint · Esc pause · Space switch cube", g.Text("keyHints"));
        g.Host.PressButton(PadButton.DPadUp);
        g.Settle();
        Assert.Equal("B undo · Back restart · Y hint · Start pause · X switch cube", g.Text("keyHints"));
    }
}
