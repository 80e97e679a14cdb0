/*
 * Tests what the editor's Menu does with work that could be lost. With nothing to lose it leaves
 * at once; otherwise the leaveEditor panel opens, where Cancel returns, Discard leaves without
 * storing and Keep files the grid in the local library under a title. Most tests start from a
 * two-roll level, open the panel through Menu, then check both the active scene and the library.
 * The rest cover asking during test play, grids that cannot be kept, and the panel's layout and
 * controller focus.
 */
using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Editor.EditorSaveTests;

namespace Quaddle.Tests.Editor;

/// <summary>The editor's Menu asks before it leaves work that is not in My levels.</summary>
public class EditorLeaveTests
{
    /// <summary>
    /// The extra frame lets a scene change asked for by the click take effect before the caller
    /// looks at the active scene.
    /// </summary>
    private static void Menu(EditorHarness ed)
    {
        ed.Click("menu");
        ed.Host.Frame();
    }

    private static bool InEditor(EditorHarness ed) => ed.Host.World.ActiveScene == GameScenes.Create;

    [Fact]
    public void An_untouched_grid_and_a_level_kept_after_test_play_leave_at_once()
    {
        var untouched = new EditorHarness().Open(5, 3);
        Menu(untouched);
        Assert.False(InEditor(untouched));

        // the validate panel's Keep put it in My levels: nothing would be lost
        var kept = TwoRollLevel();
        PlayToGoal(kept);
        kept.Click("validatePanel/keep");
        kept.Field("localTitle").text = "tested";
        kept.Click("localTitle/confirm");
        kept.Click("validatePanel/edit");
        // The return to editing takes ReturnSeconds, so the test waits half a second longer before
        // it presses Menu.
        kept.Host.RunSeconds(kept.Editor.ReturnSeconds + 0.5);
        Menu(kept);
        Assert.False(InEditor(kept));
        Assert.Single(new LocalLibrary(kept.Settings).Read().games);

        // an edit after the kept copy is unkept work again
        var edited = TwoRollLevel();
        PlayToGoal(edited);
        edited.Click("validatePanel/keep");
        edited.Field("localTitle").text = "tested";
        edited.Click("localTitle/confirm");
        edited.Click("validatePanel/edit");
        edited.Host.RunSeconds(edited.Editor.ReturnSeconds + 0.5);
        // One changed cell is enough to make the grid differ from the kept copy, so Menu asks
        // again.
        edited.Paint(1, 0, m => m.MakeFragile());
        Menu(edited);
        Assert.True(InEditor(edited));
        Assert.True(edited.Active("leaveEditor"));
    }

    [Fact]
    public void Cancel_stays_with_every_edit_and_Discard_leaves_without_keeping_anything()
    {
        var ed = TwoRollLevel();
        // The grid's contents are taken before the panel opens and compared after Cancel, so a
        // change to any cell on the way would show.
        var before = ed.Editor.Grid.Contents();
        Menu(ed);
        Assert.True(InEditor(ed));
        Assert.True(ed.Active("leaveEditor"));
        ed.Click("leaveEditor/cancel");
        Assert.False(ed.Active("leaveEditor"));
        Assert.True(InEditor(ed));
        Assert.Equal(before, ed.Editor.Grid.Contents());

        Menu(ed);
        ed.Click("leaveEditor/discard");
        ed.Host.Frame();
        Assert.False(InEditor(ed));
        // Leaving is not enough: the library must also be empty, which shows that Discard stored
        // nothing.
        Assert.Empty(new LocalLibrary(ed.Settings).Read().games);
    }

    [Fact]
    public void Keep_files_the_level_as_it_stands_under_the_typed_title_then_leaves()
    {
        var ed = TwoRollLevel();
        // Cell (1, 2) is off the block's route along y = 1. Finding it in the kept level shows
        // that the current grid was filed. The level is never played here, so Keep does not depend
        // on a won test play.
        ed.Paint(1, 2, m => m.MakeFragile());
        Menu(ed);
        ed.Click("leaveEditor/keep");
        // With the title left empty the click is refused: the editor stays open and the
        // placeholder takes the refusal colour.
        Assert.True(InEditor(ed), "no title, nothing kept");
        Assert.Equal(UiKit.Refusal, ed.Field("leaveEditor").placeholder!.color);

        ed.Field("leaveEditor").text = "unfinished";
        ed.Click("leaveEditor/keep");
        ed.Host.Frame();
        Assert.False(InEditor(ed));
        var game = Assert.Single(new LocalLibrary(ed.Settings).Read().games);
        Assert.Equal("unfinished", game.title);
        Assert.Equal(new[] { new Coord(1, 2) }, game.map!.Fragile);
        Assert.Equal((new Coord(3, 1), new Coord(0, 1)), (game.map.Hole, game.map.StartPos));
    }

