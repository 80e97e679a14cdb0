/*
 * Follows a level from painting through test play to keeping or publishing it, driving the editor
 * through a harness that taps cells, clicks controls and runs time on. Tests of the later steps
 * build the small level of TwoRollLevel, win it with PlayToGoal so that the validate panel opens,
 * and go on from there. Edits live in the editor's grid, a save puts them as JSON in the player's
 * jsCreate, and test play runs on a field of its own until the editor's cells come back. Time must
 * be run on after a step that starts a flight or a roll, before its result is checked.
 */
using Quaddle.Editor;
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Editor;

public class EditorSaveTests
{
    /// <summary>5 × 3: start (0, 1), goal (3, 1) two rolls down, (4, 0) missing, a light switch on (2, 2) linked to (4, 2).</summary>
    internal static EditorHarness TwoRollLevel(EditorHarness? harness = null)
    {
        // A caller passes its own harness when it needs a special settings store or a connection;
        // the level is the same either way.
        var ed = (harness ?? new EditorHarness()).Open(5, 3);
        ed.Paint(0, 1, m => m.MakeStart());
        ed.Paint(3, 1, m => m.MakeGoal());
        ed.Paint(4, 0, m => m.MakeMissing());
        ed.Paint(2, 2, m => m.PlaceLightSwitch());
        // Placing a switch starts linking, so this tap links (4, 2) instead of selecting it.
        // FinishLinking then ends that mode, and later taps select again.
        ed.Tap(4, 2);
        ed.Editor.FinishLinking();
        return ed;
    }

    /// <summary>
    /// Expects the level of TwoRollLevel, ready to save. The block stands on (0, 1), lies on (1, 1)
    /// and (2, 1) after one roll and stands on the goal (3, 1) after the second. The extra second
    /// gives the panel time to open.
    /// </summary>
    internal static void PlayToGoal(EditorHarness ed)
    {
        ed.SaveAndPlay();
        ed.Roll(Key.DownArrow);
        ed.Roll(Key.DownArrow);
        ed.Host.RunSeconds(1);
        Assert.True(ed.Active("validatePanel"), "the goal shows the validate panel");
    }

    [Fact]
    public void Keep_takes_a_tested_level_once_and_again_once_it_is_tested_anew()
    {
        var ed = TwoRollLevel();
        // Both helpers look the control up at each call, so they read its state at that moment and
        // not the state when the test began.
        UiButton Keep() => ed.Canvas.FindChild("validatePanel/keep")!.GetComponent<UiButton>()!;
        string Label() => ed.Canvas.FindChild("validatePanel/keep/label")!.GetComponent<UiText>()!.text;
        PlayToGoal(ed);
        Assert.Equal("Keep", Label());
        ed.Click("validatePanel/keep");
        ed.Field("localTitle").text = "once";
        ed.Click("localTitle/confirm");

        // a second press would put the same level in My levels twice
        Assert.Equal("Kept", Label());
        // Click reports whether the button took the press, so false here means that the button is
        // off; the library count then confirms that nothing was added.
        Assert.False(Keep().Click());
        Assert.Single(new LocalLibrary(ed.Settings).Read().games);

        ed.Click("validatePanel/edit");
        // The editor's cells need ReturnSeconds to fly back, and the half second on top makes sure
        // editing is open again before the next save.
        ed.Host.RunSeconds(ed.Editor.ReturnSeconds + 0.5);
        PlayToGoal(ed);
        Assert.Equal("Keep", Label());
        Assert.True(Keep().Click());
    }

