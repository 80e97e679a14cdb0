/*
 * Drives the menus and the play field with pad buttons and checks which object has the focus,
 * whether the focus ring shows and which panels are active. The steps in a test build on each
 * other, since a push moves the focus from wherever the previous one left it. Settings that decide
 * what the menu shows are written before the scene loads. In the menus the first push only brings
 * up the ring; during play the same D-pad rolls the block, until a panel opens and takes the
 * focus.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

/// <summary>Menus, the level select, panels and the end of a level driven with a controller only.</summary>
public class PadMenuTests
{
    private static string? Focused(PlayHarness g) => g.World.Ui.Focus.Current?.name;

    /// <summary>
    /// Runs one frame after each button, so a press is handled before the next is sent. Without it,
    /// a series such as up then A would not be seen as separate steps.
    /// </summary>
    private static void Press(PlayHarness g, params PadButton[] buttons)
    {
        foreach (var b in buttons)
        {
            g.Host.PressButton(b);
            g.Host.Frame();
        }
    }

    [Fact]
    public void The_controller_closes_the_first_run_panel_opens_the_level_select_and_starts_an_open_level()
    {
        var g = new PlayHarness();
        // With 4 stored, levels 1 to 4 are open and level 5 is locked, which the focus checks
        // below depend on.
        g.Settings.SetInt(Globals.Keys.achievement, 4);
        g.Host.Load(GameScenes.MainMenu);
        g.World.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        g.Host.Frame();
        Assert.True(g.Active("tuto"));

        // the panel on top has the focus, B is its way back, and then Play has the focus
        Press(g, PadButton.DPadDown);
        Assert.Equal("ok", Focused(g));
        Press(g, PadButton.B);
        Assert.False(g.Active("tuto"));
        Assert.Equal("play", Focused(g));
        Assert.True(g.World.Ui.Focus.Visible);

        Press(g, PadButton.DPadDown);
        Assert.Equal("mine", Focused(g));
        // Up goes back from mine to play, and A then presses it.
        Press(g, PadButton.DPadUp, PadButton.A);
        Assert.True(g.Active("levelSelect"));
        Assert.Equal("level1", Focused(g));

        // along the first row and no further; straight down from level 1 is level 4; locked levels take no focus
        Press(g, PadButton.DPadRight, PadButton.DPadRight, PadButton.DPadRight);
        // Three pushes from level 1 go to 2, then 3, and the third finds nothing further in the
        // row.
        Assert.Equal("level3", Focused(g));
        // Two pushes left return to level 1, so the push down starts from the first column and
        // lands on level 4.
        Press(g, PadButton.DPadLeft, PadButton.DPadLeft, PadButton.DPadDown);
        Assert.Equal("level4", Focused(g));
        Assert.DoesNotContain(g.World.Ui.Focus.Candidates(), c => c.name == "level5");
        Press(g, PadButton.A);
        g.Host.Frame();
        Assert.Equal(GameScenes.Draft, g.World.ActiveScene);
        Assert.Equal(4, g.Player.play.Level);
    }

    [Fact]
    public void A_held_push_repeats_and_the_sliders_of_the_new_level_panel_move_with_left_and_right()
    {
        var g = new PlayHarness();
        // Marks the first run as done, so the tuto panel stays closed and the first push lands on
        // play instead of ok.
        g.Settings.SetInt(Globals.Keys.firstTimeOpen, 1);
        g.Host.Load(GameScenes.MainMenu);
        g.World.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        g.Host.Frame();
        // the first push only shows the ring
        Press(g, PadButton.DPadDown);
        Assert.Equal("play", Focused(g));
        Press(g, PadButton.DPadDown);
        Assert.Equal("mine", Focused(g));

        // held down: one step at once, then repeats
        g.Host.Input.HoldButton(PadButton.DPadDown);
        // Long enough for repeats to start after the first step. What is checked is where the
        // focus ends, from mine to create, not how many steps it took.
        g.Host.RunSeconds(0.7);
        g.Host.Input.ReleaseButton(PadButton.DPadDown);
        g.Host.Frame();
        Assert.Equal("create", Focused(g));
        Press(g, PadButton.A);
        Assert.True(g.Active(CreatePanelUi.Name));
        var length = g.World.Find("Canvas")!.FindChild(CreatePanelUi.Name + "/LengthSlider")!.GetComponent<UiSlider>()!;
        Assert.Equal("LengthSlider", Focused(g));
        Press(g, PadButton.DPadRight, PadButton.DPadRight);
        // One push moves the slider by one. The label reads 17 after two pushes, so the default is
        // 15, and the single push left on the width slider below gives 14.
        Assert.Equal(CreatePanelUi.DefaultSize + 2, length.value);
        Assert.Equal("17", g.Text(CreatePanelUi.Name + "/LengthValue"));
        Press(g, PadButton.DPadDown, PadButton.DPadLeft);
        Assert.Equal(CreatePanelUi.DefaultSize - 1, g.World.Find("Canvas")!.FindChild(CreatePanelUi.Name + "/WidthSlider")!.GetComponent<UiSlider>()!.value);
        Press(g, PadButton.B);
        Assert.False(g.Active(CreatePanelUi.Name));
    }

    [Fact]
    public void In_play_the_pad_rolls_pauses_retries_from_the_panel_and_takes_next_after_a_win()
    {
        var level = Flat(5, 3, C(0, 1), C(3, 1));
        // Level 2 has to exist as well, because the test ends by taking next from level 1.
        using var folder = new BuiltInLevelFolder(new Dictionary<int, string> { [1] = level, [2] = level });
        var g = new PlayHarness(packagedFolder: folder.Path).Play(level);
        Press(g, PadButton.DPadDown);
        // Lets the roll finish before the moves are counted; the same wait below keeps the second
        // roll from being sent during the first.
        g.Settle();
        Assert.Equal(1, g.Moves);
        // no ring while the field has the D-pad
        Assert.False(g.World.Ui.Focus.Visible);

        Press(g, PadButton.Start);
        Assert.True(g.Active("pause"));
        Assert.True(g.World.Ui.Focus.Visible);
        // Opening the pause panel shows the ring and focuses resume at once, so the next push
        // already moves on to retry.
        Assert.Equal("resume", Focused(g));
        Press(g, PadButton.DPadDown);
        Assert.Equal("retry", Focused(g));
        Press(g, PadButton.A);
        Assert.False(g.Active("pause"));
        Assert.True(g.Host.RunUntil(() => g.Accepting, 6));
        Assert.Equal(0, g.Moves);

        Press(g, PadButton.DPadDown);
        g.Settle();
        Press(g, PadButton.DPadDown);
        g.Host.RunSeconds(1);
        Assert.True(g.Active("lvlCompleted"));
        Assert.Equal("next", Focused(g));
        Press(g, PadButton.A);
        Assert.True(g.Host.RunUntil(() => g.Accepting, 6));
        Assert.Equal(2, g.Player.play.Level);
    }
}
