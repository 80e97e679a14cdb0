/*
 * Checks how an open dialog takes over the pointer, both against the menu behind it and against a
 * second dialog. Build makes a bare world without a host and leaves both dialogs inactive. The
 * tests then open and close them with SetActive and ask World.Ui what a point hits. No frame is
 * stepped in between, so the answers have to follow the active flags at once.
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Engine.Tests.UI;

public sealed class ModalTests
{
    /// <summary>A menu button, and two dialogs each with an OK button, the second drawn before the first.</summary>
    private static (World World, GameObject Menu, GameObject Later, GameObject Earlier) Build()
    {
        var w = new World();
        // Screen and reference resolution are equal, so one canvas unit is one pixel: the menu
        // button spans x 160 to 360 and a dialog 560 to 1360.
        w.Ui.ScreenSize = new Vector2(1920, 1080);
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<RectTransform>().Stretch();
        var menu = Button(w, canvas, "menu", new Vector2(-700, 0));
        GameObject Dialog(string name)
        {
            var d = w.Create(name, canvas);
            d.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
            d.AddComponent<UiImage>();
            d.AddComponent<UiModal>();
            Button(w, d, "ok", Vector2.Zero);
            d.SetActive(false);
            return d;
        }

        var earlier = Dialog("drawnFirst");
        var later = Dialog("drawnSecond");
        // The tuple names later before earlier, the reverse of creation order, and both have the
        // same type, so a swap would still compile.
        return (w, menu, later, earlier);
    }

    private static GameObject Button(World w, GameObject parent, string name, Vector2 at)
    {
        var b = w.Create(name, parent);
        b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(200, 100));
        b.AddComponent<UiImage>();
        b.AddComponent<UiButton>();
        return b;
    }

    private static Vector2 Centre(World w, GameObject o) => w.Ui.GetScreenRect(o).center;

    [Fact]
    public void An_open_dialog_holds_the_pointer_everywhere_and_only_its_own_controls_answer()
    {
        var (w, menu, later, _) = Build();
        var clicks = 0;
        menu.GetComponent<UiButton>()!.onClick.AddListener(() => clicks++);
        Assert.True(w.Ui.ClickAt(Centre(w, menu)));
        Assert.False(w.Ui.IsPointerOverUI(new Vector2(5, 5)));

        later.SetActive(true);

        // The dialog's own rectangle does not reach the menu button, so this refusal comes from
        // the modal and not from being covered.
        Assert.False(w.Ui.ClickAt(Centre(w, menu)));
        Assert.Equal(1, clicks);
        Assert.True(w.Ui.IsPointerOverUI(new Vector2(5, 5)), "the backdrop covers the whole screen");
        Assert.Equal(later.FindChild("ok"), w.Ui.TopElementAt(Centre(w, later)));

        later.SetActive(false);
        Assert.True(w.Ui.ClickAt(Centre(w, menu)));
        Assert.Null(w.Ui.TopModal());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dialog_opened_last_is_on_top_whatever_the_draw_order(bool laterFirst)
    {
        var (w, _, later, earlier) = Build();
        var (first, second) = laterFirst ? (later, earlier) : (earlier, later);

        first.SetActive(true);
        Assert.Equal(first, w.Ui.TopModal());
        second.SetActive(true);
        Assert.Equal(second, w.Ui.TopModal());
        // Both dialogs and their OK buttons share the same centre, so the point alone cannot tell
        // them apart; the opening order decides.
        Assert.Equal(second.FindChild("ok"), w.Ui.TopElementAt(Centre(w, second)));

        // closing the top one hands the pointer back to the one below
        second.SetActive(false);
        Assert.Equal(first, w.Ui.TopModal());
        Assert.Equal(first.FindChild("ok"), w.Ui.TopElementAt(Centre(w, first)));
    }
}