    [Fact]
    public void Asked_during_test_play_the_block_waits_and_Cancel_goes_back_to_the_play()
    {
        var ed = TwoRollLevel();
        ed.SaveAndPlay();
        Menu(ed);
        Assert.True(ed.Active("leaveEditor"));
        // Opening the panel stops moves from being accepted. Half a second of a held key must
        // therefore leave the count at 0, and after Cancel the same key counts as move 1.
        Assert.False(ed.Accepting);
        ed.Host.HoldKey(Key.DownArrow);
        ed.Host.RunSeconds(0.5);
        ed.Host.ReleaseKey(Key.DownArrow);
        Assert.Equal(0, ed.Moves);

        ed.Click("leaveEditor/cancel");
        ed.Host.Frame();
        Assert.True(ed.Accepting);
        ed.Roll(Key.DownArrow);
        Assert.Equal(1, ed.Moves);
    }

    [Theory]
    [InlineData(false, "goal and a start")]
    [InlineData(true, "two landing cells")]
    public void A_grid_that_is_no_level_yet_cannot_be_kept_and_the_panel_says_why(bool withGoalAndStart, string why)
    {
        var ed = new EditorHarness().Open(5, 3);
        // Each case breaks a different rule. The first grid has no start or goal. The second has
        // both, but its split switch is linked to a single cell, (4, 2), where it needs two.
        if (withGoalAndStart)
        {
            ed.Paint(0, 1, m => m.MakeStart());
            ed.Paint(3, 1, m => m.MakeGoal());
            ed.Paint(2, 2, m => m.PlaceSplitSwitch());
            ed.Tap(4, 2);
            ed.Editor.FinishLinking();
        }
        else
        {
            // The grid needs some edit, because Menu leaves an untouched one without opening the
            // panel.
            ed.Paint(2, 1, m => m.MakeMissing());
        }

        Menu(ed);
        Assert.True(ed.Active("leaveEditor/note"));
        // The note takes the place of the title input, so no title can be typed for a grid that
        // cannot be kept.
        Assert.False(ed.Active("leaveEditor/input"));
        Assert.Contains(why, ed.Editor.LeaveNote!.text, StringComparison.Ordinal);
        Assert.False(ed.Editor.LeaveKeepButton!.interactable);
        ed.Field("leaveEditor").text = "broken";
        // Calls the method directly, past the disabled button, to show that the refusal holds in
        // KeepAndLeave itself and that a filled-in title does not get round it.
        ed.Editor.KeepAndLeave();
        Assert.True(InEditor(ed));
        Assert.Empty(new LocalLibrary(ed.Settings).Read().games);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void The_leave_panel_fits_the_window_and_the_controller_reaches_its_way_back(int width, int height)
    {
        var ed = new EditorHarness();
        ed.World.Ui.ScreenSize = new Vector2(width, height);
        ed.Open(7, 5);
        // Gives Menu something to ask about. This also opens the cell panel, which has to be
        // closed again.
        ed.Paint(1, 1, m => m.MakeMissing());
        // the cell panel closed, so only the editor's own controls are left beside the panel
        ed.Click("Panel/Content/close");
        Menu(ed);
        EditorLayoutTests.AssertFitAndApart(ed, $"{width}x{height}", "the leave panel");
        var panel = ed.World.Ui.GetScreenRect(ed.Canvas.FindChild("leaveEditor")!);
        // The panel's own rectangle is held to the window without the half-pixel allowance that
        // its controls get.
        Assert.True(panel.x >= 0 && panel.x + panel.width <= width && panel.y >= 0 && panel.y + panel.height <= height, $"panel {panel}");

        // with a controller the ring goes over the panel's controls only, and B is its Cancel
        ed.Host.PressButton(PadButton.DPadDown);
        ed.Host.Frame();
        ed.Host.PressButton(PadButton.DPadDown);
        ed.Host.Frame();
        var focus = ed.World.Ui.Focus;
        Assert.True(focus.Visible);
        Assert.Equal("leaveEditor", focus.Current!.Parent!.name);
        ed.Host.PressButton(PadButton.B);
        ed.Host.Frame();
        Assert.False(ed.Active("leaveEditor"));
        Assert.True(InEditor(ed));
    }
}
