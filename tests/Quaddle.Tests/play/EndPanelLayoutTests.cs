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
            panel.FindChild("parMark")!.SetActive(true);
            game.Host.RunFrames(1);

            var parts = Parts(panel).Select(c => (c.name, Rect: game.World.Ui.GetScreenRect(c))).ToList();
            Assert.Contains(parts, p => p.name == "parMark");
            ScreenRects.AssertApart(parts, $"{name} at {width}x{height}");

            panel.SetActive(false);
        }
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
