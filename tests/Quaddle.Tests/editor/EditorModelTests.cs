using Quaddle.Editor;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Editor;

/// <summary>The editor's grid and selection on their own, without a scene.</summary>
public class EditorModelTests
{
    [Fact]
    public void Every_way_a_selection_ends_gives_back_exactly_the_cells_that_looked_selected()
    {
        var sel = new EditorSelection();
        Assert.Empty(sel.Select(C(0, 0)));
        Assert.Equal(new[] { C(0, 0) }, sel.Select(C(1, 1)));
        Assert.Equal(new[] { C(1, 1) }, sel.Clear());
        Assert.Empty(sel.Highlighted);
        Assert.Null(sel.Target);

        // a tap that only aims (a link, a switch) takes the look away too
        sel.Select(C(2, 2));
        Assert.Equal(new[] { C(2, 2) }, sel.Aim(C(3, 0)));
        Assert.Equal(C(3, 0), sel.Target);

        // a painted cell shows what it is: nothing is left for a later release
        sel.Select(C(4, 1));
        sel.Painted(C(4, 1));
        Assert.Empty(sel.Clear());
    }

    [Fact]
    public void Multiple_selection_starts_empty_either_way_and_a_second_tap_takes_a_cell_out()
    {
        var grid = new EditorGrid(5, 3);
        var sel = new EditorSelection();

        // the cell picked alone is released when many are ticked, not silently painted with them
        sel.Select(C(0, 0));
        Assert.Equal(new[] { C(0, 0) }, sel.SetMultiple(true));
        Assert.Null(sel.Target);
        sel.Select(C(1, 1));
        sel.Select(C(2, 1));
        sel.Select(C(3, 1));
        Assert.Equal(new[] { C(1, 1), C(2, 1), C(3, 1) }, sel.Highlighted);

        // a second tap takes a cell out; the newest left is what the single-cell operations act on
        Assert.Equal(new[] { C(3, 1) }, sel.Select(C(3, 1)));
        Assert.Equal(C(2, 1), sel.Target);
        Assert.Equal(new[] { C(1, 1) }, sel.Select(C(1, 1)));
        Assert.Equal(new[] { C(2, 1) }, sel.Highlighted);
        Assert.Equal(new[] { C(2, 1) }, sel.Select(C(2, 1)));
        Assert.Null(sel.Target);
        Assert.Empty(sel.Highlighted);

        // turning it off releases all of them and leaves nothing picked
        sel.Select(C(4, 0));
        sel.Select(C(4, 2));
        Assert.Equal(new[] { C(4, 0), C(4, 2) }, sel.SetMultiple(false));
        Assert.Null(sel.Target);

        // a switch's cell joins no selection
        grid.PlaceSwitch(C(2, 2), SwitchKind.Light);
        sel.SetMultiple(true);
        sel.Aim(C(2, 2));
        Assert.Empty(sel.Highlighted);
        Assert.Equal(C(2, 2), sel.Target);
    }

    [Fact]
    public void A_tap_on_the_one_selected_cell_deselects_it_but_a_tap_after_painting_selects_it_again()
    {
        var sel = new EditorSelection();
        sel.Select(C(1, 2));
        Assert.Equal(new[] { C(1, 2) }, sel.Select(C(1, 2)));
        Assert.Null(sel.Target);
        Assert.Empty(sel.Highlighted);

        sel.Select(C(1, 2));
        sel.Painted(C(1, 2));
        Assert.Empty(sel.Select(C(1, 2)));
        Assert.Equal(C(1, 2), sel.Target);
        Assert.Equal(new[] { C(1, 2) }, sel.Highlighted);
    }

    /// <summary>
    /// Each entry pairs a name for the failure message with a paint that reports whether it took
    /// effect. MakeStart reports that through its out parameter, so the last entry wraps it.
    /// </summary>
    public static TheoryData<string, Func<EditorGrid, Coord, bool>> Paints => new()
    {
        { "fragile", (g, c) => g.MakeFragile(c) },
        { "missing", (g, c) => g.MakeMissing(c) },
        { "goal", (g, c) => g.MakeGoal(c) },
        { "start", (g, c) => { g.MakeStart(c, out var placed); return placed; } },
    };

