/*
 * Drives the level editor from the main menu's size panel, pressing controls and tapping cells
 * where they are drawn. Sizes picked on the panel go into the settings, and the editor scene
 * builds its grid from them. The longer test then paints a level, saves it into test play, wins it
 * and reads it back from the local library. Its steps share one harness and run in order: a tap
 * selects the cell that the next panel button changes, or links a cell while a switch is being
 * linked.
 */
using Quaddle.Editor;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Editor;

public class EditorJourneyTests
{
    /// <summary>The main menu with the size panel on it, opened as the menu's button would.</summary>
    private static (EditorHarness Ed, GameObject Panel) MenuWithSizePanel()
    {
        var ed = new EditorHarness();
        ed.Host.Load(GameScenes.MainMenu);
        var canvas = ed.World.Find("Canvas")!;
        var panel = CreatePanelUi.Build(ed.World, canvas);
        Assert.False(panel.activeSelf);
        Assert.False(ed.Settings.HasKey(Globals.Keys.L), "nothing is stored until the panel opens");
        // Activating the panel is what writes the default sizes, so callers can read both keys as
        // soon as this returns.
        panel.SetActive(true);
        return (ed, panel);
    }

    [Fact]
    public void The_size_panel_stores_whole_sizes_and_opens_the_editor_on_them()
    {
        var (ed, panel) = MenuWithSizePanel();
        Assert.Equal((15, 15), (ed.Settings.GetInt(Globals.Keys.L), ed.Settings.GetInt(Globals.Keys.W)));
        var size = panel.GetComponent<CreatePanel>()!;
        Assert.Equal((3f, 30f, true), (size.LengthSlider!.minValue, size.LengthSlider.maxValue, size.LengthSlider.wholeNumbers));

        // A fraction is cut, not rounded: 7.6 is stored and shown as 7.
        size.SetLength(7.6f);
        Assert.Equal(7, ed.Settings.GetInt(Globals.Keys.L));
        Assert.Equal("7", size.LengthLabel!.text);
        // A value under the slider's minimum is raised to it, so 2 is stored as 3.
        size.WidthSlider!.value = 2;
        Assert.Equal(3, ed.Settings.GetInt(Globals.Keys.W));
        Assert.Equal("3", size.WidthLabel!.text);

        var at = ed.World.Ui.GetScreenRect(panel.FindChild("create")!).center;
        Assert.True(ed.Host.ClickAt(at));
        ed.Host.Frame();
        Assert.Equal(GameScenes.Create, ed.World.ActiveScene);
        // 7 by 3 gives 21 cells. Coordinates count from 0, which makes (6, 2) the far corner.
        Assert.Equal(21, ed.EditorObjects.Count());
        Assert.NotNull(ed.World.Find("/Map/create(6, 2)"));
    }

    [Fact]
    public void A_new_player_paints_a_level_proves_it_in_test_play_and_finds_it_in_the_library()
    {
        // the editor from the main menu's size panel: 7 cells away, 4 across
        var (ed, panel) = MenuWithSizePanel();
        var size = panel.GetComponent<CreatePanel>()!;
        size.LengthSlider!.value = 7;
        size.WidthSlider!.value = 4;
        Assert.True(ed.Host.ClickAt(ed.World.Ui.GetScreenRect(panel.FindChild("create")!).center));
        ed.Host.Frame();

        // start (0, 1), goal (6, 1); (4, 1) is a missing cell that a light switch on (2, 1) bridges;
        // (5, 1) is fragile, (0, 3) missing, and a split switch on (6, 3) drops its cubes on (4, 3) and (5, 2)
        ed.Tap(0, 1);
        ed.Click("Panel/Content/start");
        ed.Tap(6, 1);
        ed.Click("Panel/Content/goal");
        // Save is showing once the grid has both a start and a goal.
        Assert.True(ed.Active("save"));
        ed.Tap(4, 1);
        ed.Click("Panel/Content/missing");
        ed.Tap(0, 3);
        ed.Click("Panel/Content/missing");
        ed.Tap(5, 1);
        ed.Click("Panel/Content/fragile");
        ed.Tap(2, 1);
        ed.Click("Panel/Content/light");
        // The light switch has put the editor into linking, so this tap adds (4, 1) to the
        // switch's cells instead of selecting it. Done ends that mode and must come before the
        // next cell is painted.
        ed.Tap(4, 1);
        ed.Click("linkBar/done");
        ed.Tap(6, 3);
        ed.Click("Panel/Content/split");
        ed.Tap(4, 3);
        ed.Tap(5, 2);
        ed.Click("linkBar/done");

        Assert.False(ed.Active("hint"), "nothing to hint at while editing");
        ed.SaveAndPlay();
        // Test play names its cells "(x, y)" while the editor's are "create(x, y)", so this finds
        // the played cell. A trigger collider does not hold the block up.
        var bridge = ed.World.Find("/Map/(4, 1)")!.GetComponent<Quaddle.Engine.Physics.BoxCollider>()!;
        Assert.True(bridge.isTrigger, "the bridge is missing until its switch is pressed");

        // test play has the hint: its arrow shows the first roll of a fewest-moves way
        Assert.True(ed.Active("hint"));
        ed.Click("hint");
        var hint = ed.Canvas.GetComponent<Hint>()!;
        Assert.True(ed.Host.RunUntil(() => hint.Arrow is not null, 1));
        Assert.Equal(Dir.Down, hint.Last!.Value.Roll);
        // Down raises x. From standing on (0, 1) the four rolls lie on (1, 1) and (2, 1), stand on
        // (3, 1), lie on (4, 1) and (5, 1), then stand on the goal (6, 1). The fragile cell is
        // only ever lain on.
        ed.Roll(Key.DownArrow);
        Assert.False(bridge.isTrigger, "lying on the light switch raised the bridge");
        ed.Roll(Key.DownArrow);
        ed.Roll(Key.DownArrow);
        ed.Roll(Key.DownArrow);
        ed.Host.RunSeconds(1);
        Assert.True(ed.Active("validatePanel"));
        Assert.Equal("you: 4, par: 4", ed.Canvas.FindChild("validatePanel/movesTxt")!.GetComponent<UiText>()!.text);

        ed.Click("validatePanel/keep");
        ed.Field("localTitle").text = "Bridge over trouble";
        ed.Click("localTitle/confirm");

        var kept = Assert.Single(new LocalLibrary(ed.Settings).Read().games);
        Assert.Equal("Bridge over trouble", kept.title);
        var m = kept.map!;
        Assert.Equal((7, 4, C(6, 1), C(0, 1)), (m.L, m.W, m.Hole, m.StartPos));
        // Missing cells, switches and linked cells are compared in the order they were painted or
        // tapped.
        Assert.Equal(new[] { C(4, 1), C(0, 3) }, m.Empty);
        Assert.Equal(new[] { C(5, 1) }, m.Fragile);
        Assert.Equal(2, m.Switches.Count);
        Assert.Equal((C(2, 1), false, false), (m.Switches[0].Pos, m.Switches[0].Heavy, m.Switches[0].Divide));
        Assert.Equal(new[] { C(4, 1) }, m.Switches[0].LinkedSquares);
        Assert.Equal((C(6, 3), true), (m.Switches[1].Pos, m.Switches[1].Divide));
        Assert.Equal(new[] { C(4, 3), C(5, 2) }, m.Switches[1].LinkedSquares);
    }
}
