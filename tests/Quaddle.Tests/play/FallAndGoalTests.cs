/*
 * Plays small flat levels to their end, by a fall or on the goal, and feeds the loader levels it
 * has to refuse. Rolls go through the harness, which reports falls, accepted input, moves and
 * active panels; saved progress is read from its settings. Refusals are tested both by loading the
 * draft scene from the stored level text and by asking the level check directly. Waits are
 * bounded, so a state that never comes fails the test rather than hanging it.
 */
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Input;
using Quaddle.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class FallAndGoalTests
{
    /// <summary>
    /// Left leaves the grid at column 0. Down lies on (2, 0) and (3, 0), the first of them missing.
    /// Right, down, down lies on (1, 1) and (1, 2), then (2, 1) and (2, 2), then (3, 1) and (3, 2),
    /// where only one half lacks support.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftArrow }, "off the rim")]
    [InlineData(new[] { Key.DownArrow }, "onto a missing cell")]
    [InlineData(new[] { Key.RightArrow, Key.DownArrow, Key.DownArrow }, "half onto a missing cell")]
    public void The_block_falls_and_the_field_is_rebuilt_with_the_count_back_at_zero(Key[] keys, string why)
    {
        // start (1, 0) on a 5 × 3 grid; (2, 0) and (3, 1) are missing
        var game = new PlayHarness().Play(Flat(5, 3, C(1, 0), C(4, 2), empty: new[] { C(2, 0), C(3, 1) }));
        game.Rolls(keys);
        // The fall has to be seen before waiting for input again, otherwise the second wait could
        // end before anything happened.
        Assert.True(game.Host.RunUntil(() => game.Fell, 1), $"block should fall {why}");
        Assert.False(game.Accepting);

        // the field flies apart and comes back, and the block drops onto the start again
        Assert.True(game.Host.RunUntil(() => game.Accepting, 6));
        Assert.Equal(new[] { C(1, 0) }, game.CellsUnderBlock());
        Assert.Equal("0 moves", game.Text("moves"));
        Assert.Equal(0, game.Moves);
    }

    [Fact]
    public void Two_missing_cells_entered_in_one_roll_rebuild_the_field_once()
    {
        // One roll down puts both halves over missing cells, (1, 1) and (2, 1), so the fall could
        // be reported twice.
        var game = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(4, 2), empty: new[] { C(1, 1), C(2, 1) }));
        var map = game.World.Find("Map")!;
        // The tile count of one complete field; a doubled rebuild would leave more children under
        // the map.
        var before = map.Children.Count;
        game.Roll(Key.DownArrow);
        game.Host.RunSeconds(2.5);
        // one rebuild: exactly one field's worth of tiles
        Assert.Equal(before, map.Children.Count);
        // A second rebuild that started late would show only after this further wait.
        game.Host.RunSeconds(3);
        Assert.Equal(before, map.Children.Count);
        Assert.True(game.Accepting);
    }

    [Fact]
    public void A_fragile_tile_holds_a_lying_block_and_gives_way_under_a_standing_one()
    {
        // fragile (1, 1) and (3, 1); start (0, 1)
        var game = new PlayHarness().Play(Flat(6, 3, C(0, 1), C(5, 0), fragile: new[] { C(1, 1), C(3, 1) }));
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(1, 1), C(2, 1) }, game.CellsUnderBlock());
        Assert.True(game.Accepting, "lying on a fragile tile is safe");
        var fragile = game.World.Find("/Map/(3, 1)")!;

        // The next roll stands the block on the fragile (3, 1). It is started by hand, so that the
        // drop can be looked at 0.45 seconds later.
        game.Host.HoldKey(Key.DownArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.DownArrow);
        game.Host.RunSeconds(0.45);
        Assert.True(fragile.transform.position.Y < -0.25f, "the tile drops with the block");
        Assert.True(game.Block.transform.position.Y < 0.75f, "and the block with it");
        // slowly enough to stay in the picture until it is placed over the start again
        var lowest = game.Block.transform.position.Y;
        // Follows the block frame by frame, at most 360 frames, until it is back on the start,
        // keeping the lowest height reached.
        for (var i = 0; i < 60 * 6 && !game.Accepting; i++)
        {
            game.Host.Frame();
            lowest = MathF.Min(lowest, game.Block.transform.position.Y);
        }

        Assert.True(game.Accepting);
        // Adding 1, half a standing block's height, turns its centre into its top: the top must
        // sink below the field's level but not deeper than the camera's framing allows for.
        Assert.InRange(lowest + 1, -FieldFraming.FallDepth, 0);
    }

    [Fact]
    public void Lying_across_the_goal_does_not_win_and_moves_come_back()
    {
        // One roll lays the block on (1, 1) and the goal (2, 1); winning needs it to stand there.
        var game = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(2, 1)));
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(1, 1), C(2, 1) }, game.CellsUnderBlock());
        game.Host.RunSeconds(0.5);
        Assert.True(game.Accepting);
        Assert.False(game.Active("lvlCompleted"));
    }

    [Fact]
    public void The_goal_swallows_the_standing_block_in_twenty_steps_then_shows_the_moves()
    {
        var game = new PlayHarness();
        game.Settings.SetInt(Globals.Keys.achievement, 3);
        // Four rolls down cover six rows: lying, standing on (3, 1), lying, standing on (6, 1).
        game.Play(Flat(7, 3, C(0, 1), C(6, 1)), builtInNumber: 5);
        game.Rolls(Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.Equal(0, game.Block.transform.localScale.Y);
        Assert.True(game.Active("lvlCompleted"));
        Assert.Equal("in 4 moves — par 4", game.Text("lvlCompleted/movesTxt"));
        Assert.False(game.Accepting);
        // Winning level 5 opens level 6, which is above the stored 3.
        Assert.Equal(6, game.Settings.GetInt(Globals.Keys.achievement, 1));
    }

    /// <summary>
    /// Progress becomes the level after the one won, but never drops: level 2 with 6 stored stays
    /// 6, level 6 with 3 stored gives 7. Library and online wins leave the 3 alone.
    /// </summary>
    [Theory]
    [InlineData(PlaySource.BuiltIn, 2, 6, "lvlCompleted", 6)]
    [InlineData(PlaySource.BuiltIn, 6, 3, "lvlCompleted", 7)]
    [InlineData(PlaySource.Library, 5, 3, "localPanel", 3)]
    [InlineData(PlaySource.Online, 5, 3, "onlinePanel", 3)]
    public void Each_kind_of_level_ends_on_its_own_panel_and_only_built_in_levels_raise_progress(PlaySource source, int level, int achievement, string panel, int after)
    {
        var game = new PlayHarness();
        game.Settings.SetInt(Globals.Keys.achievement, achievement);
        var context = source switch
        {
            PlaySource.Library => PlayContext.Library(0),
            PlaySource.Online => PlayContext.Online("-Nsome"),
            _ => PlayContext.BuiltIn(level),
        };
        // The number is passed for library and online levels too, so a win wrongly counted there
        // would raise progress from 3 to 6.
        game.Play(Flat(5, 3, C(0, 1), C(3, 1)), builtInNumber: level, context: context);
        Assert.Equal(source == PlaySource.BuiltIn, game.Active("lvlTxt"));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active(panel));
        Assert.Equal("in 2 moves — par 2", game.Text(panel + "/movesTxt"));
        Assert.Equal(after, game.Settings.GetInt(Globals.Keys.achievement, 1));
    }

    [Fact]
    public void A_block_dropped_onto_the_goal_takes_no_moves_and_sinks_into_it()
    {
        var game = new PlayHarness();
        // Start and goal are the same cell, so landing already wins and input must not open.
        game.Settings.SetString(Globals.Keys.jslvl, Flat(3, 3, C(1, 1), C(1, 1)));
        game.Host.Load(Quaddle.Scenes.GameScenes.Draft);
        game.Host.RunSeconds(4);
        Assert.False(game.Accepting);
        Assert.Equal(0, game.Block.transform.localScale.Y);
    }

    /// <summary>
    /// Covers broken text, sizes of 0 and 65, a start outside the field and unusable split
    /// landings. Each must leave the map empty, so the refusal comes before any tile is made.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"L\":3,")]
    [InlineData("not a level")]
    [InlineData("{\"L\":0,\"W\":3}")]
    [InlineData("{\"L\":65,\"W\":3}")]
    // the block would start, or a cube land, where nothing catches its fall
    [InlineData("{\"L\":3,\"W\":3,\"StartPos\":{\"X\":3,\"Y\":1}}")]
    [InlineData("{\"L\":3,\"W\":3,\"Switches\":[{\"Pos\":{\"X\":1,\"Y\":1},\"LinkedSquares\":[{\"X\":0,\"Y\":0},{\"X\":1,\"Y\":5}],\"Divide\":true}]}")]
    // both cubes of a split would come down on one cell
    [InlineData("{\"L\":3,\"W\":3,\"Switches\":[{\"Pos\":{\"X\":1,\"Y\":1},\"LinkedSquares\":[{\"X\":0,\"Y\":0},{\"X\":0,\"Y\":0}],\"Divide\":true}]}")]
    public void A_level_that_cannot_be_built_shows_a_message_and_builds_nothing(string text)
    {
        var game = new PlayHarness();
        game.Settings.SetString(Globals.Keys.jslvl, text);
        game.Host.Load(Quaddle.Scenes.GameScenes.Draft);
        game.Host.RunSeconds(3);
        Assert.True(game.Active("levelError"));
        Assert.NotEqual("", game.Text("levelError/message"));
        Assert.Empty(game.World.Find("Map")!.Children);
        Assert.False(game.Accepting);
    }

    [Fact]
    public void A_level_whose_switches_set_more_tiles_than_the_rules_follow_shows_a_message_and_builds_nothing()
    {
        // one switch setting 39 tiles: one more than a packed state holds
        var links = Enumerable.Range(0, 39).Select(i => C(i % 7, 1 + (i / 7))).ToList();
        // The links fill columns 1 to 6 without repeats, clear of the switch and the start in
        // column 0, so their number is the only thing to refuse. The message must mention switches
        // to show that this rule spoke.
        var text = Flat(7, 7, C(0, 0), C(6, 6), null, null, new SwitchStruct(C(3, 0), links, divide: false, heavy: false, alternate: true, activate: false, once: false));
        var game = new PlayHarness();
        game.Settings.SetString(Globals.Keys.jslvl, text);
        game.Host.Load(Quaddle.Scenes.GameScenes.Draft);
        game.Host.RunSeconds(3);
        Assert.True(game.Active("levelError"));
        Assert.Contains("switches", game.Text("levelError/message"));
        Assert.Empty(game.World.Find("Map")!.Children);
        Assert.False(game.Accepting);
    }

    /// <summary>
    /// Rows and columns of the field run from 0 to 2, and the ring adds -1 and 3. Landings on (-1,
    /// 0) and (3, 2) are therefore allowed, 4 and -2 are not; a start has to be on the field
    /// itself, so -1 and 3 are refused there.
    /// </summary>
    [Theory]
    // a split cube may land on the ring of passable cells around the field (it falls and the level resets), not beyond it
    [InlineData(0, 0, -1, 0, true)]
    [InlineData(0, 0, 3, 2, true)]
    [InlineData(0, 0, 4, 1, false)]
    [InlineData(0, 0, 1, -2, false)]
    [InlineData(-1, 0, 1, 1, false)]
    [InlineData(2, 3, 1, 1, false)]
    public void A_start_or_split_landing_is_refused_only_where_no_fall_is_caught(int startX, int startY, int landX, int landY, bool builds)
    {
        var split = new SwitchStruct(C(1, 1), [C(0, 0), C(landX, landY)], divide: true, heavy: false, alternate: false, activate: false, once: false);
        // a light switch's far cells are merely never shown
        var light = new SwitchStruct(C(2, 1), [C(40, 40)], divide: false, heavy: false, alternate: true, activate: true, once: false);
        var map = LevelJson.DecodeMap(Flat(3, 3, C(startX, startY), C(2, 2), switches: [split, light]))!;
        // The check returns null for a level that can be built, and otherwise a reason.
        Assert.Equal(builds, LevelCheck.Unbuildable(map) is null);
    }
}
