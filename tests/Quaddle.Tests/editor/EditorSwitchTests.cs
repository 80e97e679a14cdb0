/*
 * Checks switches as the editor shows them: their colours, flags, links, panel, removal and
 * limits. Placing a switch starts linking for it, so the taps that follow link cells until
 * FinishLinking or the bar's Done ends it; a tap on a switch opens its panel and makes it the one
 * being configured. The tests compare the grid's data with what the scene shows, since both must
 * change together. Switches are addressed by their index in the grid's list, which shifts when an
 * earlier one is removed.
 */
using Quaddle.Editor;
using Quaddle.Engine.Rendering;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Editor;

public class EditorSwitchTests
{
    /// <summary>
    /// Expected colours go through the same Tint as the grid's palette, so they can be compared
    /// exactly.
    /// </summary>
    private static Color Palette(int r, int g, int b) => EditorGrid.Tint(r, g, b);

    /// <summary>
    /// A switch's object carries its cell in its name, so this fails if no switch stands at that
    /// cell.
    /// </summary>
    private static Material SwitchLook(EditorHarness ed, int x, int y) =>
        ed.World.Find($"/Map/createSwitch({x}, {y})")!.GetComponent<MeshRenderer>()!.material!;

    [Fact]
    public void Switches_take_the_palette_in_order_and_a_removed_colour_moves_to_the_end()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        ed.Paint(1, 1, m => m.PlaceLightSwitch());
        ed.Paint(2, 1, m => m.PlaceHeavySwitch());
        ed.Paint(3, 1, m => m.PlaceSplitSwitch());
        Assert.Equal(Palette(145, 30, 180), SwitchLook(ed, 1, 1).color);
        Assert.Equal(Palette(0, 130, 200), SwitchLook(ed, 2, 1).color);
        Assert.Equal(Palette(245, 130, 48), SwitchLook(ed, 3, 1).color);
        var heavy = ed.World.Find("/Map/createSwitch(2, 1)")!;
        var quarterTurn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 4);
        // A rotation and its negated quaternion are the same turn, so the absolute value of the
        // dot product is tested; it is close to 1 when the two agree.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(quarterTurn, heavy.transform.rotation)) > 0.9999f, "a heavy switch is turned 45°");

        ed.Tap(1, 1);
        e.RemoveSwitch();
        ed.Host.Frame();
        Assert.Null(ed.World.Find("/Map/createSwitch(1, 1)"));
        // The remaining switches move up to index 0 and 1 but keep the colours they had.
        Assert.Equal(new[] { C(2, 1), C(3, 1) }, e.Grid.Switches.Select(x => x.Pos));
        Assert.Equal(Palette(0, 130, 200), SwitchLook(ed, 2, 1).color);
        Assert.Equal(Palette(245, 130, 48), SwitchLook(ed, 3, 1).color);
        Assert.Equal(Palette(145, 30, 180), e.Grid.Palette[^1]);
        // The freed colour goes behind the others and the palette keeps its 15 entries, so the
        // next switch gets the fourth colour, not the one just given back.
        Assert.Equal(15, e.Grid.Palette.Count);

        ed.Paint(4, 2, m => m.PlaceLightSwitch());
        Assert.Equal(Palette(255, 225, 25), SwitchLook(ed, 4, 2).color);
    }

    [Fact]
    public void A_switch_is_made_with_its_kinds_flags_on_a_normal_cell_and_clears_a_goal_or_start_under_it()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        ed.Paint(1, 1, m => m.MakeGoal());
        ed.Paint(2, 1, m => m.MakeStart());
        ed.Paint(3, 1, m => m.MakeFragile());
        ed.Paint(4, 1, m => m.MakeMissing());
        // Goal and start are both set, so the level can be saved; the switch placed on the goal
        // next takes that away.
        Assert.True(ed.Active("save"));

        ed.Paint(1, 1, m => m.PlaceLightSwitch());
        Assert.Null(e.Grid.Goal);
        Assert.False(ed.Active("save"));
        ed.Paint(2, 1, m => m.PlaceHeavySwitch());
        Assert.Null(e.Grid.Start);
        ed.Paint(3, 1, m => m.PlaceSplitSwitch());
        ed.Paint(4, 1, m => m.PlaceLightSwitch());
        Assert.Empty(e.Grid.Fragile);
        Assert.Empty(e.Grid.Missing);
        foreach (var x in new[] { 1, 2, 3, 4 })
        {
            // Whatever was painted before, the floor under a switch looks normal again, and the
            // switch's object counts as the editor's, not the play field's.
            Assert.Same(e.Looks.Normal, ed.Look(x, 1));
            Assert.True(Quaddle.Play.FieldReset.IsEditorObject(ed.World.Find($"/Map/createSwitch({x}, 1)")!));
        }

        var (light, heavy, split) = (e.Grid.Switches[0], e.Grid.Switches[1], e.Grid.Switches[2]);
        // The tuples read divide, heavy, alternate, activate, once. Light and heavy differ just in
        // the heavy flag, while a split switch has nothing but divide set.
        Assert.Equal((false, false, true, true, true), (light.Divide, light.Heavy, light.Alternate, light.Activate, light.Once));
        Assert.Equal((false, true, true, true, true), (heavy.Divide, heavy.Heavy, heavy.Alternate, heavy.Activate, heavy.Once));
        Assert.Equal((true, false, false, false, false), (split.Divide, split.Heavy, split.Alternate, split.Activate, split.Once));
        Assert.NotNull(e.ConfiguredSwitch);
        // The switch placed last, at index 3, is the one being configured.
        Assert.Equal(3, e.ConfiguredSwitch);
    }

    [Fact]
    public void Linked_cells_show_their_switchs_colour_and_the_first_switch_wins_for_a_cell_linked_twice()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        ed.Paint(1, 1, m => m.PlaceLightSwitch());
        ed.Tap(3, 1);
        ed.Tap(3, 2);
        Assert.Equal(new[] { C(3, 1), C(3, 2) }, e.Grid.Switches[0].LinkedSquares);
        Assert.Same(e.SwitchLook(0), ed.Look(3, 1));
        Assert.True(ed.Active("linkBar"));
        Assert.True(ed.Active("linkBar/DeselectBtn"));
        // the bar's hint, unlink and Done sit side by side
        var parts = new[] { "hint", "DeselectBtn", "done" }.Select(n => ed.World.Ui.GetScreenRect(ed.Canvas.FindChild("linkBar/" + n)!)).ToList();
        Assert.True(parts[0].x + parts[0].width <= parts[1].x && parts[1].x + parts[1].width <= parts[2].x, string.Join(", ", parts));

        // the goal and fragile cells cannot be linked
        ed.Click("linkBar/done");
        ed.Paint(2, 3, m => m.MakeGoal());
        ed.Paint(4, 3, m => m.MakeFragile());
        ed.Paint(1, 2, m => m.PlaceHeavySwitch());
        ed.Tap(2, 3);
        ed.Tap(4, 3);
        // The two refused taps do not end linking, so this third one still links, and the list
        // holds (3, 2) alone.
        ed.Tap(3, 2);
        Assert.Equal(new[] { C(3, 2) }, e.Grid.Switches[1].LinkedSquares);
        Assert.Same(e.Looks.Goal, ed.Look(2, 3));
        Assert.Same(e.Looks.Fragile, ed.Look(4, 3));
        e.FinishLinking();

        // selected and then left, a cell linked to both shows the first switch's colour
        ed.Tap(3, 2);
        // Tapping another cell takes the selection off (3, 2), which makes the editor work out
        // that cell's look again. It is linked by switches 0 and 1, and the lower index decides.
        ed.Tap(0, 3);
        Assert.Same(e.SwitchLook(0), ed.Look(3, 2));
        Assert.Same(e.SwitchLook(0), ed.Look(3, 1));

        // unlinking gives a cell its own look back and takes it out of every switch
        ed.Tap(3, 2);
        // UnlinkCell acts on the selected cell, so the tap before it is needed.
        e.UnlinkCell();
        Assert.Same(e.Looks.Normal, ed.Look(3, 2));
        Assert.All(e.Grid.Switches, s => Assert.DoesNotContain(C(3, 2), s.LinkedSquares));
    }

    [Fact]
    public void A_split_switch_keeps_the_last_two_cells_tapped_and_the_oldest_takes_its_own_look_again()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        ed.Paint(3, 3, m => m.MakeMissing());
        ed.Paint(0, 0, m => m.PlaceLightSwitch());
        ed.Tap(3, 3);
        e.FinishLinking();
        ed.Paint(1, 1, m => m.PlaceSplitSwitch());
        ed.Tap(3, 3);
        ed.Tap(4, 1);
        // The third landing cell pushes out (3, 3), the oldest. That cell was also linked by the
        // light switch and leaves it too, so it shows the missing look it was painted with.
        ed.Tap(3, 2);
        Assert.Equal(new[] { C(4, 1), C(3, 2) }, e.Grid.Switches[1].LinkedSquares);
        // the oldest target leaves every switch and shows what it is
        Assert.Empty(e.Grid.Switches[0].LinkedSquares);
        Assert.Same(e.Looks.Missing, ed.Look(3, 3));
        // The same again with a plain cell: (4, 1) goes, and as nothing was painted on it, it
        // looks normal.
        ed.Tap(4, 2);
        Assert.Equal(new[] { C(3, 2), C(4, 2) }, e.Grid.Switches[1].LinkedSquares);
        Assert.Same(e.Looks.Normal, ed.Look(4, 1));
    }

    /// <summary>
    /// Follows which switch is being configured as taps move between switches and cells. The
    /// switch's actions and the bar's unlink button take turns: the first shows after a tap on a
    /// switch, the second after a tap on a linked cell.
    /// </summary>
    [Fact]
    public void Tapping_a_switch_opens_its_panel_and_moves_linking_to_it()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        ed.Paint(1, 1, m => m.PlaceLightSwitch());
        e.FinishLinking();
        ed.Paint(1, 3, m => m.PlaceSplitSwitch());
        e.FinishLinking();
        ed.Tap(1, 1);
        Assert.True(ed.Active("SwitchPanel"));
        Assert.False(ed.Active("Panel"));
        Assert.Equal(0, e.ConfiguredSwitch);
        foreach (var (path, on) in new[] { ("activate", true), ("alternate", true), ("once", true) })
        {
            Assert.True(ed.Active("SwitchPanel/" + path));
            Assert.Equal(on, ed.Canvas.FindChild("SwitchPanel/" + path)!.GetComponent<Quaddle.Engine.UI.UiToggle>()!.isOn);
        }

        Assert.True(ed.Active("SwitchPanel/actions"));
        Assert.False(ed.Active("linkBar/DeselectBtn"));
        Assert.Equal("Light switch", ed.Canvas.FindChild("SwitchPanel/title")!.GetComponent<Quaddle.Engine.UI.UiText>()!.text);

        // the toggles set the switch's flags
        ed.Click("SwitchPanel/alternate");
        ed.Click("SwitchPanel/once");
        Assert.Equal((true, false, false), (e.Grid.Switches[0].Activate, e.Grid.Switches[0].Alternate, e.Grid.Switches[0].Once));

        // a split switch offers no toggles
        ed.Tap(1, 3);
        Assert.Equal(1, e.ConfiguredSwitch);
        Assert.True(ed.Active("SwitchPanel/actions"));
        Assert.False(ed.Active("SwitchPanel/activate"));
        Assert.False(ed.Active("SwitchPanel/once"));
        ed.Tap(4, 2);
        Assert.Equal(new[] { C(4, 2) }, e.Grid.Switches[1].LinkedSquares);
        Assert.Empty(e.Grid.Switches[0].LinkedSquares);
        Assert.False(ed.Active("SwitchPanel/actions"));
        Assert.True(ed.Active("linkBar/DeselectBtn"));

        // ending linking leaves the toggles nothing to change
        ed.Click("linkBar/done");
        Assert.Null(e.ConfiguredSwitch);
        // With no switch configured the call changes nothing. Once was turned off above, so a
        // change would show.
        e.SetOnce(true);
        Assert.False(e.Grid.Switches[0].Once);
    }

    [Fact]
    public void Removing_a_switch_turns_its_cells_into_missing_cells_listed_once()
    {
        var ed = new EditorHarness().Open(6, 4);
        var e = ed.Editor;
        // This cell is missing before it is linked. On removal it keeps its place at the head of
        // the list without being added again, and (3, 1) follows it.
        ed.Paint(3, 2, m => m.MakeMissing());
        ed.Paint(1, 1, m => m.PlaceLightSwitch());
        ed.Tap(3, 1);
        ed.Tap(3, 2);
        // The tap opens the switch's panel, which holds the remove button.
        ed.Tap(1, 1);
        ed.Click("SwitchPanel/actions/remove");
        Assert.Empty(e.Grid.Switches);
        Assert.Equal(new[] { C(3, 2), C(3, 1) }, e.Grid.Missing);
        Assert.Same(e.Looks.Missing, ed.Look(3, 1));
        Assert.Same(e.Looks.Missing, ed.Look(3, 2));
        Assert.Null(e.ConfiguredSwitch);
        Assert.False(ed.Active("SwitchPanel"));
        Assert.False(ed.Active("linkBar"));
    }

    [Fact]
    public void A_sixteenth_switch_is_refused_with_a_message_that_goes_at_the_next_tap()
    {
        var ed = new EditorHarness().Open(8, 4);
        var e = ed.Editor;
        var placed = 0;
        // Counting starts at x 1 to keep column 0 free for the refused switch and the last tap.
        // Four switches fit in each column, so the fifteenth lands on (4, 2).
        for (var x = 1; x < 8 && placed < 15; x++)
        {
            for (var y = 0; y < 4 && placed < 15; y++)
            {
                ed.Paint(x, y, m => m.PlaceLightSwitch());
                e.FinishLinking();
                placed++;
            }
        }

        Assert.Equal(15, e.Grid.Switches.Count);
        ed.Paint(0, 3, m => m.PlaceHeavySwitch());
        Assert.Equal(15, e.Grid.Switches.Count);
        Assert.Null(ed.World.Find("/Map/createSwitch(0, 3)"));
        Assert.True(ed.Active("switchLimit"));
        ed.Tap(0, 2);
        Assert.False(ed.Active("switchLimit"));
    }

    /// <summary>
    /// Each linked tile takes one bit of the budget, however many switches share it, and a once
    /// switch with links takes one more. The test fills the budget to the last bit, then checks
    /// that a refusal changes neither the grid nor the cell's look.
    /// </summary>
    [Fact]
    public void Past_what_the_rules_follow_a_link_or_a_once_switch_is_refused_with_a_notice_that_goes_at_the_next_tap()
    {
        var ed = new EditorHarness().Open(15, 15);
        var e = ed.Editor;
        string Notice() => ed.Canvas.FindChild("switchState/message")!.GetComponent<Quaddle.Engine.UI.UiText>()!.text;

        // a once switch linking all but one of the tiles the rules follow
        ed.Paint(0, 14, m => m.PlaceLightSwitch());
        // These links go straight to the grid, which saves many taps. They leave one bit free:
        // budget less two for the tiles, and one for the switch's memory.
        for (var i = 0; i < GridLevel.SwitchBitBudget - 2; i++)
        {
            Assert.Equal(LinkResult.Linked, e.Grid.Link(C(i % 15, i / 15), 0, out _));
        }

        // This tap takes the last bit, so the next new tile is refused. Tapping (0, 0) after that
        // adds nothing, as it is linked already, and just clears the notice.
        ed.Tap(6, 5);
        Assert.Equal(C(6, 5), e.Grid.Switches[0].LinkedSquares[^1]);
        Assert.Same(e.SwitchLook(0), ed.Look(6, 5));
        Assert.False(ed.Active("switchState"));

        ed.Tap(7, 5);
        Assert.DoesNotContain(C(7, 5), e.Grid.Switches[0].LinkedSquares);
        Assert.NotSame(e.SwitchLook(0), ed.Look(7, 5));
        Assert.True(ed.Active("switchState"));
        Assert.Equal(CreateMap.TooManyTilesText, Notice());
        ed.Tap(0, 0);
        Assert.False(ed.Active("switchState"));

        // a new once switch needs a memory even for a tile already followed; turned off, it needs none
        e.FinishLinking();
        ed.Paint(1, 14, m => m.PlaceHeavySwitch());
        // The tile itself is free because switch 0 follows it, but the heavy switch starts with
        // once on and its memory would need a bit that is not there.
        ed.Tap(0, 0);
        Assert.Empty(e.Grid.Switches[1].LinkedSquares);
        Assert.True(ed.Active("switchState"));
        ed.Tap(1, 14);
        ed.Click("SwitchPanel/once");
        Assert.False(e.Grid.Switches[1].Once);
        ed.Tap(0, 0);
        Assert.Equal(new[] { C(0, 0) }, e.Grid.Switches[1].LinkedSquares);

        ed.Tap(1, 14);
        // Now that the switch has a link, turning once on needs a bit again. The refusal has to
        // reach the toggle too, or the panel would show a setting the grid does not have.
        ed.Click("SwitchPanel/once");
        Assert.False(e.Grid.Switches[1].Once);
        Assert.False(e.OnceToggle!.isOn);
        Assert.True(ed.Active("switchState"));
        Assert.Equal(CreateMap.NoMoreOnceText, Notice());

        // the level as saved plays: the rules take it
        ed.Paint(14, 0, m => m.MakeGoal());
        ed.Paint(14, 2, m => m.MakeStart());
        // Fits checks the budget on the finished level, and From shows that the rules can build a
        // playable level from it.
        Assert.True(GridLevel.Fits(e.Grid.ToLevel()));
        Assert.NotNull(GridLevel.From(e.Grid.ToLevel(), out _));
    }
}
