/*
 * Checks by measurement that the editor's controls stay usable at three window shapes. The helpers
 * collect the active buttons and toggles under the canvas, compare their screen rectangles with
 * the window and with each other, and walk the controller's focus between them. The tests set the
 * window size before opening the grid, then repeat those checks after each change of panel or
 * mode. Cell sizes and the camera's pose are measured too, since taps reach cells through the
 * camera.
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Editor;

/// <summary>The editor's panels at a portrait, a landscape and a very wide window, while the player uses them.</summary>
public class EditorLayoutTests
{
    private static List<(string Name, ScreenRect Rect)> Controls(EditorHarness ed)
    {
        var ui = ed.World.Ui;
        return ActiveControls(ed.Canvas).Select(e => (Path(e), ui.GetScreenRect(e))).ToList();
    }

    /// <summary>
    /// Only buttons and toggles that are active along with all their parents count; labels,
    /// backgrounds and hidden panels are left out.
    /// </summary>
    private static IEnumerable<GameObject> ActiveControls(GameObject under) =>
        Descendants(under).Where(e => e.activeInHierarchy && (e.GetComponent<UiButton>() is not null || e.GetComponent<UiToggle>() is not null));

    /// <summary>
    /// Walks depth first with each parent ahead of its children. The starting object itself is not
    /// included.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Builds the name from the object up to, but not including, the canvas, giving the same form
    /// that Click takes, such as "Panel/mul".
    /// </summary>
    private static string Path(GameObject e) => e.Parent is { } p && p.GetComponent<Canvas>() is null ? Path(p) + "/" + e.name : e.name;

    internal static void AssertFitAndApart(EditorHarness ed, string size, string what)
    {
        var screen = ed.World.Ui.ScreenSize;
        var controls = Controls(ed);
        // Without this, a canvas showing no controls would pass the loop below unchecked.
        Assert.NotEmpty(controls);
        foreach (var (name, r) in controls)
        {
            // Half a pixel of overhang is allowed on each edge for rounding in the layout.
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= screen.X + 0.5f && r.y + r.height <= screen.Y + 0.5f, $"{what} at {size}: {name} {r} leaves the window");
        }

        ScreenRects.AssertApart(controls, $"{what} at {size}");
    }

    /// <summary>
    /// Every control of the panel is the topmost thing under its own centre (a tap or a click reaches it) and the
    /// controller's focus gets to it by the D-pad from the panel's first control.
    /// </summary>
    private static void AssertInReach(EditorHarness ed, string panel, string size)
    {
        // A breadth-first search over focus moves. It starts at the panel's first control and
        // tries each step from every control it reaches; a control enters the queue only the first
        // time it is seen, so the search ends. The path may run through controls outside the
        // panel, but only the panel's own must be reached.
        var focus = ed.World.Ui.Focus;
        var wanted = ActiveControls(ed.Canvas.FindChild(panel)!).ToList();
        Assert.NotEmpty(wanted);
        var candidates = focus.Candidates();
        foreach (var c in wanted)
        {
            Assert.True(candidates.Contains(c), $"{Path(c)} at {size} is covered or out of reach");
        }

        var reached = new HashSet<GameObject> { wanted[0] };
        var todo = new Queue<GameObject>(reached);
        while (todo.TryDequeue(out var from))
        {
            foreach (var step in Enum.GetValues<FocusStep>())
            {
                // Focus goes back to the control being explored before each step, because the
                // previous successful move left it elsewhere.
                Assert.True(focus.Set(from));
                if (focus.Move(step) && reached.Add(focus.Current!))
                {
                    todo.Enqueue(focus.Current!);
                }
            }
        }

        var missed = wanted.Where(c => !reached.Contains(c)).Select(Path).ToList();
        Assert.True(missed.Count == 0, $"at {size} the controller never reaches {string.Join(", ", missed)}");
    }

    /// <summary>The shortest on-screen side of any cell of the grid, in pixels.</summary>
    private static float ShortestCellSide(EditorHarness ed)
    {
        var grid = ed.Editor.Grid;
        var shortest = float.MaxValue;
        for (var x = 0; x < grid.Length; x++)
        {
            for (var y = 0; y < grid.Width; y++)
            {
                // Cells are centred on whole coordinates, so the corners lie half a unit to each
                // side. Perspective can skew the projected square, so its bounding box is measured
                // and the smaller side counts: a box of 30 by 26 pixels gives 26.
                var corners = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) }
                    .Select(d => ed.ScreenPointOf(new Vector3(x + d.Item1, 0, y + d.Item2))).ToList();
                var across = corners.Max(p => p.X) - corners.Min(p => p.X);
                var up = corners.Max(p => p.Y) - corners.Min(p => p.Y);
                shortest = MathF.Min(shortest, MathF.Min(across, up));
            }
        }

        return shortest;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void Painting_and_linking_keep_every_control_in_the_window_apart_and_off_the_cells_being_tapped(int width, int height)
    {
        var ed = new EditorHarness();
        // The size is set before the grid opens, so the camera frames the grid for this window.
        ed.World.Ui.ScreenSize = new Vector2(width, height);
        var size = $"{width}x{height}";
        // Tap fails when a panel covers the cell, so every tap below also checks that
        ed.Open(7, 5);
        AssertFitAndApart(ed, size, "the empty grid");

        ed.Tap(3, 2);
        Assert.True(ed.Active("Panel"));
        AssertFitAndApart(ed, size, "the cell panel");
        AssertInReach(ed, "Panel", size);
        var panel = ed.World.Ui.GetScreenRect(ed.Canvas.FindChild("Panel")!);
        if (height > width)
        {
            // a portrait window has the panel under the grid, at a readable size
            Assert.True(panel.y + panel.height < height / 2f, $"panel {panel}");
            Assert.True(panel.width > 0.3f * width, $"panel {panel}");
        }
        else
        {
            // Otherwise the panel sits against the left edge, within 64 pixels of it at a width of
            // 1280 and within 95 at 1900.
            Assert.True(panel.x < width * 0.05f, $"panel {panel}");
        }

        ed.Click("Panel/mul");
        ed.Tap(4, 2);
        ed.Tap(4, 3);
        AssertFitAndApart(ed, size, "selecting many cells");
        AssertInReach(ed, "Panel", size);
        ed.Click("Panel/ContentMultiple/close");

        ed.Tap(1, 1);
        // Acts on the cell just tapped, (1, 1), and starts linking. The three taps that follow
        // become its linked cells, in tap order, and reach two opposite corners of the grid.
        ed.Editor.PlaceLightSwitch();
        ed.Tap(0, 0);
        ed.Tap(6, 4);
        ed.Tap(0, 4);
        Assert.True(ed.Active("linkBar"));
        AssertFitAndApart(ed, size, "linking a switch");
        AssertInReach(ed, "linkBar", size);
        Assert.Equal(new[] { new Coord(0, 0), new Coord(6, 4), new Coord(0, 4) }, ed.Editor.Grid.Switches[0].LinkedSquares);

        ed.Click("linkBar/done");
        // With linking finished, tapping a cell that holds a switch opens the switch's own panel.
        ed.Tap(1, 1);
        Assert.True(ed.Active("SwitchPanel/activate"));
        AssertFitAndApart(ed, size, "the switch panel");
        AssertInReach(ed, "SwitchPanel", size);
    }

    [Theory]
    [InlineData(15, 15)]
    [InlineData(15, 4)]
    [InlineData(4, 15)]
    [InlineData(3, 3)]
    public void At_540_by_960_every_cell_of_a_grid_up_to_15_by_15_is_at_least_24_px_on_its_short_side(int length, int width)
    {
        var ed = new EditorHarness();
        ed.World.Ui.ScreenSize = new Vector2(540, 960);
        ed.Open(length, width);
        // The upper bound is the window's width. It also rejects the float.MaxValue that an empty
        // grid would give.
        Assert.InRange(ShortestCellSide(ed), 24, 540);

        // the panels open under the grid, which keeps its place; the far corner is still clear to tap
        ed.Tap(length - 1, width - 1);
        Assert.True(ed.Active("Panel"));
        // Measured again with the panel open, to show that opening it did not shrink the grid. The
        // two taps after it try the near corners, which fail if the panel covers them.
        Assert.InRange(ShortestCellSide(ed), 24, 540);
        ed.Tap(0, 0);
        ed.Tap(0, width - 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void Test_play_keeps_its_controls_apart_and_back_from_it_the_grid_is_framed_as_it_was_before(int width, int height)
    {
        var ed = new EditorHarness();
        ed.World.Ui.ScreenSize = new Vector2(width, height);
        var size = $"{width}x{height}";
        EditorSaveTests.TwoRollLevel(ed);
        var cam = ed.World.MainCamera!;
        // Position, rotation and framed field are captured together and later compared exactly, so
        // a return that stops slightly short of the old view fails.
        var editing = (cam.transform.position, cam.transform.rotation, cam.framedField);

        ed.Click("save");
        // One frame after saving, the banner is up; the controls are checked now and again once
        // the block has landed.
        ed.Host.Frame();
        Assert.True(ed.Active("complete"));
        AssertFitAndApart(ed, size, "test play's banner");
        Assert.True(ed.Host.RunUntil(() => ed.Accepting, 10), "test play should start and the block land");
        AssertFitAndApart(ed, size, "test play");
        // Test play must really move the camera, or the comparison after the return would prove
        // nothing.
        Assert.NotEqual(editing, (cam.transform.position, cam.transform.rotation, cam.framedField));
        ed.Click("cancel");
        // Editing is allowed again only after the return from test play, so the camera is compared
        // after this wait.
        Assert.True(ed.Host.RunUntil(() => ed.Player.canEdit, 5));

        Assert.Equal(editing, (cam.transform.position, cam.transform.rotation, cam.framedField));
        // A tap goes through the camera, so selecting a cell shows that the restored view and the
        // grid agree.
        ed.Tap(4, 1);
        Assert.True(ed.Active("Panel"));
    }
}