    [Theory]
    [MemberData(nameof(Paints))]
    public void A_switchs_cell_keeps_its_floor_whatever_is_painted_on_it(string paint, Func<EditorGrid, Coord, bool> apply)
    {
        var grid = new EditorGrid(4, 4);
        grid.PlaceSwitch(C(1, 1), SwitchKind.Heavy);
        Assert.False(apply(grid, C(1, 1)), paint);
        // A refused paint must leave no trace: the kind is unchanged and the cell is in neither
        // list.
        Assert.Equal(CellKind.Normal, grid.KindOf(C(1, 1)));
        Assert.Empty(grid.Missing);
        Assert.Empty(grid.Fragile);
        // One cell holds one switch, even of another kind, so the count stays at one.
        Assert.Equal(PlaceSwitchResult.CellHasSwitch, grid.PlaceSwitch(C(1, 1), SwitchKind.Light));
        Assert.Single(grid.Switches);
    }

    [Fact]
    public void Linking_refuses_the_goal_and_fragile_cells_and_a_split_switch_drops_its_oldest_target_everywhere()
    {
        var grid = new EditorGrid(6, 4);
        grid.MakeGoal(C(5, 0));
        grid.MakeFragile(C(5, 1));
        grid.PlaceSwitch(C(0, 0), SwitchKind.Light);
        grid.PlaceSwitch(C(0, 1), SwitchKind.Split);
        Assert.Equal(LinkResult.CellCannotLink, grid.Link(C(5, 0), 0, out _));
        Assert.Equal(LinkResult.CellCannotLink, grid.Link(C(5, 1), 1, out _));

        Assert.Equal(LinkResult.Linked, grid.Link(C(2, 2), 0, out _));
        grid.Link(C(2, 2), 1, out _);
        grid.Link(C(3, 2), 1, out _);
        Assert.Equal(LinkResult.Linked, grid.Link(C(4, 2), 1, out var dropped));
        Assert.Equal(C(2, 2), dropped);
        Assert.Equal(new[] { C(3, 2), C(4, 2) }, grid.Switches[1].LinkedSquares);
        Assert.Empty(grid.Switches[0].LinkedSquares);
        Assert.Equal(-1, grid.FirstSwitchLinking(C(2, 2)));
    }

    /// <summary>
    /// A grid whose switches take all but one bit of what the rules follow: switch 0 (once) links 35 cells of the
    /// 15×15 field's first rows, switch 1 (not once) one more; switch 2 (not once) links nothing yet.
    /// </summary>
    private static EditorGrid OneBitShort()
    {
        var grid = new EditorGrid(15, 15);
        grid.PlaceSwitch(C(0, 14), SwitchKind.Light);
        grid.PlaceSwitch(C(1, 14), SwitchKind.Heavy);
        grid.PlaceSwitch(C(2, 14), SwitchKind.Light);
        grid.SetOnce(1, false);
        grid.SetOnce(2, false);
        for (var i = 0; i < 35; i++)
        {
            Assert.Equal(LinkResult.Linked, grid.Link(C(i % 15, i / 15), 0, out _));
        }

        Assert.Equal(LinkResult.Linked, grid.Link(C(0, 5), 1, out _));
        Assert.Equal(GridLevel.SwitchBitBudget - 1, Bits(grid));
        return grid;
    }

    private static int Bits(EditorGrid grid)
    {
        var (tiles, onces) = GridLevel.SwitchBitsOf(LevelJson.DecodeMap(grid.Contents())!);
        return tiles + onces;
    }

