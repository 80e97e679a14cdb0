/*
 * Checks keyboard and pad focus: moving between controls, being captured by a panel, scrolling a
 * list, stepping a slider and reading the stick. The UI tests build their scene in the callback of
 * TestWorlds.Host, set the screen size afterwards and then drive World.Ui.Focus directly.
 * Positions are offsets from an anchor with y pointing up, and the screen matches the reference
 * resolution, so the offsets can be read as pixels. The stick test needs no world, because
 * PadState.Next works out a state from the previous one and the new input.
 */
using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Engine.Tests.UI;

public class UiFocusTests
{
    private static GameObject Button(World w, GameObject parent, string name, Vector2 at, Vector2? size = null)
    {
        var b = w.Create(name, parent);
        b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, size ?? new Vector2(200, 100));
        b.AddComponent<UiImage>();
        b.AddComponent<UiButton>();
        // a label on top of the button is part of it
        var label = w.Create("label", b);
        label.AddComponent<RectTransform>().Stretch();
        // The label shows the button's name and fills the button, so it lies on top at each point
        // of it; the tests still expect the button to be the control that takes focus.
        label.AddComponent<UiText>().text = name;
        return b;
    }

    /// <summary>A 3 × 2 grid of buttons, one of them locked, and a panel that can cover the middle column.</summary>
    private static (Quaddle.Engine.Hosting.HeadlessHost Host, GameObject Panel) Grid()
    {
        // Assigned inside the callback, which runs while the host loads the scene, so it is set
        // before Grid returns.
        GameObject panel = null!;
        var host = TestWorlds.Host(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
            canvas.AddComponent<RectTransform>().Stretch();
            for (var row = 0; row < 2; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // Columns lie at x = -400, 0 and 400, and rows at y = 150 and -150. The name
                    // is row then column, so b12 is the lower right button at (400, -150).
                    Button(w, canvas, $"b{row}{col}", new Vector2((col - 1) * 400, (0.5f - row) * 300));
                }
            }

            canvas.FindChild("b12")!.GetComponent<UiButton>()!.interactable = false;
            panel = w.Create("panel", canvas);
            // Spans x -150 to 150 and y -350 to 350, which covers b01 and b11 completely and
            // leaves the outer columns free.
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 700));
            panel.AddComponent<UiImage>();
            Button(w, panel, "ok", new Vector2(0, -200));
            panel.SetActive(false);
        });
        host.World.Ui.ScreenSize = new Vector2(1920, 1080);
        return (host, panel);
    }

    /// <summary>
    /// Start, step and expected end. From b11 to b02 is 400 across and 300 up, about 37° off the
    /// push, so it counts. From b02 down to b11 is 400 across and 300 down, about 53° off, so focus
    /// stays where it is.
    /// </summary>
    public static TheoryData<string, FocusStep, string> Steps => new()
    {
        { "b00", FocusStep.Right, "b01" },
        { "b00", FocusStep.Down, "b10" },
        { "b00", FocusStep.Left, "b00" },  // nothing further that way
        { "b02", FocusStep.Down, "b02" },  // the locked one below takes no focus, and b11 is too far aside
        { "b11", FocusStep.Right, "b02" }, // within 45° up and to the right
        { "b10", FocusStep.Up, "b00" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Focus_moves_to_the_nearest_usable_control_within_45_degrees(string from, FocusStep step, string to)
    {
        var (host, _) = Grid();
        var focus = host.World.Ui.Focus;
        Assert.True(focus.Set(host.World.Find("Canvas")!.FindChild(from)!));
        focus.Move(step);
        Assert.Equal(to, focus.Current!.name);
    }

    [Fact]
    public void A_panel_takes_the_focus_and_keeps_what_it_covers_out_of_reach_until_it_closes()
    {
        var (host, panel) = Grid();
        var focus = host.World.Ui.Focus;
        // Nothing has been focused yet, so Refresh has to choose a control itself.
        Assert.Equal("b00", focus.Refresh()!.name);
        focus.Set(host.World.Find("Canvas")!.FindChild("b01")!);
        panel.SetActive(true);
        Assert.Equal("ok", focus.Refresh()!.name);
        Assert.DoesNotContain(focus.Candidates(), c => c.name is "b01" or "b11");
        // The panel has an image but no UiModal, so it takes away what it covers and leaves the
        // outer columns as candidates.
        Assert.Contains(focus.Candidates(), c => c.name == "b00");
        var pressed = false;
        panel.FindChild("ok")!.GetComponent<UiButton>()!.onClick.AddListener(() => pressed = true);
        Assert.True(focus.Press());
        Assert.True(pressed);
        panel.SetActive(false);
        // The focus was on b01 before the panel opened, yet it comes back to b00: Refresh chooses
        // afresh and does not restore the earlier control.
        Assert.Equal("b00", focus.Refresh()!.name);
    }

    [Fact]
    public void Focus_in_a_list_scrolls_the_entry_into_view_and_a_slider_steps_a_twentieth()
    {
        UiSlider slider = null!;
        GameObject view = null!, content = null!;
        var host = TestWorlds.Host(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
            canvas.AddComponent<RectTransform>().Stretch();
            view = w.Create("view", canvas);
            view.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            var scroll = view.AddComponent<UiScrollView>();
            content = w.Create("content", view);
            // The content is 1000 high and its centre sits 500 below the top of the view, so the
            // tops line up and the list starts unscrolled with 700 left to scroll.
            scroll.content = content.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(400, 1000));
            for (var i = 0; i < 8; i++)
            {
                // entry0 ends 13 below the top of the content and entry7 ends 12 above its bottom,
                // so the entries fit with a gap of 25 between them.
                Button(w, content, "entry" + i, new Vector2(0, 437 - (i * 125)));
            }

            var s = w.Create("slider", canvas);
            s.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(700, 0), new Vector2(300, 60));
            slider = s.AddComponent<UiSlider>();
            slider.minValue = 3;
            slider.maxValue = 30;
            slider.wholeNumbers = true;
            slider.value = 15;
        });
        host.World.Ui.ScreenSize = new Vector2(1920, 1080);
        var ui = host.World.Ui;
        var focus = ui.Focus;
        focus.Set(content.FindChild("entry0")!);
        // Seven steps lead from entry0 to entry7, and each must find an entry that may still lie
        // outside the view.
        for (var i = 0; i < 7; i++)
        {
            focus.Move(FocusStep.Down);
        }

        Assert.Equal("entry7", focus.Current!.name);
        var v = ui.GetScreenRect(view);
        var e = ui.GetScreenRect(focus.Current);
        Assert.InRange(e.y, v.y - 0.01f, v.y + v.height);
        Assert.InRange(e.y + e.height, v.y, v.y + v.height + 0.01f);
        // Bringing entry7's lower edge to the view's lower edge takes 688 of the 700 units, which
        // leaves 12 / 700, about 0.017, where 0 is the bottom.
        Assert.True(view.GetComponent<UiScrollView>()!.verticalNormalizedPosition < 0.05f);

        Assert.True(focus.Set(slider.gameObject));
        Assert.True(focus.Adjust(+1));
        // A twentieth of the range 3 to 30 is 1.35. With rounding to whole numbers 15 becomes
        // 16.35 and so 16, then 14.65 and so 15, then 13.65 and so 14.
        Assert.Equal(16, slider.value);
        Assert.True(focus.Adjust(-1));
        Assert.True(focus.Adjust(-1));
        Assert.Equal(14, slider.value);
    }

    [Fact]
    public void The_stick_reads_as_a_push_past_half_way_and_presses_come_from_the_frame_before()
    {
        var none = PadState.None;
        var leaning = PadState.Next(none, true, Array.Empty<PadButton>(), new Vector2(0.3f, 0.45f));
        Assert.Empty(leaning.Held);
        var pushed = PadState.Next(leaning, true, new[] { PadButton.A }, new Vector2(-0.6f, 0.55f));
        // Both axes are past half way, but the larger one, 0.6 to the left, gives the single
        // direction. Sorting both sides keeps the order of the buttons out of the comparison.
        Assert.Equal(new[] { PadButton.A, PadButton.StickLeft }.OrderBy(b => b), pushed.Down.OrderBy(b => b));
        var held = PadState.Next(pushed, true, new[] { PadButton.A }, new Vector2(-0.9f, 0.2f));
        // A and the left push were already held in the state before, so holding them on is neither
        // a new press nor use of the pad.
        Assert.Empty(held.Down);
        Assert.False(held.Used);
        // A false second argument yields the shared None instance, even though a button is passed
        // along.
        Assert.Same(PadState.None, PadState.Next(held, false, new[] { PadButton.A }, Vector2.Zero));
    }
}
