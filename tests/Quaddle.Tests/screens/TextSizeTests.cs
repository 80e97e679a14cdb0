/*
 * Loads each listed scene in the headless harness at 540 by 960, walks the object tree under every
 * root that carries a Canvas, and measures each UiText found there. The walk follows Children
 * without asking whether an object is active, so panels still hidden are measured too. Texts that
 * come out too small are gathered first and named by path in a single failure.
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Screens;

/// <summary>Every text a scene holds, shown or not yet, is drawn at a readable size in the smallest portrait window.</summary>
public class TextSizeTests
{
    private const float Smallest = 12;

    public static TheoryData<string> SceneNames => new() { GameScenes.MainMenu, GameScenes.Draft, GameScenes.Create };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void No_text_is_drawn_below_12_px_at_540_by_960(string scene)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(540, 960);
        // Stored before the load, because the draft scene plays the level this setting holds.
        game.Settings.SetString(Globals.Keys.jslvl, Levels.Flat(5, 3, Levels.C(0, 1), Levels.C(3, 1)));
        game.Host.Load(scene);
        game.Host.RunFrames(2);

        var small = new List<string>();
        foreach (var canvas in game.World.Roots.Where(r => r.GetComponent<Canvas>() is not null))
        {
            foreach (var (o, text) in Texts(canvas))
            {
                var px = game.World.Ui.FontSize(text) * PixelsPerUnit(game.World, o);
                // An empty text draws nothing and is passed over. The 0.01 absorbs float rounding:
                // 11.995 px passes, 11.98 px fails.
                if (text.text.Length > 0 && px < Smallest - 0.01f)
                {
                    small.Add($"{Path(o)} ({px:F1} px)");
                }
            }
        }

        Assert.True(small.Count == 0, "too small: " + string.Join(", ", small));
    }

    private static IEnumerable<(GameObject, UiText)> Texts(GameObject o)
    {
        if (o.GetComponent<UiText>() is { } t)
        {
            yield return (o, t);
        }

        foreach (var c in o.Children)
        {
            foreach (var x in Texts(c))
            {
                yield return x;
            }
        }
    }

    // as the window draws it: the canvas's scale for the window times the scales down to the text
    private static float PixelsPerUnit(World w, GameObject o)
    {
        var scale = 1f;
        // Climbs from the parent to the nearest canvas, whose ScaleFactor ends the product.
        // Parents scaled 0.5 and 0.8 under a factor of 1.5 give 0.6, so a font size of 20 counts
        // as 12 px.
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } canvas)
            {
                return scale * w.Ui.ScaleFactor(canvas);
            }

            scale *= p.transform.localScale.Y;
        }

        return scale;
    }

    private static string Path(GameObject o) => o.Parent is { } p && p.GetComponent<Canvas>() is null ? Path(p) + "/" + o.name : o.name;
}
