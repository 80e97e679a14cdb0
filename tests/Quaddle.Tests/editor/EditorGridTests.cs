/*
 * Drives the level editor through EditorHarness, with taps on cells, clicks on panel controls and
 * direct paint calls, and compares what the grid records, what is selected and which material each
 * cell shows. Two rules run through the tests: the selected look is temporary and must give way to
 * the look of the cell's kind, and the save control is active only while the grid has both a start
 * and a goal. Each test opens an editor of its own, so nothing carries over between them.
 */
using System.Numerics;
using Quaddle.Editor;
using Quaddle.Engine.Rendering;
using Quaddle.Play;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Editor;

public class EditorGridTests
{
    /// <summary>
    /// Without a size the grid is expected to be 15 by 15. In both rows the camera's x is length +
    /// 3 and its z is (width + 1) / 2: a 4 by 3 grid gives 7 and 2, a 15 by 15 grid gives 18 and 8.
    /// </summary>
    [Theory]
    [InlineData(null, null, 15, 15, 18, 8)]
    [InlineData(4, 3, 4, 3, 7, 2)]
    public void The_grid_has_one_marked_cell_per_coordinate_and_the_camera_looks_back_over_it(int? l, int? w, int length, int width, float camX, float camZ)
    {
        var ed = new EditorHarness().Open(l, w);
        var cells = ed.World.Find("/Map")!.Children;
        // The count rules out extra children under the map, which the lookup by coordinate below
        // would not notice.
        Assert.Equal(length * width, cells.Count);
        for (var i = 0; i < length; i++)
        {
            for (var j = 0; j < width; j++)
            {
                var cell = ed.Cell(i, j);
                Assert.Equal(new Vector3(i, 0, j), cell.transform.position);
                Assert.True(FieldReset.IsEditorObject(cell), "every cell carries the editor marker first");
                // Looks are compared by reference throughout, so a cell showing an equal copy of
                // the material would fail.
                Assert.Same(ed.Editor.Looks.Normal, ed.Look(i, j));
            }
        }

        // Indices run from 0 to length - 1, so a grid of length 4 must have no cell at 4.
        Assert.Null(ed.World.Find($"/Map/create({length}, 0)"));
        var cam = ed.World.MainCamera!.transform;
        Assert.Equal(new Vector3(camX, 10, camZ), cam.position);
        Assert.Equal(ParseMap.CameraRotation, cam.rotation);
        Assert.True(ed.Player.play.IsTestPlay && ed.Player.canEdit);
        Assert.Equal(1, ed.Settings.GetInt(Globals.Keys.createMode));
        Assert.False(ed.Active("save"), "the save control starts hidden");
    }

    [Fact]
    public void Escape_opens_no_pause_in_the_editor_whose_retry_would_clear_the_cells()
    {
        var ed = new EditorHarness().Open(4, 3);
        ed.Host.PressKey(Quaddle.Engine.Input.Key.Escape);
        // Frames have to run before the key press can have any effect, otherwise the checks below
        // would pass without testing anything.
        ed.Host.RunFrames(2);
        Assert.False(ed.Active("pause"));
        // All 4 * 3 cells are still there.
        Assert.Equal(12, ed.EditorObjects.Count());
        Assert.False(ed.Accepting);
    }

    [Fact]
    public void A_tap_selects_the_cell_under_the_pointer_and_the_next_tap_gives_it_its_look_back()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        // Painting leaves the cell unselected, which is why the tap that follows selects it
        // instead of deselecting it.
        ed.Paint(3, 1, m => m.MakeFragile());
        ed.Tap(3, 1);
        Assert.Equal(C(3, 1), e.Selection.Target);
        Assert.Same(e.Looks.Selected, ed.Look(3, 1));
        Assert.True(ed.Active("Panel"));
        ed.Tap(2, 2);
        // The first cell must return to fragile, not to normal: deselecting restores the look of
        // the cell's kind.
        Assert.Same(e.Looks.Fragile, ed.Look(3, 1));
        Assert.Same(e.Looks.Selected, ed.Look(2, 2));