    /// <summary>
    /// Builds one level with repaints, a moved start, a dropped link and a group paint, then
    /// compares the whole saved text. Lists keep the order in which cells were added, so changing
    /// the order of these steps changes the expected JSON.
    /// </summary>
    [Fact]
    public void An_edit_session_saves_its_level_in_the_order_cells_were_painted_and_linked()
    {
        // a moved start leaves the switch that linked it
        var ed = new EditorHarness().Open(7, 5);
        var e = ed.Editor;
        ed.Paint(0, 1, m => m.MakeStart());
        ed.Paint(6, 1, m => m.MakeGoal());
        ed.Paint(4, 1, m => m.MakeMissing());
        ed.Paint(0, 3, m => m.MakeMissing());
        ed.Paint(5, 0, m => m.MakeFragile());
        ed.Paint(5, 1, m => m.MakeFragile());
        ed.Paint(3, 4, m => m.MakeFragile());
        // The second paint moves (3, 4) from the fragile list to the missing one, where it comes
        // third, after (4, 1) and (0, 3).
        ed.Paint(3, 4, m => m.MakeMissing());
        ed.Paint(2, 1, m => m.PlaceLightSwitch());
        ed.Tap(4, 1);
        ed.Tap(1, 4);
        ed.Tap(0, 1);
        e.FinishLinking();
        ed.Paint(3, 3, m => m.PlaceHeavySwitch());
        ed.Tap(4, 1);
        ed.Tap(2, 4);
        // SetOnce acts on the switch being linked, here the heavy one at index 1, so it has to
        // come before FinishLinking.
        e.SetOnce(false);
        e.FinishLinking();
        // With linking over, a tap on a switch opens its panel again. The click turns alternate
        // off for the heavy switch, while the light one saves it as true.
        ed.Tap(3, 3);
        ed.Click("SwitchPanel/alternate");
        e.FinishLinking();
        ed.Paint(6, 3, m => m.PlaceSplitSwitch());
        ed.Tap(4, 3);
        ed.Tap(5, 2);
        // A split switch holds two landing cells, so the third tap pushes out (4, 3) and the save
        // lists (5, 2) and (4, 4).
        ed.Tap(4, 4);
        e.FinishLinking();
        // The light switch linked (0, 1) while it was the start. After these two paints the start
        // is (1, 0), and that switch saves just (4, 1) and (1, 4).
        ed.Paint(0, 1, m => m.MakeStart());
        ed.Paint(1, 0, m => m.MakeStart());
        ed.Paint(0, 0, m => m.MakeMissing());
        // With many cells ticked, one call paints them all. They join the fragile list in tap
        // order, behind (5, 0) and (5, 1).
        e.SetSelectMany(true);
        ed.Tap(1, 2);
        ed.Tap(2, 2);
        ed.Tap(2, 3);
        e.MakeAllFragile();
        ed.Click("save");
        // The text is compared exactly, so it also pins the property names, their order, Y before
        // X, and the absence of spaces.
        Assert.Equal(
            """
            {"L":7,"W":5,"Empty":[{"Y":1,"X":4},{"Y":3,"X":0},{"Y":4,"X":3},{"Y":0,"X":0}],"Fragile":[{"Y":0,"X":5},{"Y":1,"X":5},{"Y":2,"X":1},{"Y":2,"X":2},{"Y":3,"X":2}],"Hole":{"Y":1,"X":6},"StartPos":{"Y":0,"X":1},"Switches":[{"Pos":{"Y":1,"X":2},"LinkedSquares":[{"Y":1,"X":4},{"Y":4,"X":1}],"Heavy":false,"Alternate":true,"Activate":true,"Divide":false,"Once":true},{"Pos":{"Y":3,"X":3},"LinkedSquares":[{"Y":1,"X":4},{"Y":4,"X":2}],"Heavy":true,"Alternate":false,"Activate":true,"Divide":false,"Once":false},{"Pos":{"Y":3,"X":6},"LinkedSquares":[{"Y":2,"X":5},{"Y":4,"X":4}],"Heavy":false,"Alternate":false,"Activate":false,"Divide":true,"Once":false}]}
            """,
            ed.Player.jsCreate);
    }

    [Fact]
    public void A_split_switch_with_one_landing_cell_blocks_the_save_until_the_next_tap_hides_the_error()
    {
        var ed = TwoRollLevel();
        ed.Paint(4, 1, m => m.PlaceSplitSwitch());
        // This is the only landing cell the split switch gets before the save, one short of the
        // two it needs.
        ed.Tap(2, 0);
        ed.Click("save");
        Assert.True(ed.Active("errorDivide"));
        Assert.True(ed.Active("save"), "the save control comes back");
        Assert.True(ed.Player.canEdit);
        Assert.Equal("", ed.Player.jsCreate);
        // Four seconds are run so that a play field built late would be noticed too.
        ed.Host.RunSeconds(4);
        Assert.Empty(ed.PlayObjects);

        // The refused save did not end linking, so this tap does two things: it hides the error
        // and links (1, 2) as the second landing cell. The split switch has index 1 because the
        // level's light switch came first.
        ed.Tap(1, 2);
        Assert.False(ed.Active("errorDivide"));
        Assert.Equal(new[] { C(2, 0), C(1, 2) }, ed.Editor.Grid.Switches[1].LinkedSquares);
    }

