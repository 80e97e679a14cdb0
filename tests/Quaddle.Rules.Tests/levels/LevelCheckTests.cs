/*
 * Checks what LevelCheck says about faulty and sound levels. Light, Split and Level build maps
 * directly, without passing through JSON, so broken ones can be made too. The tests cover the full
 * list from Problems, its first entry from First, and the narrower Unbuildable, which reports only
 * faults that stop a field from being built.
 */
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Levels;

public class LevelCheckTests
{
    /// <summary>
    /// Only the place and the links matter to these tests; the fixed flags make a light plate that
    /// is no split switch.
    /// </summary>
    private static SwitchStruct Light(Coord at, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: false, alternate: true, activate: true, once: false);

    /// <summary>
    /// The first two links are the landing cells of the two cubes, and further links are not
    /// checked as such.
    /// </summary>
    private static SwitchStruct Split(Coord at, params Coord[] links) =>
        new(at, links.ToList(), divide: true, heavy: false, alternate: false, activate: false, once: false);

    private static Map Level(int l, int w, Coord start, Coord hole, Coord[]? empty = null, params SwitchStruct[] switches) =>
        new(l, w, hole, start, empty ?? Array.Empty<Coord>(), Array.Empty<Coord>(), switches);

    /// <summary>
    /// A row gives a reason, the map, all faults in the order they must be reported, and a piece of
    /// the first fault's text. A size of zero leaves no cell on the field, so that row also has its
    /// start and goal off. For a split on a 3 × 3 field, x = 3 is on the ring one cell outside and
    /// gives SplitTargetOff, while x = 4 is past it and gives SplitTargetLost.
    /// </summary>
    public static TheoryData<string, Map, LevelFault[], string> Faulty => new()
    {
        { "no columns", Level(0, 4, C(0, 0), C(0, 1)), [LevelFault.Size, LevelFault.StartOff, LevelFault.GoalOff], "the level is 0 × 4; levels can be 1 × 1 to 64 × 64" },
        { "too wide", Level(65, 4, C(0, 0), C(1, 1)), [LevelFault.Size], "the level is 65 × 4" },
        { "start off", Level(3, 3, C(3, 0), C(1, 1)), [LevelFault.StartOff], "the start (3, 0) lies off the field" },
        { "goal off", Level(3, 3, C(0, 0), C(0, -1)), [LevelFault.GoalOff], "the goal (0, -1) lies off the field" },
        { "start on the goal", Level(3, 3, C(1, 1), C(1, 1)), [LevelFault.StartOnGoal], "the start is on the goal (1, 1)" },
        { "start without floor", Level(3, 3, C(0, 0), C(2, 2), [C(0, 0)]), [LevelFault.StartOnEmpty], "the start (0, 0) has no floor" },
        { "switch off", Level(3, 3, C(0, 0), C(2, 2), null, Light(C(-1, 1), C(1, 1))), [LevelFault.SwitchOff], "the switch at (-1, 1) lies off the field" },
        { "two switches on a cell", Level(3, 3, C(0, 0), C(2, 2), null, Light(C(1, 0), C(1, 1)), Light(C(1, 0), C(2, 1))), [LevelFault.SwitchesShareCell], "two switches stand on (1, 0)" },
        { "link off", Level(3, 3, C(0, 0), C(2, 2), null, Light(C(1, 0), C(1, 1), C(9, 9))), [LevelFault.LinkOff], "the switch at (1, 0) links (9, 9), off the field" },
        { "split without targets", Level(3, 3, C(0, 0), C(2, 2), null, Split(C(1, 0), C(1, 1))), [LevelFault.SplitTargetsMissing], "the split switch at (1, 0) has no two landing cells" },
        { "split cube on the ring", Level(3, 3, C(0, 0), C(2, 2), null, Split(C(1, 0), C(0, 2), C(3, 1))), [LevelFault.SplitTargetOff], "drops a cube off the field on (3, 1)" },
        { "split cube beyond the ring", Level(3, 3, C(0, 0), C(2, 2), null, Split(C(1, 0), C(0, 2), C(4, 1))), [LevelFault.SplitTargetLost], "drops a cube on (4, 1), beyond the ring" },
        { "both cubes on one cell", Level(3, 3, C(0, 0), C(2, 2), null, Split(C(1, 0), C(0, 2), C(0, 2))), [LevelFault.SplitOnOneCell], "the split switch at (1, 0) drops both cubes on (0, 2)" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_faulty_level_is_told_what_is_wrong_in_plain_words(string why, Map level, LevelFault[] faults, string text)
    {
        var problems = LevelCheck.Problems(level);
        // The whole sequence is compared, so an extra fault, a missing one or a changed order
        // fails the row.
        Assert.True(faults.SequenceEqual(problems.Select(p => p.Fault)), why + ": " + string.Join(" | ", problems));
        Assert.Contains(text, problems[0].Text);
        // First must agree with the head of the full list, so both have to keep the same order of
        // checks.
        Assert.Equal(problems[0], LevelCheck.First(level));
    }

    [Fact]
    public void A_sound_level_has_no_problem_whatever_its_switches_link_on_the_field()
    {
        // a split switch's third link and later are no landing cells; a light switch may link its own cell or the goal
        var level = Level(4, 4, C(0, 0), C(3, 3), [C(2, 2)],
            Split(C(1, 0), C(0, 2), C(3, 0), C(9, 9)), Light(C(2, 0), C(2, 0), C(3, 3), C(2, 2)), Light(C(0, 3), C(2, 2), C(2, 2)));
        // The links (9, 9) off the field, (2, 0) to the switch itself, (3, 3) to the goal and the
        // doubled (2, 2) to a missing cell must all pass without a word.
        Assert.Empty(LevelCheck.Problems(level));
        Assert.Null(LevelCheck.First(level));
        Assert.Null(LevelCheck.Unbuildable(level));
    }

    [Fact]
    public void A_smaller_limit_is_honoured_and_a_level_of_the_largest_size_passes()
    {
        // The limit is inclusive: 64 passes here and 65 fails in the rows above. With maxSide 9
        // one side of 10 is enough to fail, while 9 × 9 passes.
        Assert.Empty(LevelCheck.Problems(Level(64, 64, C(0, 0), C(63, 63))));
        Assert.Equal(LevelFault.Size, LevelCheck.First(Level(10, 9, C(0, 0), C(1, 1)), maxSide: 9)!.Fault);
        Assert.Null(LevelCheck.First(Level(9, 9, C(0, 0), C(1, 1)), maxSide: 9));
    }

    [Fact]
    public void Only_a_size_a_start_off_the_field_or_a_lost_cube_stops_a_field_being_built()
    {
        // each of these the game still builds and plays as it is
        Assert.Null(LevelCheck.Unbuildable(Level(3, 3, C(1, 1), C(1, 1))));
        // Goal, switch and plate link are all off the field and both cubes drop on the same ring
        // cell (3, 1), yet nothing here stops the building; a landing cell must lie beyond the
        // ring for that.
        Assert.Null(LevelCheck.Unbuildable(Level(3, 3, C(0, 0), C(5, 5), null, Light(C(9, 0), C(9, 9)), Split(C(1, 0), C(3, 1), C(3, 1)))));
        Assert.Equal(LevelFault.StartOff, LevelCheck.Unbuildable(Level(3, 3, C(-1, 0), C(5, 5)))!.Fault);
        // the first in order: the size before the start
        Assert.Equal(LevelFault.Size, LevelCheck.Unbuildable(Level(70, 3, C(-1, 0), C(1, 1)))!.Fault);
        // a heavy plate never splits, but a split mark on it still has its far cells refused, as the builder always did
        var heavy = new SwitchStruct(C(1, 0), [C(0, 2), C(8, 8)], divide: true, heavy: true, alternate: false, activate: true, once: false);
        // Of the two links only (8, 8) is beyond the ring of the 3 × 3 field, and one such cell is
        // enough.
        Assert.Equal(LevelFault.SplitTargetLost, LevelCheck.Unbuildable(Level(3, 3, C(0, 0), C(2, 2), null, heavy))!.Fault);
    }

    [Fact]
    public void Lists_left_null_by_code_read_as_empty()
    {
        // The object initializer sets the lists to null outright, so Problems itself has to cope
        // with them; the rest of the map is sound, so that a null list is the only thing tested.
        var level = new Map { L = 3, W = 3, Hole = C(2, 2), Empty = null!, Fragile = null!, Switches = null! };
        Assert.Empty(LevelCheck.Problems(level));
    }
}