        // a tap on a panel or beside the grid changes nothing
        ed.TapAt(ed.World.Ui.GetScreenRect(ed.Canvas.FindChild("Panel")!).center);
        ed.TapAt(new Vector2(1900, 20));
        Assert.Equal(C(2, 2), e.Selection.Target);
    }

    [Fact]
    public void Close_leaves_no_cell_looking_selected_even_after_further_taps()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        ed.Paint(3, 1, m => m.MakeFragile());
        ed.Tap(1, 1);
        ed.Tap(3, 1);
        ed.Click("Panel/Content/close");
        // Searches all editor objects, not just the two tapped cells, so a selected look left
        // anywhere is caught.
        Assert.DoesNotContain(ed.EditorObjects, o => o.GetComponent<MeshRenderer>()!.material == e.Looks.Selected);
        Assert.Same(e.Looks.Fragile, ed.Look(3, 1));

        // Further taps would expose a selection that close had only hidden: the next tap could
        // then put a wrong look on the cell selected earlier.
        ed.Tap(0, 2);
        ed.Tap(4, 0);
        Assert.Same(e.Looks.Fragile, ed.Look(3, 1));
        Assert.Same(e.Looks.Normal, ed.Look(0, 2));
        Assert.Same(e.Looks.Selected, ed.Look(4, 0));
    }

    [Fact]
    public void Goal_and_start_never_share_a_cell_and_the_save_control_shows_only_with_both()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        // Each paint below builds on the state left by the one before, so the order of the steps
        // matters. The goal starts on (1, 1) and the start on (3, 1).
        ed.Paint(1, 1, m => m.MakeGoal());
        Assert.False(ed.Active("save"));
        ed.Paint(3, 1, m => m.MakeStart());
        Assert.True(ed.Active("save"));

        // start on the goal cell: the goal goes
        ed.Paint(1, 1, m => m.MakeStart());
        Assert.Null(e.Grid.Goal);
        Assert.False(ed.Active("save"));
        Assert.Equal(C(1, 1), e.Grid.Start);
        // The start has moved to (1, 1), so the cell it left must look normal again.
        Assert.Same(e.Looks.Normal, ed.Look(3, 1));

        // goal on the start cell: the start goes, and the save control stays hidden
        ed.Paint(1, 1, m => m.MakeGoal());
        Assert.NotNull(e.Grid.Goal);
        Assert.Null(e.Grid.Start);
        Assert.Null(e.Grid.Start);
        Assert.False(ed.Active("save"));

        // with the goal elsewhere, a goal on the start cell moves no goal and clears the start
        ed.Paint(3, 1, m => m.MakeStart());
        Assert.True(ed.Active("save"));
        ed.Paint(3, 1, m => m.MakeGoal());
        // The goal is still on (1, 1): painting a goal on the start's cell only clears the start
        // when a goal exists elsewhere. In the step before, no goal existed, so the same paint
        // both cleared the start and set the goal.
        Assert.Equal(C(1, 1), e.Grid.Goal);
        Assert.Null(e.Grid.Start);
        Assert.False(ed.Active("save"));

        // a second start moves it; repainting or deleting the goal or the start clears them
        ed.Paint(0, 0, m => m.MakeStart());
        ed.Paint(4, 2, m => m.MakeStart());
        Assert.Same(e.Looks.Normal, ed.Look(0, 0));
        Assert.Equal(C(4, 2), e.Grid.Start);
        Assert.True(ed.Active("save"));
        // Painting a single cell may remove the goal or the start, unlike painting many cells at
        // once, which leaves both in place.
        ed.Paint(1, 1, m => m.MakeNormal());
        Assert.Null(e.Grid.Goal);
        Assert.False(ed.Active("save"));
        ed.Paint(1, 1, m => m.MakeGoal());
        Assert.True(ed.Active("save"));
        ed.Paint(4, 2, m => m.MakeMissing());
        Assert.Null(e.Grid.Start);
        Assert.False(ed.Active("save"));
        // The cell that held the start is now recorded as missing, and nothing else is.
        Assert.Equal(new[] { C(4, 2) }, e.Grid.Missing);
    }

    [Fact]
    public void Missing_and_fragile_cells_move_between_the_lists_and_leave_them_when_made_normal()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        ed.Paint(2, 1, m => m.MakeMissing());
        // Painting the same kind twice must not enter the cell twice.
        ed.Paint(2, 1, m => m.MakeMissing());
        Assert.Equal(new[] { C(2, 1) }, e.Grid.Missing);
        ed.Paint(2, 1, m => m.MakeNormal());
        Assert.Empty(e.Grid.Missing);
        Assert.Same(e.Looks.Normal, ed.Look(2, 1));

        ed.Paint(3, 2, m => m.MakeFragile());
        // Painting straight from one kind to the other, with no normal step between, must take the
        // cell out of its old list; a cell is never both fragile and missing.
        ed.Paint(3, 2, m => m.MakeMissing());
        Assert.Equal(new[] { C(3, 2) }, e.Grid.Missing);
        Assert.Empty(e.Grid.Fragile);
        Assert.Same(e.Looks.Missing, ed.Look(3, 2));
        ed.Paint(3, 2, m => m.MakeFragile());
        Assert.Equal(new[] { C(3, 2) }, e.Grid.Fragile);
        Assert.Empty(e.Grid.Missing);
        Assert.Same(e.Looks.Fragile, ed.Look(3, 2));
    }

    [Fact]
    public void Many_cells_start_from_an_empty_selection_a_second_tap_takes_one_out_and_cancelling_restores_looks()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        // A fragile cell is used so that getting its own look back can be told apart from being
        // reset to normal.
        ed.Paint(4, 0, m => m.MakeFragile());
        ed.Tap(4, 0);
        ed.Click("Panel/mul");
        Assert.True(e.Selection.IsMultiple);
        Assert.False(ed.Active("Panel/Content"));
        Assert.True(ed.Active("Panel/ContentMultiple"));
        // the cell selected before the tick is not part of the new selection, and shows what it is
        Assert.Empty(e.Selection.Highlighted);
        Assert.Same(e.Looks.Fragile, ed.Look(4, 0));
        ed.Tap(2, 1);
        ed.Tap(1, 1);
        // The second tap on (2, 1) takes it out again, so of the three taps only (1, 1) remains
        // highlighted.
        ed.Tap(2, 1);
        Assert.Equal(new[] { C(1, 1) }, e.Selection.Highlighted);
        Assert.Same(e.Looks.Normal, ed.Look(2, 1));
        Assert.Same(e.Looks.Selected, ed.Look(1, 1));

        // turning it off gives every cell its look back
        ed.Click("Panel/ContentMultiple/close");
        Assert.False(e.Selection.IsMultiple);
        // The toggle has to follow the mode when the close button, not the toggle itself, ends it.
        Assert.False(e.ManyToggle!.isOn);
        Assert.Same(e.Looks.Normal, ed.Look(1, 1));
        Assert.Empty(e.Selection.Highlighted);

        // an operation applies to the cells tapped after the tick only
        ed.Tap(3, 2);
        ed.Click("Panel/mul");
        ed.Tap(1, 1);
        ed.Tap(4, 0);
        ed.Click("Panel/ContentMultiple/missing");
        Assert.Equal(new[] { C(1, 1), C(4, 0) }, e.Grid.Missing);
        // (4, 0) was the only fragile cell and has become missing, which empties the list.
        Assert.Empty(e.Grid.Fragile);
        // Applying an operation also ends the many-cells mode and leaves no target behind.
        Assert.False(e.Selection.IsMultiple);
        Assert.Null(e.Selection.Target);
        Assert.Same(e.Looks.Normal, ed.Look(3, 2));
        Assert.All(new[] { (1, 1), (4, 0) }, c => Assert.Same(e.Looks.Missing, ed.Look(c.Item1, c.Item2)));
    }

    [Fact]
    public void A_tap_on_the_selected_cell_deselects_it_and_closes_the_panel()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        ed.Paint(2, 1, m => m.MakeFragile());
        ed.Tap(2, 1);
        Assert.Same(e.Looks.Selected, ed.Look(2, 1));
        ed.Tap(2, 1);
        Assert.Null(e.Selection.Target);
        Assert.False(ed.Active("Panel"));
        Assert.Same(e.Looks.Fragile, ed.Look(2, 1));

        // a paint with nothing selected changes nothing
        e.MakeMissing();
        Assert.Empty(e.Grid.Missing);
        Assert.Equal(new[] { C(2, 1) }, e.Grid.Fragile);
    }

    [Theory]
    [InlineData("fragile")]
    [InlineData("missing")]
    [InlineData("normal")]
    public void Painting_many_cells_never_takes_away_the_start_or_the_goal(string paint)
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        ed.Paint(0, 1, m => m.MakeStart());
        ed.Paint(3, 1, m => m.MakeGoal());
        ed.Paint(2, 1, m => m.MakeFragile());
        e.SetSelectMany(true);
        // The row covers the start, a normal cell, a fragile cell and the goal, in that order, so
        // one operation meets both cells it must skip and cells it must change.
        foreach (var (x, y) in new[] { (0, 1), (1, 1), (2, 1), (3, 1) })
        {
            ed.Tap(x, y);
        }

        ed.Click("Panel/ContentMultiple/" + paint);
        Assert.Equal((C(0, 1), C(3, 1)), (e.Grid.Start, e.Grid.Goal));
        Assert.Same(e.Looks.Start, ed.Look(0, 1));
        Assert.Same(e.Looks.Goal, ed.Look(3, 1));
        Assert.True(ed.Active("save"), "the level stays playable");
        var kind = paint switch { "missing" => CellKind.Missing, "fragile" => CellKind.Fragile, _ => CellKind.Normal };
        // The two ordinary cells do change, so the operation skips the start and the goal instead
        // of being refused as a whole. With "normal", this shows on (2, 1), which was fragile.
        Assert.All(new[] { C(1, 1), C(2, 1) }, c => Assert.Equal(kind, e.Grid.KindOf(c)));
        // Gives the message time to appear before its text is read.
        ed.Host.RunSeconds(0.5);
        Assert.Contains("start and the goal stay", ed.Canvas.FindChild("toast")!.GetComponent<Quaddle.Engine.UI.UiText>()!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Turning_many_cells_off_gives_a_painted_cell_its_new_look()
    {
        var ed = new EditorHarness().Open(5, 3);
        var e = ed.Editor;
        ed.Paint(2, 1, m => m.MakeFragile());
        e.SetSelectMany(true);
        ed.Tap(3, 1);
        // Highlights the fragile cell as well as a normal one, so switching the mode off has to
        // restore two different looks; putting normal on both would fail.
        ed.Tap(2, 1);
        e.SetSelectMany(false);
        Assert.Same(e.Looks.Fragile, ed.Look(2, 1));
        Assert.Same(e.Looks.Normal, ed.Look(3, 1));
    }
}