    [Fact]
    public void Links_and_once_switches_are_taken_up_to_what_the_rules_follow_and_refused_past_it()
    {
        var grid = OneBitShort();
        // the last bit goes to a new tile; then no new tile, and no new memory, fits
        Assert.Equal(LinkResult.Linked, grid.Link(C(1, 5), 2, out _));
        Assert.Equal(GridLevel.SwitchBitBudget, Bits(grid));
        Assert.Equal(LinkResult.PastSwitchState, grid.Link(C(2, 5), 2, out _));
        Assert.Equal(new[] { C(1, 5) }, grid.Switches[2].LinkedSquares);
        Assert.False(grid.SetOnce(1, true));
        Assert.False(grid.Switches[1].Once);
        Assert.True(GridLevel.Fits(LevelJson.DecodeMap(grid.Contents())!));

        // at the limit, what adds nothing to follow still goes: a tile another switch already changes, a once
        // switch turned off, a split switch's landing cells, and a tile linked again
        Assert.Equal(LinkResult.Linked, grid.Link(C(0, 0), 2, out _));
        Assert.Equal(LinkResult.Linked, grid.Link(C(1, 5), 2, out _));
        Assert.True(grid.SetOnce(0, false));
        Assert.True(grid.SetOnce(0, true));
        grid.PlaceSwitch(C(3, 14), SwitchKind.Split);
        Assert.Equal(LinkResult.Linked, grid.Link(C(9, 9), 3, out _));
        Assert.Equal(LinkResult.Linked, grid.Link(C(9, 10), 3, out _));
        Assert.Equal(GridLevel.SwitchBitBudget, Bits(grid));

        // a switch removed gives its bits back
        grid.RemoveSwitch(C(1, 14));
        Assert.Equal(LinkResult.Linked, grid.Link(C(2, 5), 1, out _));
    }

    [Fact]
    public void One_bit_short_a_once_switch_takes_the_last_bit_and_then_no_tile_is_left()
    {
        var grid = OneBitShort();
        Assert.Equal(LinkResult.Linked, grid.Link(C(0, 0), 2, out _)); // a shared tile costs nothing
        Assert.True(grid.SetOnce(2, true));
        Assert.Equal(GridLevel.SwitchBitBudget, Bits(grid));
        Assert.Equal(LinkResult.PastSwitchState, grid.Link(C(1, 5), 1, out _));

        // a once switch with no tile yet remembers nothing, so its first link needs two bits
        grid.SetOnce(2, false);
        grid.PlaceSwitch(C(4, 14), SwitchKind.Light);
        Assert.Equal(LinkResult.PastSwitchState, grid.Link(C(1, 5), 3, out _));
        Assert.Empty(grid.Switches[3].LinkedSquares);
        Assert.True(grid.SetOnce(3, false));
        Assert.Equal(LinkResult.Linked, grid.Link(C(1, 5), 3, out _));
    }

    [Fact]
    public void Removing_a_switch_that_links_the_start_turns_it_missing_and_the_level_can_no_longer_be_saved()
    {
        var grid = new EditorGrid(5, 3);
        grid.MakeGoal(C(4, 1));
        grid.PlaceSwitch(C(2, 1), SwitchKind.Light);
        grid.MakeStart(C(0, 1), out _);
        // The start is linked on purpose: cells linked to a removed switch turn missing, and a
        // missing cell cannot be the start.
        grid.Link(C(0, 1), 0, out _);
        grid.Link(C(1, 1), 0, out _);
        Assert.True(grid.CanSave);

        // Null means there was no switch on that cell; removing a real one returns the cells it
        // linked.
        Assert.Null(grid.RemoveSwitch(C(3, 1)));
        Assert.Equal(new[] { C(0, 1), C(1, 1) }, grid.RemoveSwitch(C(2, 1)));
        Assert.Null(grid.Start);
        Assert.False(grid.CanSave);
        Assert.Equal(new[] { C(0, 1), C(1, 1) }, grid.Missing);
        Assert.Equal(EditorGrid.Tint(145, 30, 180), grid.Palette[^1]);
        // A level without a start cannot be built, so the conversion throws instead of returning a
        // partial level.
        Assert.Throws<InvalidOperationException>(() => grid.ToLevel());
    }
}
