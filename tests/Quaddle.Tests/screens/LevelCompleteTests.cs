/*
 * Plays small levels through PlayHarness and checks what the level-complete, all-done and pause
 * panels lead to: the following level, a retry, the menu, or a hold on moves. The constructor
 * hands levels 4 and 5 to a BuiltInLevelFolder, whose path each harness gets as its packaged
 * folder, and Dispose releases it. Tests of the end panels first win with two downward rolls and
 * let a second run so the panel is up. They then act through a panel method, a button or a key,
 * and read the outcome from settings, the active scene and the cells under the block.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

public sealed class LevelCompleteTests : IDisposable
{
    // two built-in levels, 4 and 5, each won with two rolls down
    private readonly string _level4 = Flat(5, 3, C(0, 1), C(3, 1));
    private readonly string _level5 = Flat(6, 4, C(0, 2), C(3, 2));
    private readonly BuiltInLevelFolder _levels;
    private readonly string _folder;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works on its own
    /// level folder and Dispose runs once it has finished.
    /// </summary>
    public LevelCompleteTests()
    {
        _levels = new BuiltInLevelFolder(new Dictionary<int, string> { [4] = _level4, [5] = _level5 });
        _folder = _levels.Path;
    }

    public void Dispose()
    {
        _levels.Dispose();
    }

    /// <summary>
    /// Checks the panel here, so a win that fails is reported at this step and not as a confusing
    /// failure later in the caller.
    /// </summary>
    private PlayHarness WinLevel4()
    {
        var game = new PlayHarness(packagedFolder: _folder).Play(_level4, builtInNumber: 4);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        return game;
    }

    /// <summary>
    /// The same component sits on several panels, "lvlCompleted" and "pause" among them, so the
    /// caller has to name the one whose buttons it wants.
    /// </summary>
    private static LvlCompletedBtns Buttons(PlayHarness game, string panel) =>
        game.World.Find("Canvas")!.FindChild(panel)!.GetComponent<LvlCompletedBtns>()!;

    [Fact]
    public void Next_builds_the_following_level_in_place_with_the_block_parked_until_it_drops()
    {
        var game = WinLevel4();
        game.Player.lastTime = 1000;
        // Two minutes after lastTime is less than the two and a half that Next leaves between
        // adverts, so this click goes straight to level 5.
        game.Clock.SetMinutes(1002);
        game.World.Find("Canvas")!.FindChild("lvlCompleted/next")!.GetComponent<UiButton>()!.Click();

        Assert.Equal(5, game.Settings.GetInt(Globals.Keys.lvlToLoad, 0));
        Assert.Equal(_level5, game.Settings.GetString(Globals.Keys.jslvl, ""));
        // Read before another frame runs: the click itself has already stored level 5 and moved
        // the block far off the field.
        Assert.Equal(21212, game.Block.transform.position.X);
        Assert.False(game.Active("lvlCompleted"));
        Assert.Equal(GameScenes.Draft, game.World.ActiveScene);

        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        Assert.Equal("Level 5 : ", game.Text("lvlTxt"));
        Assert.Equal(new[] { C(0, 2) }, game.CellsUnderBlock());
        // 24 tiles for the 6 by 4 field, then a ring one piece wide around it: two rows of 8 and
        // two columns of 4, 48 children in all. Leftovers of level 4 would raise the count.
        Assert.Equal(6 * 4 + (2 * (6 + 2)) + (2 * 4), game.World.Find("Map")!.Children.Count);
    }

    /// <summary>
    /// With lastTime at 1000, the rows are 2 and 4 minutes later, one on each side of the two and a
    /// half minute limit.
    /// </summary>
    [Theory]
    [InlineData(1002, false)]
    [InlineData(1004, true)]
    public void Next_waits_two_and_a_half_minutes_between_adverts(float now, bool throughAdvert)
    {
        var game = WinLevel4();
        game.Player.lastTime = 1000;
        game.Clock.SetMinutes(now);
        // without a loaded advert both paths go on at once; the level still advances
        Buttons(game, "lvlCompleted").next();
        Assert.Equal(5, game.Settings.GetInt(Globals.Keys.lvlToLoad, 0));
        Assert.Equal(throughAdvert ? 1 : 0, Quaddle.Online.OnlineServices.Find(game.World)!.interstitialRequests);
    }

    /// <summary>
    /// The rows are 4 and 6 minutes after lastTime. At 1004 Next already asks for an advert, while
    /// the menu, with its five-minute limit, does not.
    /// </summary>
    [Theory]
    [InlineData(1004, false)]
    [InlineData(1006, true)]
    public void Menu_goes_back_to_the_main_menu_after_an_advert_only_every_five_minutes(float now, bool throughAdvert)
    {
        var game = WinLevel4();
        game.Player.lastTime = 1000;
        game.Clock.SetMinutes(now);
        Buttons(game, "lvlCompleted").menu();
        Assert.Equal(throughAdvert ? 1 : 0, Quaddle.Online.OnlineServices.Find(game.World)!.interstitialRequests);
        // The scene is compared only after a frame, which gives the load requested by menu() its
        // chance to happen.
        game.Host.Frame();
        Assert.Equal(GameScenes.MainMenu, game.World.ActiveScene);
    }

    [Fact]
    public void After_the_last_level_Next_says_everything_is_done_and_offers_the_menu()
    {
        // The folder holds only levels 4 and 5, so nothing follows 5 and Next has to show allDone
        // and leave lvlToLoad at 5.
        var game = new PlayHarness(packagedFolder: _folder).Play(_level5, builtInNumber: 5);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Buttons(game, "lvlCompleted").next();
        Assert.True(game.Active("allDone"));
        Assert.Equal(5, game.Settings.GetInt(Globals.Keys.lvlToLoad, 0));
        game.World.Find("Canvas")!.FindChild("allDone/menu")!.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.Equal(GameScenes.MainMenu, game.World.ActiveScene);
    }

    [Fact]
    public void Pause_stops_moves_and_resume_gives_them_back_after_a_hundredth_of_a_second()
    {
        var game = new PlayHarness(packagedFolder: _folder).Play(_level4, builtInNumber: 4);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Active("pause"));
        Assert.False(game.Accepting);
        // This roll must be dropped, not queued: the block is still on its start cell afterwards.
        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(0, 1) }, game.CellsUnderBlock());

        Buttons(game, "pause").resume();
        // Moves stay off in the same instant as resume() and come back within the 0.02 seconds run
        // next, twice the delay in the test's name.
        Assert.False(game.Accepting);
        game.Host.RunSeconds(0.02);
        Assert.True(game.Accepting);
        Assert.False(game.Active("pause"));
    }

    [Fact]
    public void After_a_win_neither_Escape_nor_the_pause_button_opens_Pause_and_only_the_end_panel_takes_the_pointer()
    {
        var game = WinLevel4();
        var ui = game.World.Ui;
        var canvas = game.World.Find("Canvas")!;
        var pauseButton = canvas.FindChild("pauseBtn")!;

        game.Host.PressKey(Key.Escape);
        // A click by position goes through the pointer test, where the modal end panel covers the
        // button and the result is false.
        Assert.False(ui.ClickAt(ui.GetScreenRect(pauseButton).center), "the pause button still answers under the end panel");
        // Clicking the component directly skips that pointer test, so here the button's own action
        // has to refuse to open the pause panel.
        pauseButton.GetComponent<UiButton>()!.Click();
        game.Host.RunSeconds(0.1);

        Assert.False(game.Active("pause"));
        Assert.Equal(canvas.FindChild("lvlCompleted"), ui.TopModal());
        // anywhere outside the panel the backdrop holds the pointer, so no swipe reaches the field
        Assert.True(ui.IsPointerOverUI(new System.Numerics.Vector2(2, 2)));
        Assert.True(ui.ClickAt(ui.GetScreenRect(canvas.FindChild("lvlCompleted/next")!).center));
    }

    /// <summary>
    /// Each row holds where the level came from, the panel its win brings up, and the way to retry:
    /// "R" presses the key, while "Retry" clicks the panel's button.
    /// </summary>
    public static TheoryData<PlaySource, string, string> Retries => new()
    {
        { PlaySource.BuiltIn, "lvlCompleted", "Retry" },
        { PlaySource.BuiltIn, "lvlCompleted", "R" },
        { PlaySource.Library, "localPanel", "R" },
        { PlaySource.Online, "onlinePanel", "Retry" },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Retry_or_R_on_a_level_complete_panel_plays_the_same_level_again_from_its_start(PlaySource source, string panel, string how)
    {
        // The same map is played in all rows; only the context differs, and that decides which end
        // panel appears.
        var context = source switch
        {
            PlaySource.Library => PlayContext.Library(0),
            PlaySource.Online => PlayContext.Online("-Nsome"),
            _ => PlayContext.BuiltIn(4),
        };
        var game = new PlayHarness(packagedFolder: _folder).Play(_level4, builtInNumber: 4, context: context);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active(panel));
        // Read after the win, so the later comparison shows that the retry itself neither raises
        // nor resets the progress.
        var achievement = game.Settings.GetInt(Globals.Keys.achievement, 1);

        if (how == "R")
        {
            game.Host.PressKey(Key.R);
        }
        else
        {
            Assert.True(game.World.Find("Canvas")!.FindChild(panel + "/retry")!.GetComponent<UiButton>()!.Click());
        }

        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        Assert.False(game.Active(panel));
        Assert.Equal(new[] { C(0, 1) }, game.CellsUnderBlock());
        Assert.Equal("0 moves", game.Text("moves"));
        Assert.Equal(context, game.Player.play);
        Assert.Equal(achievement, game.Settings.GetInt(Globals.Keys.achievement, 1));
        // A second win proves the retry left a playable level and not just a block back on its
        // start cell.
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active(panel), "the level can be won again");
    }

    [Fact]
    public void Retry_from_the_pause_panel_rebuilds_the_level_from_the_start()
    {
        var game = new PlayHarness(packagedFolder: _folder).Play(_level4, builtInNumber: 4);
        game.Settings.SetString(Globals.Keys.jslvl, _level4);
        // One roll takes the block off its start and raises the move count; without it a retry
        // that did nothing would pass too.
        game.Roll(Key.DownArrow);
        game.World.Find("Canvas")!.FindChild("pauseBtn")!.GetComponent<UiButton>()!.Click();
        game.World.Find("Canvas")!.FindChild("pause/retry")!.GetComponent<UiButton>()!.Click();
        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        Assert.Equal(new[] { C(0, 1) }, game.CellsUnderBlock());
        Assert.Equal("0 moves", game.Text("moves"));
    }
}
