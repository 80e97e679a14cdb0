/*
 * Drives the editor by controller alone and checks which part has the pad at each stage: first a
 * cursor on the grid, then the focus of the cell panel, then the grid again. It is one continuous
 * session, so each group of presses starts from the state the last one left.
 */
using Quaddle.Engine.Input;

namespace Quaddle.Tests.Editor;

public class EditorPadTests
{
    [Fact]
    public void The_controller_moves_a_cursor_on_the_grid_taps_a_cell_and_works_its_panel()
    {
        var ed = new EditorHarness().Open(5, 4);
        void Press(params PadButton[] buttons)
        {
            // A frame runs after each press, so the same button twice in a row arrives as two
            // presses.
            foreach (var b in buttons)
            {
                ed.Host.PressButton(b);
                ed.Host.Frame();
            }
        }

        // Down and up step along x, left and right along y.
        Press(PadButton.DPadDown, PadButton.DPadDown, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadLeft, PadButton.DPadLeft);
        Assert.Equal(new Coord(1, 0), ed.Editor.PadCell);
        Assert.NotNull(ed.World.Find("padCursor"));
        Press(PadButton.A);
        Assert.True(ed.Editor.CellPanel.activeSelf);
        Assert.Equal(new Coord(1, 0), ed.Editor.Selection.Target);
        Assert.Null(ed.World.Find("padCursor"));

        // the panel has the controller now: from its top control down the tools to "fragile", then A
        var focus = ed.World.Ui.Focus;
        Assert.True(focus.Visible);
        Assert.Equal("mul", focus.Current!.name);
        Press(PadButton.DPadDown, PadButton.DPadDown);
        Assert.Equal("fragile", focus.Current!.name);
        Press(PadButton.A);
        Assert.Contains(new Coord(1, 0), ed.Editor.Grid.Fragile);

        // B closes the panel and gives the controller back to the grid
        Press(PadButton.B);
        Assert.False(ed.Editor.CellPanel.activeSelf);
        Assert.True(ed.Editor.PadOnGrid);
        Press(PadButton.DPadRight);
        Assert.Equal(new Coord(1, 1), ed.Editor.PadCell);
    }
}