    /// <summary>
    /// Goes once round the loop of save, test play, win and return, then edits and saves again.
    /// Looks are compared by reference with the editor's own materials, so a cell that merely has
    /// the same colour would fail.
    /// </summary>
    [Fact]
    public void Test_play_runs_with_the_editor_hovering_and_going_back_brings_every_edit_back_for_the_next_save()
    {
        var ed = TwoRollLevel();
        var e = ed.Editor;
        ed.SaveAndPlay();
        Assert.False(ed.Player.canEdit);
        // the editor's cells end their flight up hovering over the test play, which may start a little before
        Assert.True(ed.Host.RunUntil(() => ed.EditorObjects.All(o => o.transform.position.Y == 30.5f), 0.3));
        Assert.True(ed.Active("cancel"));
        Assert.False(ed.Active("complete"));
        var saved = ed.SavedLevel;
        Assert.Equal((5, 3, C(3, 1), C(0, 1)), (saved.L, saved.W, saved.Hole, saved.StartPos));
        Assert.Equal(new[] { C(4, 0) }, saved.Empty);
        Assert.Equal(new[] { C(4, 2) }, Assert.Single(saved.Switches).LinkedSquares);
        // The play field names its cells by coordinate, so the missing cell (4, 0) can be found
        // there and asked for its flag.
        Assert.True(ed.World.Find("/Map/(4, 0)")!.GetComponent<Fall>()!.isEmpty, "the play field is built from the edits");

        // taps during test play do nothing
        ed.TapAt(ed.ScreenPointOf(new System.Numerics.Vector3(2, 0, 0)));
        Assert.Null(e.Selection.Target);

        ed.Roll(Key.DownArrow);
        ed.Roll(Key.DownArrow);
        ed.Host.RunSeconds(1);
        Assert.True(ed.Active("validatePanel"));
        Assert.Equal("you: 2, par: 2", ed.Canvas.FindChild("validatePanel/movesTxt")!.GetComponent<UiText>()!.text);
        Assert.False(ed.Active("save"));

        ed.Click("validatePanel/edit");
        Assert.False(ed.Active("validatePanel"));
        Assert.Equal("0 moves", ed.Canvas.FindChild("moves")!.GetComponent<UiText>()!.text);
        // back to editing within a second
        Assert.True(e.ReturnSeconds <= 1, $"{e.ReturnSeconds} s");
        // canEdit turning true marks the end of the return, so the checks on the field and the
        // cells' heights wait for it.
        Assert.True(ed.Host.RunUntil(() => ed.Player.canEdit, 1));
        Assert.Empty(ed.PlayObjects);
        // Heights are compared with a small tolerance because the flight ends on a computed float.
        Assert.All(ed.EditorObjects, o => Assert.True(MathF.Abs(o.transform.position.Y) < 0.001f, $"{o.name} is back on the floor"));
        Assert.True(ed.Active("save"));
        Assert.Same(e.Looks.Start, ed.Look(0, 1));
        Assert.Same(e.Looks.Goal, ed.Look(3, 1));
        Assert.Same(e.Looks.Missing, ed.Look(4, 0));
        Assert.Same(e.SwitchLook(0), ed.Look(4, 2));
        Assert.Same(e.SwitchLook(0), ed.World.Find("/Map/createSwitch(2, 2)")!.GetComponent<Quaddle.Engine.Rendering.MeshRenderer>()!.material);

        // a new edit goes into the next save
        ed.Paint(2, 0, m => m.MakeFragile());
        // The second save has to replace the first in jsCreate, and the new play field has to show
        // the fragile cell as well.
        ed.SaveAndPlay();
        Assert.Equal(new[] { C(2, 0) }, ed.SavedLevel.Fragile);
        Assert.True(ed.World.Find("/Map/(2, 0)")!.GetComponent<Fall>()!.isFragile);
        Assert.Equal(ed.Editor.SavedLevelJson, ed.Player.jsCreate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_test_play_standing_or_just_after_a_fall_builds_nothing_into_the_editor(bool fallFirst)
    {
        var ed = TwoRollLevel();
        ed.SaveAndPlay();
        if (fallFirst)
        {
            // off the rim: the field's own reset is under way when the player leaves
            ed.Host.HoldKey(Key.UpArrow);
            // Holding the key for one frame starts a single roll. From x 0 an up roll leads to
            // negative x, where there is no floor, and 0.4 seconds later the block is still not
            // accepting input.
            ed.Host.Frame();
            ed.Host.ReleaseKey(Key.UpArrow);
            ed.Host.RunSeconds(0.4);
            Assert.False(ed.Accepting);
        }

        ed.Click("cancel");
        Assert.True(ed.Host.RunUntil(() => ed.Player.canEdit, 8));
        // Time goes on well past the return so that anything the fall left pending would have run
        // by now. The field must still be empty and the block still parked at x 999.
        ed.Host.RunSeconds(6);
        Assert.Empty(ed.PlayObjects);
        Assert.Equal(999, ed.World.Find("Block")!.transform.position.X);
        Assert.False(ed.Accepting);
        Assert.All(ed.EditorObjects, o => Assert.True(MathF.Abs(o.transform.position.Y) < 0.001f));
    }

    [Fact]
    public void Keeping_files_the_tested_level_under_the_typed_title_as_a_local_entry()
    {
        var ed = TwoRollLevel();
        PlayToGoal(ed);
        ed.Click("validatePanel/keep");
        ed.Field("localTitle").text = "abc";
        ed.Click("localTitle/confirm");
        Assert.False(ed.Active("localTitle"));

        var g = Assert.Single(new LocalLibrary(ed.Settings).Read().games);
        Assert.Equal("abc", g.title);
        // No one is signed in, so the author falls back to Anonymous. The date and the sum of the
        // four counters are zero for a level kept locally.
        Assert.Equal(("local", "Anonymous", 0.0, 0), (g.id, g.author, g.date, g.likes + g.dislikes + g.played + g.won));
        // Encoding the stored map again must give the very text that was tested, which shows that
        // nothing was lost or reordered on the way through the library.
        Assert.Equal(ed.Editor.SavedLevelJson, LevelJson.Encode(g.map!));
    }

    /// <summary>
    /// The null row is a player who is not signed in, the empty one a signed-in player without a
    /// name; both are filed as Anonymous.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "Anonymous")]
    [InlineData(null, "Anonymous")]
    public void A_kept_level_is_by_the_signed_in_player_else_anonymous(string? signedInAs, string author)
    {
        var ed = TwoRollLevel();
        ed.Player.user = signedInAs is null ? null : new Quaddle.Engine.Cloud.CloudUser("user-1", signedInAs);
        PlayToGoal(ed);
        ed.Click("validatePanel/keep");
        ed.Field("localTitle").text = "mine";
        ed.Click("localTitle/confirm");
        Assert.Equal(author, Assert.Single(new LocalLibrary(ed.Settings).Read().games).author);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a", "a")]
    [InlineData("{\"L\":3} '; DROP \\u0000", "{\"L\":3} '; DROP \\u0000")]
    [InlineData("A title that runs on for far longer than forty characters", "A title that runs on for far longer than")]
    public void Titles_are_stored_as_typed_cut_to_the_longest_kept_and_an_empty_one_is_refused(string typed, string? stored)
    {
        var ed = TwoRollLevel();
        PlayToGoal(ed);
        ed.Click("validatePanel/keep");
        var field = ed.Field("localTitle");
        field.characterLimit = 0; // as if pasted past the field's own limit
        field.text = typed;
        ed.Click("localTitle/confirm");
        var games = new LocalLibrary(ed.Settings).Read().games;
        if (stored is null)
        {
            // A refusal leaves the panel open and shows itself by the colour of the field's
            // placeholder.
            Assert.Empty(games);
            Assert.True(ed.Active("localTitle"));
            Assert.Equal(UiKit.Refusal, field.placeholder!.color);
        }
        else
        {
            Assert.Equal(stored, Assert.Single(games).title);
        }
    }

    [Fact]
    public void A_failed_write_tells_the_player_and_leaves_the_library_as_it_was()
    {
        var store = new Quaddle.Tests.Records.MemorySettingsStore();
        var ed = TwoRollLevel(new EditorHarness(store));
        PlayToGoal(ed);
        // The first entry goes in before writes are made to fail, so there is a library that the
        // failed write could damage.
        Assert.True(new LocalLibrary(store).Add(new GameStruct { title = "first", map = LevelJson.DecodeMap(ed.Editor.SavedLevelJson) }));
        var before = store.GetString(Globals.Keys.localGames);

        store.FailWritesTo = key => key == Globals.Keys.localGames;
        // The harness log has to be told which line to expect; the count at the end shows it was
        // logged exactly once.
        ed.Log.Expected = line => line == "The level library could not be written";
        ed.Click("validatePanel/keep");
        ed.Field("localTitle").text = "second";
        ed.Click("localTitle/confirm");
        Assert.True(ed.Active("localTitle"));
        Assert.True(ed.Active("localTitle/error"));
        Assert.Equal(before, store.GetString(Globals.Keys.localGames));
        Assert.Equal("first", Assert.Single(new LocalLibrary(store).Read().games).title);
        Assert.Single(ed.Log.Allowed);
    }

    /// <summary>
    /// Power is asked for first: 9 is too little even when signed in and online, 10 is enough. Next
    /// comes the sign-in, and the title opens only when both are met and there is a connection. The
    /// last row is offline, so none of the three panels opens.
    /// </summary>
    [Theory]
    [InlineData(9, true, true, true, false, false)]
    [InlineData(10, true, true, false, false, true)]
    [InlineData(10, false, true, false, true, false)]
    [InlineData(10, true, false, false, false, false)]
    public void The_publishing_gate_asks_for_power_then_a_sign_in_before_the_title(int power, bool signedIn, bool online, bool getPower, bool connect, bool title)
    {
        var ed = TwoRollLevel(new EditorHarness(http: online ? new ProbePage() : null));
        PlayToGoal(ed);
        ed.Player.power = power;
        ed.Player.user = signedIn ? new Quaddle.Engine.Cloud.CloudUser("tester", "Tester") : null;
        ed.World.Find("CreateOnline")!.GetComponent<CreateOnline>()!.checkLogin();
        Assert.Equal((getPower, connect, title), (ed.Active("getPower"), ed.Active("connect"), ed.Active("onlineTitle")));
    }

    [Fact]
    public void Publishing_without_a_connection_says_so_and_keeps_nothing()
    {
        var ed = TwoRollLevel();
        PlayToGoal(ed);
        ed.Click("validatePanel/publish");
        Assert.True(ed.Active("noConnection"));
        Assert.False(ed.Active("onlineTitle"));

        // the title panel's own check (online services that cannot publish are no connection either)
        ed.Player.user = new Quaddle.Engine.Cloud.CloudUser("tester", "Tester");
        var e = ed.Editor;
        ed.Settings.SetString(Globals.Keys.localGames, "");
        // Offline, the publish button does not get as far as the title panel, so the test opens it
        // by hand and calls Publish directly.
        e.PublishPanel!.SetActive(true);
        ed.Field("onlineTitle").text = "mine";
        e.Publish();
        Assert.True(ed.Active("noConnection"));
        Assert.False(ed.Active("succes"));
        Assert.Empty(new LocalLibrary(ed.Settings).Read().games);
    }

    [Fact]
    public void Copying_the_id_puts_it_on_the_clipboard_and_says_so()
    {
        var ed = TwoRollLevel();
        var e = ed.Editor;
        // The id and its panel are set by hand, so copying is tested without publishing anything.
        e.PublishedId!.text = "-NqX1abc";
        e.PublishedPanel!.SetActive(true);
        ed.Click("succes/copy");
        Assert.Equal("-NqX1abc", ed.Clipboard.GetText());
        ed.Host.RunSeconds(1);
        var toast = ed.Canvas.FindChild("toast")!.GetComponent<UiText>()!;
        Assert.Equal("Copied!", toast.text);
        Assert.True(toast.enabled);
    }
}
