/*
 * Opens the share panel, the published panel and the menu's link notice at three window sizes and
 * measures their controls on screen. Each test sets the screen size before the scene is loaded,
 * brings its panel up, and runs a frame or two before measuring. AssertFits then collects the
 * visible buttons and texts through Parts, checks each against the window's edges, and leaves the
 * overlap check to ScreenRects.
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Screens;

/// <summary>The panels level links add to, at the window's three shapes: every control inside the window and apart from the others.</summary>
public sealed class LinkPanelsLayoutTests
{
    /// <summary>
    /// The shapes run from tall to very wide, with width to height ratios of about 0.56, 1.78 and
    /// 3.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void The_share_panel_with_copy_link_fits_and_keeps_its_controls_apart(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        game.Play(Levels.Flat(5, 3, Levels.C(4, 1), Levels.C(1, 1)), context: PlayContext.Online("-Lshared"));
        game.Run.Options.levelPages = "https://levels.example/";
        var share = game.World.Find("Canvas")!.FindChild("sharePanel")!.GetComponent<SharePanel>()!;
        share.show(ShareText.DraftSubject, ShareText.DraftBody("12 moves", "-Lshared", "https://levels.example/"), "https://levels.example/l/-Lshared");
        game.Host.RunFrames(1);

        AssertFits(game.World, share.gameObject, width, height, "copyLink");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void The_published_panel_with_copy_link_fits_and_keeps_its_controls_apart(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        game.Play(Levels.Flat(5, 3, Levels.C(4, 1), Levels.C(1, 1)));
        var published = game.World.Find("Canvas")!.FindChild("succes")!;
        // Puts a 20-character id in the field, so the text is measured with real content and not
        // blank.
        published.FindChild("IDTxt")!.GetComponent<UiText>()!.text = "-Lpublished000000001";
        published.SetActive(true);
        game.Host.RunFrames(1);

        AssertFits(game.World, published, width, height, "copyLink");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void The_menus_link_notice_fits_and_keeps_its_controls_apart(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        // The problem comes from parsing a link the game refuses, and it has to be set before the
        // menu loads, because the notice is expected to be up without further action.
        game.Run.startLinkProblem = Quaddle.Online.LevelLink.ParseGameLink("quaddle://level/a%2Fb/c").Problem;
        game.Host.Load(GameScenes.MainMenu);
        game.Host.RunFrames(2);

        AssertFits(game.World, game.World.Find("Canvas")!.FindChild("linkProblem")!, width, height, "close");
    }

    private static void AssertFits(World world, GameObject panel, int width, int height, string expected)
    {
        Assert.True(panel.activeInHierarchy);
        var parts = Parts(panel).Select(c => (c.name, Rect: world.Ui.GetScreenRect(c))).ToList();
        // Without this check a panel that left out its link control, or had no controls at all,
        // would pass the loop below.
        Assert.Contains(parts, p => p.name == expected);
        foreach (var (name, r) in parts)
        {
            // Half a unit of slack absorbs rounding: in a 540 wide window a right edge at 540.4
            // passes and one at 541 fails.
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{name} leaves the {width}x{height} window");
        }

        ScreenRects.AssertApart(parts, $"{panel.name} at {width}x{height}");
    }

    /// <summary>
    /// Walks down the active children and stops at a button or text. A button's own label is
    /// therefore not returned as a separate part, which would count as overlapping its button.
    /// Plain containers are not returned, only searched.
    /// </summary>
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
