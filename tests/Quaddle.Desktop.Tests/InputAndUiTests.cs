/*
 * Feeds made-up keyboard, mouse and typed input to InputReader frame by frame and checks the state
 * it returns for each, then checks how UiPresenter scrolls and scales a small scene and how
 * PastedText flattens a clipboard text. InputReader remembers the previous frame, so the order of
 * Read calls on one reader matters and each test makes its own. The scene tests need no window,
 * only a World with a screen size set.
 */
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quaddle.Desktop.Input;
using Quaddle.Desktop.Ui;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using NVector2 = System.Numerics.Vector2;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Quaddle.Desktop.Tests;

public sealed class InputAndUiTests
{
    private static readonly TouchLocation[] NoTouch = [];

    /// <summary>
    /// Only the left button varies; the wheel stays at zero and the other buttons stay released.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool down) =>
        new(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void A_mouse_drag_is_finger_zero_with_the_origin_at_the_bottom_left()
    {
        var reader = new InputReader();
        var none = new KeyboardState();
        // Press, hold, drag, release at a new place, then rest: one frame for each state a touch
        // can pass through.
        var frames = new[] { Mouse(100, 50, true), Mouse(100, 50, true), Mouse(160, 80, true), Mouse(200, 90, false), Mouse(200, 90, false) };
        // ToList makes the reads happen once and in order. A lazy query would read again at each
        // index below, with the reader's memory already changed.
        var states = frames.Select(m => reader.Read(none, m, NoTouch, 600, true, false)).ToList();

        // Mouse y counts down from the top of the window and touch y up from the bottom: with a
        // height of 600, 50 becomes 600 - 50 = 550.
        Assert.Equal(new Touch(0, TouchPhase.Began, new NVector2(100, 550)), states[0].Touches.Single());
        Assert.True(states[0].MouseDown);
        Assert.Equal(TouchPhase.Stationary, states[1].Touches.Single().phase);
        Assert.Equal(new Touch(0, TouchPhase.Moved, new NVector2(160, 520)), states[2].Touches.Single());
        // The release frame also moved, yet it reports Ended at the new place (600 - 90 = 510),
        // not Moved.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new NVector2(200, 510)), states[3].Touches.Single());
        Assert.True(states[3].MouseUp);
        Assert.Empty(states[4].Touches);
        // The pointer position outlives the touch.
        Assert.Equal(new NVector2(200, 510), states[4].mousePosition);
    }

    [Fact]
    public void A_press_outside_the_window_starts_no_touch() =>
        Assert.Empty(new InputReader().Read(new KeyboardState(), Mouse(10, 10, true), NoTouch, 600, false, false).Touches);

    [Fact]
    public void Keys_are_held_while_down_and_reported_down_once()
    {
        var reader = new InputReader();
        var up = new KeyboardState(XKeys.Up, XKeys.Escape);
        var first = reader.Read(up, Mouse(0, 0, false), NoTouch, 600, true, false);
        var second = reader.Read(up, Mouse(0, 0, false), NoTouch, 600, true, false);

        // Order sorts by enum value, so the expected keys must be listed in that order too.
        Assert.Equal(new[] { Key.UpArrow, Key.Escape }, first.KeysDown.Order());
        Assert.True(second.GetKey(Key.UpArrow));
        Assert.Empty(second.KeysDown);
    }

    [Fact]
    public void While_typing_only_Escape_and_Enter_reach_the_game_and_text_arrives_once()
    {
        var reader = new InputReader();
        reader.AddTyped('h');
        // The backspace character is dropped and deletes nothing: the result is "hi", not "i".
        reader.AddTyped('\b');
        reader.AddTyped('i');
        var s = reader.Read(new KeyboardState(XKeys.Left, XKeys.Escape, XKeys.Back, XKeys.Enter, XKeys.Z), Mouse(0, 0, false), NoTouch, 600, true, typingFocused: true);

        // cancel and submit; the letters and arrows are the text box's
        Assert.Equal(new[] { Key.Escape, Key.Enter }, s.KeysHeld.Order());
        Assert.Equal("hi", s.TypedText);
        // The first Read took the typed text with it, so the next one finds none.
        Assert.Equal("", reader.Read(new KeyboardState(), Mouse(0, 0, false), NoTouch, 600, true, false).TypedText);
    }

    [Fact]
    public void Scrolling_moves_the_content_and_stops_at_both_ends()
    {
        var world = new World();
        world.Ui.ScreenSize = new NVector2(1080, 1920);
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new NVector2(1080, 1920);
        canvas.AddComponent<RectTransform>().Stretch();
        var view = world.Create("view", canvas);
        view.AddComponent<RectTransform>().Place(new NVector2(0.5f, 0.5f), NVector2.Zero, new NVector2(800, 1000));
        var scroll = view.AddComponent<UiScrollView>();
        var content = world.Create("content", view);
        var rt = content.AddComponent<RectTransform>();
        // The content hangs from the top edge of the view, so an anchored y of 0 shows its start
        // and a larger y moves it up.
        rt.anchorMin = new NVector2(0, 1);
        rt.anchorMax = new NVector2(1, 1);
        rt.pivot = new NVector2(0.5f, 1);
        rt.sizeDelta = new NVector2(0, 3000);
        scroll.content = rt;

        // Content of 3000 in a view of 1000 leaves 2000 to scroll. 500 of that gives 1 - 500 /
        // 2000 = 0.75, where 1 is the top and 0 the bottom.
        UiPresenter.Scroll(world, scroll, 500);
        Assert.Equal(500, rt.anchoredPosition.Y, 2);
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);

        UiPresenter.Scroll(world, scroll, 99999);
        Assert.Equal(2000, rt.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        UiPresenter.Scroll(world, scroll, -99999);
        Assert.Equal(0, rt.anchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scrolling_follows_the_parents_scale()
    {
        var world = new World();
        world.Ui.ScreenSize = new NVector2(540, 960); // half the reference size
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new NVector2(1080, 1920);
        canvas.AddComponent<RectTransform>().Stretch();
        var view = world.Create("view", canvas);
        view.AddComponent<RectTransform>().Place(new NVector2(0.5f, 0.5f), NVector2.Zero, new NVector2(800, 1000));
        view.transform.localScale = new System.Numerics.Vector3(2, 2, 1);

        // The canvas scales by 540 / 1080 = 0.5 and the view's own scale of 2 multiplies it to 1.
        Assert.Equal(1f, UiPresenter.UnitScale(world, view), 3);
        Assert.Equal(0.5f, UiPresenter.UnitScale(world, canvas), 3);
    }
}

/// <summary>
/// A run of tabs or line breaks becomes one space, the ends are trimmed and other control
/// characters vanish without leaving a space. Null gives an empty string, and letters beyond ASCII
/// stay as they are.
/// </summary>
public sealed class PastedTextTests
{
    [Theory]
    [InlineData("-LaBcDeFgHlIjKlMnOp", "-LaBcDeFgHlIjKlMnOp")]
    [InlineData("  -LaBcDeFgHlIjKlMnOp\r\n", "-LaBcDeFgHlIjKlMnOp")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("tab\t\tand\r\nbreak", "tab and break")]
    [InlineData("bell\u0007 and nul\0", "bell and nul")]
    [InlineData("é ✓ 日本", "é ✓ 日本")]
    [InlineData("\n\n", "")]
    [InlineData(null, "")]
    public void A_paste_into_a_one_line_field_keeps_one_line_without_control_characters(string? clipboard, string expected) =>
        Assert.Equal(expected, Quaddle.Desktop.Ui.PastedText.OneLine(clipboard));
}
