/*
 * Rolls blocks over light and heavy switches and checks what happens to the tiles they are linked
 * to. Light and Heavy build the switches, Flat places them in a level with some cells missing, and
 * Solid and Look read a linked tile's state and material afterwards. Most checks choose cells away
 * from the block's path, so that a tile's change can only come from a switch. The later tests
 * cover the timing of presses under a held key and a switch that removes the floor below the
 * block.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class SwitchTests
{
    /// <summary>
    /// By default a press raises the linked cells and may be repeated; leaving out the links gives
    /// a switch with nothing to change.
    /// </summary>
    private static SwitchStruct Light(Coord at, bool alternate = false, bool activate = true, bool once = false, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: false, alternate, activate, once);

    private static SwitchStruct Heavy(Coord at, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: true, alternate: false, activate: true, once: false);

    /// <summary>
    /// A missing cell keeps its tile object, but its collider is a trigger. Each read also asserts
    /// that Fall.isEmpty says the same, so a tile whose two states disagree fails whichever test
    /// reads it.
    /// </summary>
    private static bool Solid(PlayHarness game, int x, int y)
    {
        var tile = game.World.Find($"/Map/({x}, {y})")!;
        var solid = !tile.GetComponent<BoxCollider>()!.isTrigger;
        Assert.Equal(!solid, tile.GetComponent<Fall>()!.isEmpty);
        return solid;
    }

    private static Material Look(PlayHarness game, int x, int y) =>
        game.World.Find($"/Map/({x}, {y})")!.GetComponent<MeshRenderer>()!.material!;

    // 7 × 3, start (0, 1), goal (6, 1), a bridge of two missing cells (3, 1) and (4, 1)
    private static string Bridge(SwitchStruct s) => Flat(7, 3, C(0, 1), C(6, 1), empty: new[] { C(3, 1), C(4, 1) }, fragile: null, s);

    [Fact]
    public void A_light_switch_pressed_by_a_lying_block_raises_the_bridge_and_the_level_can_be_won()
    {
        var game = new PlayHarness().Play(Bridge(Light(C(2, 1), links: new[] { C(3, 1), C(4, 1) })));
        Assert.False(Solid(game, 3, 1));
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(1, 1), C(2, 1) }, game.CellsUnderBlock());
        Assert.True(Solid(game, 3, 1));
        Assert.True(Solid(game, 4, 1));
        // The raised tile shows a flash colour first, so its lasting material can be read only
        // after a wait.
        game.Host.RunSeconds(0.3);
        Assert.Equal("Activated", Look(game, 3, 1).name);
        // The block stands on (3, 1), lies over (4, 1) and (5, 1), then stands on the goal (6, 1).
        // The first two of these stops rest on raised cells, so the win depends on the bridge
        // holding.
        game.Rolls(Key.DownArrow, Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        Assert.Equal("in 4 moves — par 4", game.Text("lvlCompleted/movesTxt"));
    }

    [Fact]
    public void The_changed_tiles_flash_green_when_raised_and_red_when_removed_then_settle()
    {
        // An alternating switch flips each cell by its own state, so a single press raises the
        // missing (3, 1) and removes the present (5, 1), giving both colours at once.
        var game = new PlayHarness().Play(Flat(7, 3, C(0, 1), C(6, 1), empty: new[] { C(3, 1) }, fragile: null,
            Light(C(2, 1), alternate: true, links: new[] { C(3, 1), C(5, 1) })));
        game.Host.HoldKey(Key.DownArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.DownArrow);
        // Running until the colour appears stops the game inside the short flash, whatever frame
        // the press falls on.
        game.Host.RunUntil(() => Look(game, 3, 1).name == "green", 1);
        Assert.Equal("green", Look(game, 3, 1).name);
        Assert.Equal("red", Look(game, 5, 1).name);
        game.Host.RunSeconds(0.25);
        Assert.Equal("Activated", Look(game, 3, 1).name);
        Assert.Equal("Empty", Look(game, 5, 1).name);
    }

    /// <summary>
    /// The columns are alternate, activate, once, then whether (4, 0) is solid after the first and
    /// the second press. That cell starts out missing, so a deactivating switch leaves it as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true, true)]    // activate: raised, and stays raised
    [InlineData(false, false, false, false, false)] // deactivate: removed, stays removed
    [InlineData(true, false, false, true, false)]   // alternate: toggled each press
    [InlineData(true, false, true, true, true)]     // once + alternate: the second press changes nothing
    [InlineData(false, true, true, true, true)]     // once + activate
    public void Presses_follow_the_switch_flags(bool alternate, bool activate, bool once, bool afterFirst, bool afterSecond)
    {
        // the block stands on (1, 1) beside a switch on (1, 2); rolling right and back presses it twice
        var game = new PlayHarness().Play(Flat(6, 4, C(1, 0), C(5, 3), empty: new[] { C(4, 0) }, fragile: null,
            Light(C(1, 1), alternate, activate, once, C(4, 0))));
        // From (1, 0) the block comes to lie over (1, 1) and (1, 2), pressing the switch on (1,
        // 1). Rolling left stands it back on (1, 0), clear of the switch, so the next roll right
        // is a second press.
        game.Roll(Key.RightArrow);
        Assert.Equal(afterFirst, Solid(game, 4, 0));
        game.Roll(Key.LeftArrow);
        game.Roll(Key.RightArrow);
        Assert.Equal(afterSecond, Solid(game, 4, 0));
    }

    [Fact]
    public void A_cell_listed_twice_in_an_alternating_switch_is_toggled_twice_and_ends_as_it_was()
    {
        // One press goes through both entries: the missing cell is raised by the first and removed
        // again by the second.
        var game = new PlayHarness().Play(Flat(6, 4, C(1, 0), C(5, 3), empty: new[] { C(4, 0) }, fragile: null,
            Light(C(1, 1), alternate: true, activate: false, once: false, C(4, 0), C(4, 0))));
        game.Roll(Key.RightArrow);
        Assert.False(Solid(game, 4, 0));
    }

    [Fact]
    public void A_switch_with_no_links_plays_its_sound_and_changes_nothing()
    {
        var game = new PlayHarness().Play(Flat(6, 4, C(1, 0), C(5, 3), empty: new[] { C(4, 0) }, fragile: null, Light(C(1, 1))));
        game.Roll(Key.RightArrow);
        Assert.False(Solid(game, 4, 0));
        // Single throws unless exactly one child of the map carries a Switch, so the play count is
        // sure to belong to this one.
        var plate = game.World.Find("/Map")!.Children.Single(c => c.GetComponent<Switch>() is not null);
        Assert.Equal(1, plate.GetComponent<Quaddle.Engine.Audio.AudioSource>()!.PlayCount);
    }

    [Fact]
    public void A_heavy_switch_ignores_a_lying_block_and_acts_under_a_standing_one()
    {
        // the block lies across a heavy switch on (3, 1), then stands on one on (4, 1)
        var game = new PlayHarness().Play(Flat(8, 3, C(1, 1), C(7, 0), empty: new[] { C(6, 0), C(6, 2) }, fragile: null,
            Heavy(C(3, 1), C(6, 0)), Heavy(C(4, 1), C(6, 2))));
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(2, 1), C(3, 1) }, game.CellsUnderBlock());
        Assert.False(Solid(game, 6, 0));
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(4, 1) }, game.CellsUnderBlock());
        Assert.True(Solid(game, 6, 2));
        // Checked again because the block has now left (3, 1), and tipping up off a heavy switch
        // must not press it either.
        Assert.False(Solid(game, 6, 0));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void Switches_rolled_over_with_a_held_key_are_pressed_whatever_the_frame_phase(int fps)
    {
        // holding down from (0, 1), the block stands on (3, 1), (6, 1), (9, 1) for a moment each; the switches there
        // raise the three cells of row 0 that the check below reads
        var missed = new List<string>();
        // Each pass idles 0 to 11 frames before the key goes down, which shifts where the rolls
        // fall against the frames.
        for (var phase = 0; phase < 12; phase++)
        {
            var game = new PlayHarness().Play(Flat(12, 3, C(0, 1), C(11, 2), empty: new[] { C(3, 0), C(6, 0), C(9, 0) }, fragile: null,
                Light(C(3, 1), links: new[] { C(3, 0) }), Light(C(6, 1), links: new[] { C(6, 0) }), Light(C(9, 1), links: new[] { C(9, 0) })));
            game.Host.FrameTime = 1f / fps;
            game.Host.RunFrames(phase);
            game.Host.HoldKey(Key.DownArrow);
            // Two rolls take the block from one switch to the next, so the sixth move stands it on
            // (9, 1), the last of them.
            game.Host.RunUntil(() => game.Moves == 6, 4);
            game.Host.ReleaseKey(Key.DownArrow);
            game.Settle();
            foreach (var x in new[] { 3, 6, 9 })
            {
                if (!Solid(game, x, 0))
                {
                    // Misses are gathered instead of asserted at once, so one failure lists every
                    // phase and switch that was skipped.
                    missed.Add($"phase {phase}: switch on ({x}, 1)");
                }
            }
        }

        Assert.Empty(missed);
    }

    [Fact]
    public void A_block_resting_on_a_tile_that_its_switch_removes_falls_through_it()
    {
        // lying over the switch (1, 1) and (2, 1): the switch removes (2, 1), right under the block
        var game = new PlayHarness().Play(Flat(6, 3, C(0, 1), C(5, 1), empty: null, fragile: null,
            Light(C(1, 1), alternate: false, activate: false, once: false, C(2, 1))));
        game.Roll(Key.DownArrow);
        // The cell (2, 1) is still there when the roll begins, so the block falls only if its
        // support is judged after the switch has acted.
        Assert.True(game.Host.RunUntil(() => game.Fell, 3), "the block must not float over the missing cell");
    }
}
