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
        return ui.ElementsInDrawOrder()
            .Where(e => e.activeInHierarchy && (e.GetComponent<UiButton>() is not null || e.GetComponent<UiToggle>() is not null))
            .Select(e => (Path(e), ui.GetScreenRect(e)))
            .ToList();
    }

    private static string Path(GameObject e) => e.Parent is { } p && p.GetComponent<Canvas>() is null ? Path(p) + "/" + e.name : e.name;

    internal static void AssertFitAndApart(EditorHarness ed, string size, string what)
    {
        var screen = ed.World.Ui.ScreenSize;
        var controls = Controls(ed);
        Assert.NotEmpty(controls);
        foreach (var (name, r) in controls)
        {
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= screen.X + 0.5f && r.y + r.height <= screen.Y + 0.5f, $"{what} at {size}: {name} {r} leaves the window");
        }

        ScreenRects.AssertApart(controls, $"{what} at {size}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void Painting_and_linking_keep_every_control_in_the_window_apart_and_off_the_cells_being_tapped(int width, int height)
    {
        var ed = new EditorHarness();
        ed.World.Ui.ScreenSize = new Vector2(width, height);
        var size = $"{width}x{height}";
        // Tap fails when a panel covers the cell, so every tap below also checks that
        ed.Open(7, 5);
        AssertFitAndApart(ed, size, "the empty grid");

        ed.Tap(3, 2);
        Assert.True(ed.Active("Panel"));
        AssertFitAndApart(ed, size, "the cell panel");
        var panel = ed.World.Ui.GetScreenRect(ed.Canvas.FindChild("Panel")!);
        if (height > width)
        {
            // a portrait window has the panel under the grid, at a readable size
            Assert.True(panel.y + panel.height < height / 2f, $"panel {panel}");
            Assert.True(panel.width > 0.3f * width, $"panel {panel}");
        }
        else
        {
            Assert.True(panel.x < width * 0.05f, $"panel {panel}");
        }

        ed.Editor.PlaceLightSwitch();
        ed.Tap(0, 0);
        ed.Tap(6, 4);
        ed.Tap(0, 4);
        Assert.True(ed.Active("linkBar"));
        AssertFitAndApart(ed, size, "linking a switch");
        Assert.Equal(new[] { new Coord(0, 0), new Coord(6, 4), new Coord(0, 4) }, ed.Editor.Grid.Switches[0].LinkedSquares);
    }
}
