/*
 * Plays levels where a block standing on a split switch gives way to two cubes, DBlock and
 * DBlock1, and checks how they are steered, joined and dropped. SplitAt brings a game to the point
 * where the cubes have landed, two moves are counted and DBlock has control; the tests then roll
 * by key or swipe. Cube positions are read with PlayHarness.Cells and the whole block's with
 * CellsUnderBlock. While the split lasts the block itself is kept beyond x = 900, which is how the
 * tests tell split from joined.
 */
using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class SplitTests
{
    /// <summary>
    /// Only the divide flag is set; the list gives the landing cells in order, the first for DBlock
    /// and the second for DBlock1.
    /// </summary>
    private static SwitchStruct Split(Coord at, Coord first, Coord second) =>
        new(at, new List<Coord> { first, second }, divide: true, heavy: false, alternate: false, activate: false, once: false);

    /// <summary>9 × 7 field; the block stands on a split switch at (3, 3) after two rolls down.</summary>
    private static PlayHarness SplitAt(Coord first, Coord second, Coord[]? empty = null, params SwitchStruct[] more)
    {
        // From (0, 3) the first roll covers (1, 3) and (2, 3) and the second stands on (3, 3), so
        // the split switch must be there. Further switches are appended after it.
        var switches = new[] { Split(C(3, 3), first, second) }.Concat(more).ToArray();
        var game = new PlayHarness().Play(Flat(9, 7, C(0, 3), C(8, 6), empty, fragile: null, switches));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        // Moves are refused until the cubes are down, so a key sent before this wait ends could be
        // lost.
        Assert.True(game.Host.RunUntil(() => game.Accepting, 3), "the cubes should land");
        game.Host.RunSeconds(0.6);
        return game;
    }

    /// <summary>
    /// The name is looked up afresh on each call, and a missing cube gives null, which fails the
    /// test where the result is first used.
    /// </summary>
    private static GameObject Cube(PlayHarness g, string name) => g.World.Find(name)!;

    [Fact]
    public void Standing_on_a_split_switch_drops_two_cubes_and_the_first_has_control()
    {
        var game = SplitAt(C(5, 1), C(5, 5));
        Assert.True(game.Block.transform.position.X > 900, "the block leaves the field");
        Assert.Equal(new[] { C(5, 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        Assert.Equal(new[] { C(5, 5) }, PlayHarness.Cells(Cube(game, "DBlock1")));
        Assert.True(game.Active("SWIPE"));
        Assert.Same(Cube(game, "DBlock").GetComponent<RollingBody>(), game.World.MainCamera!.gameObject.GetComponent<MoveGate>()!.inControl);
        var marker = game.World.Find("index");
        Assert.NotNull(marker);
        // The marker stands over the cube in control: a cell's first number is world x and its
        // second is world z, so (5, 1) is read as x = 5, z = 1.
        Assert.Equal(5, marker!.transform.position.X, 2);
        Assert.Equal(1, marker.transform.position.Z, 2);
        Assert.Equal("2 moves", game.Text("moves"));
    }

    /// <summary>
    /// Each row holds both landing cells, the key, and the cells of the joined block in ascending
    /// order, whichever cube moved. In the second row DBlock rolls left from (5, 5) to (5, 4), next
    /// to (5, 3), and the expected order is (5, 3), (5, 4).
    /// </summary>
    public static TheoryData<(int, int), (int, int), Key, (int X, int Y)[]> Joins => new()
    {
        { (5, 1), (5, 3), Key.RightArrow, new[] { (5, 2), (5, 3) } },
        { (5, 5), (5, 3), Key.LeftArrow, new[] { (5, 3), (5, 4) } },
        { (7, 5), (5, 5), Key.UpArrow, new[] { (5, 5), (6, 5) } },
        { (4, 5), (6, 5), Key.DownArrow, new[] { (5, 5), (6, 5) } },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void A_cube_that_ends_next_to_the_other_joins_it_into_a_lying_block((int X, int Y) first, (int X, int Y) second, Key key, (int X, int Y)[] cells)
    {
        var game = SplitAt(C(first.X, first.Y), C(second.X, second.Y));
        game.Roll(key);
        Assert.Equal(cells.Select(c => C(c.X, c.Y)).ToArray(), game.CellsUnderBlock());
        Assert.False(game.Rules.isUp);
        Assert.False(game.Active("SWIPE"));
        Assert.True(Cube(game, "DBlock").transform.position.X > 900);
        Assert.True(Cube(game, "DBlock1").transform.position.X > 900);
        Assert.Equal("3 moves", game.Text("moves"));

        // the whole block rolls again
        game.Roll(key);
        // The joined block lies along the direction of the same key, so it stands up one cell
        // beyond its end: in the first row it goes from (5, 2) and (5, 3) to (5, 4).
        Assert.Equal(4, game.Moves);
        Assert.NotEqual(cells.Select(c => C(c.X, c.Y)).ToArray(), game.CellsUnderBlock());
    }

    /// <summary>
    /// DBlock rolls one cell right in both rows, to (5, 2) with the other on (6, 3), and to (5, 1)
    /// with the other on (5, 3), so the two never share an edge.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 6, 3)] // ends diagonal to the other
    [InlineData(5, 0, 5, 3)] // ends two cells from it
    public void Cubes_that_do_not_end_side_by_side_stay_apart(int x0, int y0, int x1, int y1)
    {
        var game = SplitAt(C(x0, y0), C(x1, y1));
        game.Roll(Key.RightArrow);
        Assert.Equal(new[] { C(x0, y0 + 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        Assert.True(game.Active("SWIPE"));
        Assert.True(game.Block.transform.position.X > 900);
    }

    [Fact]
    public void Cubes_dropped_side_by_side_do_not_join_until_one_of_them_rolls()
    {
        var game = SplitAt(C(5, 2), C(5, 3));
        Assert.True(game.Block.transform.position.X > 900);
        // DBlock goes to (5, 1) and back to (5, 2). The cubes end just where they were dropped, so
        // it is the end of a roll that joins them, not their being neighbours.
        game.Rolls(Key.LeftArrow, Key.RightArrow);
        Assert.Equal(new[] { C(5, 2), C(5, 3) }, game.CellsUnderBlock());
    }

    [Fact]
    public void A_cube_dropped_onto_the_goal_rests_there_and_rolls_on_without_winning()
    {
        // the field's goal is (8, 6)
        var game = SplitAt(C(8, 6), C(5, 5));
        Assert.Equal(new[] { C(8, 6) }, PlayHarness.Cells(Cube(game, "DBlock")));
        game.Roll(Key.LeftArrow);
        Assert.Equal(new[] { C(8, 5) }, PlayHarness.Cells(Cube(game, "DBlock")));
        // The roll off the goal is counted as the third move, which shows the level is still being
        // played.
        Assert.Equal("3 moves", game.Text("moves"));
        Assert.False(game.Active("lvlCompleted"));
    }

    [Fact]
    public void Passing_control_moves_the_marker_at_once_and_the_next_move_takes_the_other_cube()
    {
        var game = SplitAt(C(5, 1), C(5, 5));
        game.World.MainCamera!.gameObject.GetComponent<Globals>()!.passControl();
        game.Host.Frame();
        var marker = game.World.Find("index")!;
        // Both cubes stand at x = 5, so z alone tells them apart: 5 means the marker has left
        // DBlock for DBlock1 before any roll.
        Assert.Equal(5, marker.transform.position.Z, 2);
        game.Roll(Key.UpArrow);
        Assert.Equal(new[] { C(4, 5) }, PlayHarness.Cells(Cube(game, "DBlock1")));
        Assert.Equal(new[] { C(5, 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        // the marker rolls along with the steered cube
        Assert.Same(marker, game.World.Find("index"));
        // Rounding compares whole cells, so a small offset left in the marker's position by
        // rolling does not matter.
        Assert.Equal((4, 5), ((int)MathF.Round(marker.transform.position.X), (int)MathF.Round(marker.transform.position.Z)));
    }

    [Fact]
    public void Passing_control_with_no_split_changes_nothing()
    {
        var game = new PlayHarness().Play(Flat(5, 5, C(2, 2), C(4, 4)));
        // With no cubes to choose between, the call must leave the block steerable; the roll up
        // from (2, 2) proves that it still answers.
        game.World.MainCamera!.gameObject.GetComponent<Globals>()!.passControl();
        game.Roll(Key.UpArrow);
        Assert.Equal(new[] { C(0, 2), C(1, 2) }, game.CellsUnderBlock());
    }

    [Fact]
    public void A_short_swipe_moves_no_cube()
    {
        var game = SplitAt(C(5, 1), C(5, 5));
        var centre = new Vector2(960, 500);
        // Eight pixels are too few for a cube while forty roll it one cell, so the threshold lies
        // between them. The second swipe also shows that the first failed for its length and not
        // its direction.
        game.Host.Swipe(centre, centre + new Vector2(8, 0));
        game.Settle();
        Assert.Equal(new[] { C(5, 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        game.Host.Swipe(centre, centre + new Vector2(40, 0));
        game.Settle();
        Assert.Equal(new[] { C(5, 2) }, PlayHarness.Cells(Cube(game, "DBlock")));
    }

    [Fact]
    public void A_cube_presses_a_light_switch_but_a_cube_on_a_missing_cell_falls_and_the_level_restarts_whole()
    {
        // The switch on (5, 2) raises (8, 0), which starts out missing, so a solid tile there can
        // only come from the cube's press.
        var light = new SwitchStruct(C(5, 2), new List<Coord> { C(8, 0) }, divide: false, heavy: false, alternate: false, activate: true, once: false);
        var game = SplitAt(C(5, 1), C(5, 5), new[] { C(8, 0), C(6, 1) }, light);
        game.Roll(Key.RightArrow);
        Assert.False(game.World.Find("/Map/(8, 0)")!.GetComponent<Fall>()!.isEmpty);

        // The cube must return to (5, 1) first, because the hole at (6, 1) is one cell down from
        // there and not from the switch.
        game.Roll(Key.LeftArrow);
        game.Roll(Key.DownArrow);
        Assert.True(game.Host.RunUntil(() => Cube(game, "DBlock").transform.position.Y < -1, 2), "the cube drops through (6, 1)");
        Assert.False(game.Active("SWIPE"));
        // The limit is longer than elsewhere because the fall and the restart both have to finish
        // before moves are accepted.
        Assert.True(game.Host.RunUntil(() => game.Accepting, 8));
        Assert.Equal(new[] { C(0, 3) }, game.CellsUnderBlock());
        Assert.True(game.Rules.isUp || game.CellsUnderBlock().Count == 1);
    }
}
