using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Screens;

/// <summary>
/// Every screen and panel a player can reach, at the window's three shapes: what it shows lies inside the window,
/// no two controls or lines of text cover each other, and no text needs more room than its box. Panels are found
/// by walking the scenes' canvases, so a panel added later is checked without a line here; the states a panel can
/// switch to (a found level, a refusal, a toast) are opened below.
/// </summary>
public class PanelLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 1280, 720 }, { 1900, 600 } };

    private const string FoundLevel =
        """{"title":"A rather long level title","map":{"L":5,"W":3,"Empty":[],"Fragile":[],"Hole":{"Y":1,"X":3},"StartPos":{"Y":1,"X":0},"Switches":[]},"likes":12345,"dislikes":678,"played":99999,"won":4321,"date":1.7e12,"author":"Somebody with a name","id":"-LaBcDeFgHiJkLmNoPqR"}""";

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_main_menu_screen_and_panel_fits_the_window(int width, int height)
    {
        var game = Scene(GameScenes.MainMenu, width, height);
        var failures = new List<string>();
        var canvas = game.World.Find("Canvas")!;
        canvas.FindChild("tuto")!.SetActive(false);
        Check(game, "home", failures);
        foreach (var (name, open) in Panels(game))
        {
            open();
            Check(game, name, failures);
        }

        // the states the find panel switches to
        var find = canvas.FindChild("findPanel")!;
        find.SetActive(true);
        canvas.FindChild("findPanel/findInput/notFound")!.SetActive(true);
        canvas.FindChild("findPanel/findInput/notFoundMark")!.SetActive(true);
        Check(game, "find, not found", failures);
        canvas.FindChild("findPanel/findInput/notFound")!.SetActive(false);
        canvas.FindChild("findPanel/findInput/notFoundMark")!.SetActive(false);
        find.GetComponent<LvlCompletedBtns>()!.fillLast(FoundLevel);
        game.Host.RunFrames(3);
        Assert.True(canvas.FindChild("findPanel/findSucPanel")!.activeSelf);
        Check(game, "find, a level found", failures);
        find.SetActive(false);

        // the sign-in panel, over the menu on a canvas of its own, with a message shown
        var signIn = SignInPanelUi.Build(game.World);
        signIn.message!.text = "That account name is taken. Choose another one.";
        signIn.message.gameObject.SetActive(true);
        Check(game, "sign-in", failures);

        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_play_panel_fits_the_window(int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        game.Play(Levels.Flat(5, 3, Levels.C(4, 1), Levels.C(1, 1)));
        var failures = new List<string>();
        Check(game, "play", failures);
        foreach (var (name, open) in Panels(game))
        {
            open();
            Check(game, name, failures);
        }

        // the share panel just after Copy, its confirmation showing
        var share = game.World.Find("Canvas")!.FindChild("sharePanel")!.GetComponent<SharePanel>()!;
        share.show("A level to try", "Can you finish it in 12 moves?\nhttps://example.org/l/-LaBcDeFgHiJkLmNoPqR");
        share.copy();
        game.Host.RunFrames(30);
        Check(game, "share, copied", failures);
        ((RecordingUrlOpener)game.Run.UrlOpener).failWith = "no mail program";
        share.email();
        game.Host.RunFrames(2);
        Check(game, "share, no mail program", failures);

        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_editor_panel_fits_the_window(int width, int height)
    {
        var game = Scene(GameScenes.Create, width, height);
        var failures = new List<string>();
        Check(game, "editor", failures);
        foreach (var (name, open) in Panels(game))
        {
            open();
            Check(game, name, failures);
        }

        // the panels beside the grid, in each of their states
        var editor = game.World.Find(CreateScene.EditorObject)!.GetComponent<Quaddle.Editor.CreateMap>()!;
        var canvas = game.World.Find("Canvas")!;
        editor.CellPanel.SetActive(true);
        Check(game, "the cell panel", failures);
        editor.SetSelectMany(true);
        Check(game, "the cell panel, many cells", failures);
        editor.SetSelectMany(false);
        editor.CellPanel.SetActive(false);
        editor.SwitchPanel.SetActive(true);
        canvas.FindChild("SwitchPanel/title")!.GetComponent<UiText>()!.text = CreateSceneView.Title(Quaddle.Editor.SwitchKind.Split);
        canvas.FindChild("SwitchPanel/actions/info")!.GetComponent<UiText>()!.text = CreateSceneView.Info(Quaddle.Editor.SwitchKind.Split);
        Check(game, "the switch panel", failures);
        editor.SwitchPanel.SetActive(false);

        // the notices over the field, each with its longest text
        foreach (var (notice, text) in new[] { ("errorDivide", ""), ("switchLimit", ""), ("switchState", Quaddle.Editor.CreateMap.TooManyTilesText), ("switchState", Quaddle.Editor.CreateMap.NoMoreOnceText) })
        {
            var panel = canvas.FindChild(notice)!;
            if (text.Length > 0)
            {
                panel.FindChild("message")!.GetComponent<UiText>()!.text = text;
            }

            panel.SetActive(true);
            Check(game, "the notice " + notice, failures);
            panel.SetActive(false);
        }

        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures));
    }

    private static PlayHarness Scene(string scene, int width, int height)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(width, height);
        game.Host.Load(scene);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>Every dialog of the scene's canvases, each opened alone over the scene as it was built.</summary>
    private static IEnumerable<(string Name, Action Open)> Panels(PlayHarness game)
    {
        var dialogs = game.World.Roots.Where(r => r.GetComponent<Canvas>() is not null)
            .SelectMany(c => c.Children).Where(p => p.GetComponent<UiModal>() is not null).ToList();
        foreach (var d in dialogs)
        {
            yield return (d.Parent!.name + "/" + d.name, () =>
            {
                foreach (var other in dialogs)
                {
                    other.SetActive(false);
                }

                d.Parent!.SetActive(true);
                d.SetActive(true);
                game.Host.RunFrames(2);
            });
            d.SetActive(false);
        }
    }

    private static void Check(PlayHarness game, string where, List<string> failures)
    {
        game.Host.RunFrames(1);
        var ui = game.World.Ui;
        var screen = ui.ScreenSize;
        var elements = ui.ElementsInDrawOrder();
        var modal = ui.TopModal(elements);
        var parts = new List<(GameObject Part, ScreenRect Rect)>();
        foreach (var e in elements)
        {
            if (!e.activeInHierarchy || ScrolledAway(ui, e) || (modal is not null && !UiSystem.IsWithin(e, modal) && !DrawnAfter(elements, e, modal)))
            {
                continue;
            }

            var r = ui.GetScreenRect(e);
            var shows = e.GetComponent<UiText>() is { } t ? t.enabled && t.text.Trim().Length > 0 : e.GetComponent<UiImage>() is { enabled: true } || e.GetComponent<Selectable>() is not null;
            if (!shows || r.width < 1 || r.height < 1)
            {
                continue;
            }

            if (r.x < -0.5f || r.y < -0.5f || r.x + r.width > screen.X + 0.5f || r.y + r.height > screen.Y + 0.5f)
            {
                failures.Add($"{where}: {Path(e)} leaves the window ({r.x:F0}, {r.y:F0}, {r.width:F0} × {r.height:F0})");
            }

            var drawn = r;
            if (e.GetComponent<UiText>() is { } text)
            {
                var (w, h) = Needs(game, text, r.width);
                if (w > r.width + 1 || h > (r.height * 1.15f) + 1)
                {
                    failures.Add($"{where}: {Path(e)} \"{text.text}\" needs {w:F0} × {h:F0} and has {r.width:F0} × {r.height:F0}");
                }

                drawn = Drawn(text, r, w, h);
            }

            if (IsPart(e) && !parts.Any(p => UiSystem.IsWithin(e, p.Part)))
            {
                parts.Add((e, drawn));
            }
        }

        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                if (MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 1 && MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 1)
                {
                    failures.Add($"{where}: {Path(parts[i].Part)} and {Path(parts[j].Part)} overlap");
                }
            }
        }
    }

    // what the player reads or presses: a control with its label, or a line of text
    private static bool IsPart(GameObject e) => e.GetComponent<Selectable>() is not null || e.GetComponent<UiText>() is not null;

    private static bool DrawnAfter(IReadOnlyList<GameObject> order, GameObject e, GameObject modal)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiModal>() is not null && p != modal)
            {
                return false;
            }
        }

        return IndexOf(order, e) > IndexOf(order, modal);
    }

    private static int IndexOf(IReadOnlyList<GameObject> order, GameObject e)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] == e)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Where a text's lines are drawn in its box: as wide and tall as they need, placed by its alignment, centred up and down.</summary>
    private static ScreenRect Drawn(UiText text, ScreenRect box, float width, float height)
    {
        var (w, h) = (MathF.Min(width, box.width), MathF.Min(height, box.height));
        var x = text.alignment switch
        {
            TextAlign.Left => box.x,
            TextAlign.Right => box.x + box.width - w,
            _ => box.x + ((box.width - w) / 2),
        };
        return new ScreenRect(x, box.y + ((box.height - h) / 2), w, h);
    }

    /// <summary>
    /// The room a text needs: words wrapped at an average glyph of half the font size, lines of 1.2 font sizes — a
    /// glyph-free estimate, generous enough that a text the window clips fails it.
    /// </summary>
    private static (float Width, float Height) Needs(PlayHarness game, UiText text, float boxWidth)
    {
        var canvas = Ancestors(text.gameObject).Select(a => a.GetComponent<Canvas>()).First(c => c is not null)!;
        var font = game.World.Ui.FontSize(text) * game.World.Ui.ScaleFactor(canvas) * Math.Abs(text.gameObject.transform.lossyScale.Y);
        var glyph = font * (text.bold ? 0.52f : 0.48f);
        var lines = 0;
        var widest = 0f;
        var longestLine = 0f;
        foreach (var line in text.text.Replace(UiInputField.EndCharacter, "", StringComparison.Ordinal).Split('\n'))
        {
            lines++;
            var run = 0f;
            foreach (var word in line.Split(' '))
            {
                var w = word.Length * glyph;
                widest = MathF.Max(widest, w);
                if (run > 0 && run + glyph + w > boxWidth)
                {
                    lines++;
                    run = w;
                }
                else
                {
                    run += (run > 0 ? glyph : 0) + w;
                }

                longestLine = MathF.Max(longestLine, run);
            }
        }

        return (MathF.Max(widest, longestLine), lines * font * 1.2f);
    }

    private static IEnumerable<GameObject> Ancestors(GameObject e)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            yield return p;
        }
    }

    /// <summary>In a scroll view and not wholly inside its window: a list's entry scrolled out of view, which the view clips.</summary>
    private static bool ScrolledAway(UiSystem ui, GameObject e)
    {
        if (Ancestors(e).Skip(1).FirstOrDefault(p => p.GetComponent<UiScrollView>() is not null) is not { } view)
        {
            return false;
        }

        var (r, v) = (ui.GetScreenRect(e), ui.GetScreenRect(view));
        return r.x < v.x - 0.5f || r.y < v.y - 0.5f || r.x + r.width > v.x + v.width + 0.5f || r.y + r.height > v.y + v.height + 0.5f;
    }

    private static string Path(GameObject e) =>
        string.Join('/', Ancestors(e).TakeWhile(p => p.GetComponent<Canvas>() is null).Reverse().Select(p => p.name));
}
