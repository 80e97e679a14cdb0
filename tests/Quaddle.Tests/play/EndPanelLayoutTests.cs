using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Tests.Play;

/// <summary>The panels that end a level, with every line and control they can show at once, at the window's three shapes.</summary>
public class EndPanelLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void A_par_win_mark_keeps_clear_of_the_count_and_of_each_panels_own_controls(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        game.Play(Levels.Flat(5, 3, Levels.C(4, 1), Levels.C(1, 1)));
        var canvas = game.World.Find("Canvas")!;

        foreach (var name in new[] { "lvlCompleted", "localPanel", "onlinePanel", "validatePanel" })
        {
            var panel = canvas.FindChild(name)!;
            panel.SetActive(true);
            Quaddle.Screens.EndPanelLines.ShowParMark(panel, shown: true);
            game.Host.RunFrames(1);

            var parts = Parts(panel).Select(c => (c.name, Rect: game.World.Ui.GetScreenRect(c))).ToList();
            Assert.Contains(parts, p => p.name == "parMark");
            ScreenRects.AssertApart(parts, $"{name} at {width}x{height}");

            panel.SetActive(false);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void An_over_par_win_leaves_no_empty_line_between_the_title_and_the_count(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        // par 2 (down, down); right and back left first make it 4
        game.Play(Levels.Flat(9, 5, Levels.C(0, 2), Levels.C(3, 2)));
        game.Rolls(Quaddle.Engine.Input.Key.RightArrow, Quaddle.Engine.Input.Key.LeftArrow, Quaddle.Engine.Input.Key.DownArrow, Quaddle.Engine.Input.Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        Assert.Equal("in 4 moves — par 2", game.Text("lvlCompleted/movesTxt"));
        Assert.False(game.Active("lvlCompleted/parMark"));

        var canvas = game.World.Find("Canvas")!;
        var ui = game.World.Ui;
        var title = ui.GetScreenRect(canvas.FindChild("lvlCompleted/title")!);
        var count = ui.GetScreenRect(canvas.FindChild("lvlCompleted/movesTxt")!);
        var mark = ui.GetScreenRect(canvas.FindChild("lvlCompleted/parMark")!);
        // screen y grows upward: the title's bottom edge above the count's top edge
        var gap = title.y - (count.y + count.height);
        Assert.InRange(gap, -1, mark.height / 2);
    }

    // the buttons (their labels are theirs) and the lines of text shown on a panel, however they are grouped
    private static IEnumerable<GameObject> Parts(GameObject o)
    {
        foreach (var c in o.Children.Where(c => c.activeInHierarchy))
        {
            if (c.GetComponent<UiButton>() is not null || c.GetComponent<UiText>() is not null)
            {
                yield return c;
            }
            else
            {
                foreach (var d in Parts(c))
                {
                    yield return d;
                }
            }
        }
    }
}
