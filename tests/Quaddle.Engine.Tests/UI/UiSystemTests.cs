/*
 * Checks where UI elements land on the screen and how they react to pointers, clicks and text.
 * Build sets up one canvas with a centred panel and a button near the bottom-right corner; most
 * tests then set the screen size or change an element and compare the rectangle the UI system
 * works out. Rectangles are measured in screen pixels with y going up from the bottom. Tests that
 * set no screen size expect values at scale 1, with the screen centre at (960, 540).
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Engine.Tests.UI;

public class UiSystemTests
{
    /// <summary>
    /// The builder runs while Host loads the scene, so both variables are set by the time the tuple
    /// is returned.
    /// </summary>
    private static (Quaddle.Engine.Hosting.HeadlessHost Host, GameObject Button, GameObject Panel) Build()
    {
        GameObject button = null!, panel = null!;
        var host = TestWorlds.Host(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
            canvas.AddComponent<RectTransform>().Stretch();
            panel = w.Create("panel", canvas);
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            panel.AddComponent<UiImage>();
            button = w.Create("button", canvas);
            // Place takes the anchor, the offset of the centre from it, and the size. The button's
            // centre is therefore 100 units left of and above the bottom-right corner, at (1820,
            // 100) in the reference.
            button.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-100, 100), new Vector2(100, 100));
            button.AddComponent<UiImage>();
            button.AddComponent<UiButton>();
        });
        return (host, button, panel);
    }

    [Fact]
    public void Rects_scale_from_the_reference_resolution_to_the_screen()
    {
        var (host, button, panel) = Build();
        host.World.Ui.ScreenSize = new Vector2(960, 540);
        var r = host.World.Ui.GetScreenRect(panel);
        // At half scale the panel is 200 by 100 around (480, 270), so its corner is at (380, 220).
        // The button's centre moves to (910, 50), which puts its corner at (885, 25).
        Assert.Equal(new ScreenRect(380, 220, 200, 100), r);
        var b = host.World.Ui.GetScreenRect(button);
        Assert.Equal(new ScreenRect(885, 25, 50, 50), b);
    }

    /// <summary>
    /// The scale is the smaller of the width and height ratios. At 540 × 960 the tall reference
    /// gives 540/1300, about 0.415, against 960/1920 = 0.5, so width decides. The square screen
    /// gives 1080/1920 = 0.5625.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 0.5f)]
    [InlineData(540, 960, 540f / 1300)]
    [InlineData(1080, 1080, 0.5625f)]
    public void A_tall_reference_is_used_only_while_the_screen_is_taller_than_wide(float width, float height, float scale)
    {
        var (host, _, panel) = Build();
        var canvas = host.World.Find("Canvas")!.GetComponent<Canvas>()!;
        canvas.tallReference = new Vector2(1300, 1920);
        host.World.Ui.ScreenSize = new Vector2(width, height);

        Assert.Equal(scale, host.World.Ui.ScaleFactor(canvas), 4);
        // the panel stays centred at its scaled size
        var r = host.World.Ui.GetScreenRect(panel);
        Assert.Equal(400 * scale, r.width, 3);
        Assert.Equal(width / 2, r.center.X, 3);
    }

    [Fact]
    public void A_tall_place_and_a_tall_font_size_hold_only_while_the_screen_is_taller_than_wide_and_a_wide_place_only_while_wider()
    {
        var (host, button, _) = Build();
        var rt = button.GetComponent<RectTransform>()!;
        rt.tallPlace = (new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 100));
        host.World.Ui.ScreenSize = new Vector2(960, 540);
        Assert.Equal(new ScreenRect(885, 25, 50, 50), host.World.Ui.GetScreenRect(button));
        host.World.Ui.ScreenSize = new Vector2(540, 540);
        // A square screen is not tall, so the normal place holds. The scale is 540/1920 = 0.28125,
        // the size 28.125, and the centre lies 28.125 from the right and bottom edges.
        Assert.Equal(new ScreenRect(497.8125f, 14.0625f, 28.125f, 28.125f), host.World.Ui.GetScreenRect(button));

        rt.widePlace = (new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        host.World.Ui.ScreenSize = new Vector2(960, 540);
        // Same screen as in the first check, but the wide place now wins: 400 units become 200
        // pixels around (480, 270).
        Assert.Equal(new ScreenRect(380, 170, 200, 200), host.World.Ui.GetScreenRect(button));

        // 1080 × 1920 in the 1920 × 1080 reference: scale 0.5625, the top-left corner
        host.World.Ui.ScreenSize = new Vector2(1080, 1920);
        var r = host.World.Ui.GetScreenRect(button);
        Assert.Equal(0, r.x, 3);
        // The centre is 100 units below the top and half the height is 50, so the bottom edge is
        // 150 units down, or 84.375 pixels.
        Assert.Equal(1920 - (150 * 0.5625f), r.y, 3);
        Assert.Equal(200 * 0.5625f, r.width, 3);

        // a text's tall size follows the same rule
        var text = new UiText { fontSize = 26, tallFontSize = 30 };
        // This relies on the 1080 × 1920 screen set above. The text is attached to no object, so
        // its size depends only on its own two values and the screen.
        Assert.Equal(30, host.World.Ui.FontSize(text));
        foreach (var wideOrSquare in new[] { new Vector2(960, 540), new Vector2(540, 540) })
        {
            host.World.Ui.ScreenSize = wideOrSquare;
            Assert.Equal(26, host.World.Ui.FontSize(text));
        }
    }

    [Fact]
    public void Pointer_over_ui_follows_active_flags()
    {
        var (host, _, panel) = Build();
        var ui = host.World.Ui;
        // The panel covers 760 to 1160 across and 440 to 640 up, so the centre hits it. The second
        // point misses both panel and button, although it lies within the canvas.
        Assert.True(ui.IsPointerOverUI(new Vector2(960, 540)));
        Assert.False(ui.IsPointerOverUI(new Vector2(100, 1000)));
        panel.SetActive(false);
        Assert.False(ui.IsPointerOverUI(new Vector2(960, 540)));
    }

    [Fact]
    public void A_click_reaches_the_button_under_the_point_only_while_it_is_interactable()
    {
        var (host, button, _) = Build();
        var clicks = 0;
        var b = button.GetComponent<UiButton>()!;
        b.onClick.AddListener(() => clicks++);
        var centre = host.World.Ui.GetScreenRect(button).center;

        Assert.True(host.ClickAt(centre));
        Assert.False(host.ClickAt(new Vector2(5, 5)));
        b.interactable = false;
        Assert.False(host.ClickAt(centre));
        // The listener ran for the first click only. The counter shows that the refused click did
        // not reach it, beyond what ClickAt returned.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_parent_scale_scales_children_about_its_pivot()
    {
        var (host, _, panel) = Build();
        var child = host.World.Create("child", panel);
        child.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(50, 50));
        child.AddComponent<UiImage>();
        panel.transform.localScale = new Vector3(2, 2, 1);
        var r = host.World.Ui.GetScreenRect(child);
        // The panel's scale doubles both the offset and the size: 100 becomes 200, so the centre
        // is at (1160, 540), and the 50-unit square becomes 100 wide with its corner at (1110,
        // 490).
        Assert.Equal(new ScreenRect(1110, 490, 100, 100), r);
    }

    [Fact]
    public void An_input_field_shows_what_was_typed_plus_one_end_character()
    {
        var host = TestWorlds.Host(w => { });
        var go = host.World.Create("title");
        var field = go.AddComponent<UiInputField>();
        field.textComponent = host.World.Create("Text", go).AddComponent<UiText>();
        field.placeholder = host.World.Create("Placeholder", go).AddComponent<UiText>();
        // The limit is set before the text because the test expects the assignment to cut seven
        // characters to five. The end character is added only to the shown text and does not count
        // towards the limit.
        field.characterLimit = 5;
        field.text = "abcdefg";
        Assert.Equal("abcde", field.text);
        Assert.Equal("abcde" + UiInputField.EndCharacter, field.textComponent.text);
        Assert.False(field.placeholder.enabled);
        // Clearing the text must bring the placeholder back, so its visibility follows each
        // assignment and not just the first.
        field.text = "";
        Assert.True(field.placeholder.enabled);
    }
}
