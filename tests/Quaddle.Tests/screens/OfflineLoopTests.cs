/*
 * Plays the game from the main menu through scripted clicks, key rolls and simulated frames, then
 * checks the scene, the panels, the texts and the achievement number in the settings. Both tests
 * pick level 1 in the level select, win it with two rolls down and expect the number to go from 1
 * to 2. xUnit makes a new instance of the class for each test case, so a case has its own level
 * folder, released by Dispose when the case ends. The long test hands its settings to a second
 * harness, which is how a restart is played out.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

/// <summary>The whole offline loop, as a new player goes through it.</summary>
public sealed class OfflineLoopTests : IDisposable
{
    // each level is won with two rolls down
    private readonly BuiltInLevelFolder _levels = new(Enumerable.Range(1, 4).ToDictionary(n => n, n => Flat(4 + n, 3, C(0, 1), C(3, 1))));

    private string folder => _levels.Path;

    public void Dispose() => _levels.Dispose();

    /// <summary>
    /// The path is relative to the Canvas object, with a slash between levels. The null-forgiving
    /// operators check nothing, so a wrong path ends the test with an exception rather than a
    /// failed assertion.
    /// </summary>
    private static UiButton Button(PlayHarness g, string path) => g.World.Find("Canvas")!.FindChild(path)!.GetComponent<UiButton>()!;

    [Fact]
    public void Play_win_next_play_menu_restart_and_open_a_kept_level()
    {
        var game = new PlayHarness(packagedFolder: folder);
        game.Host.Load(GameScenes.MainMenu);
        game.Host.Frame();
        Button(game, "tuto/ok").Click();
        Button(game, "home/play").Click();
        game.Host.Frame();
        var select = game.World.Find("Canvas")!.FindChild("levelSelect")!.GetComponent<LevelButton>()!;
        // Children of the first group count from 0, so GetChild(0) is level 1; further down,
        // GetChild(2) is level 3.
        select.grps[0].GetChild(0).gameObject.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.Equal(GameScenes.Draft, game.World.ActiveScene);

        // Rolls are sent once the field accepts input; RunUntil gives up at its limit and returns
        // false, which fails here instead of at a later, less clear check.
        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        // Winning level n stores n + 1: level 1 gives 2 here, and level 2 gives 3 below. The
        // second argument is the fallback, so a number that was never saved reads as 1 and fails.
        Assert.Equal(2, game.Settings.GetInt(Globals.Keys.achievement, 1));

        Button(game, "lvlCompleted/next").Click();
        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        Assert.Equal("Level 2 : ", game.Text("lvlTxt"));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        Button(game, "lvlCompleted/menu").Click();
        game.Host.Frame();
        Assert.Equal(GameScenes.MainMenu, game.World.ActiveScene);

        // a kept level, as the editor leaves it
        var library = new LocalStruct();
        // The library holds this one entry, so its index is 0, which the check for
        // PlayContext.Library(0) relies on.
        library.addGame(new GameStruct { title = "mine", map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1))) });
        game.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));

        // a new run of the game on the same settings
        var again = new PlayHarness(game.Settings, folder);
        again.Host.Load(GameScenes.MainMenu);
        again.Host.Frame();
        // The first harness closed this panel with its ok button, and the shared settings carry
        // that over.
        Assert.False(again.Active("tuto"));
        Button(again, "home/play").Click();
        again.Host.Frame();
        var pages = again.World.Find("Canvas")!.FindChild("levelSelect")!.GetComponent<LevelButton>()!.grps[0];
        Assert.True(pages.GetChild(2).gameObject.GetComponent<UiButton>()!.interactable, "level 3 is open");
        Assert.False(pages.GetChild(3).gameObject.GetComponent<UiButton>()!.interactable, "level 4 is not");

        Button(again, "levelSelect/back").Click();
        Button(again, "home/mine").Click();
        again.Host.RunFrames(3);
        // Single throws unless the list has exactly one entry, so a duplicated or missing row also
        // fails here.
        var entry = again.World.Find("Canvas")!.FindChild("myLevels/scroll/content")!.Children.Single();
        entry.GetComponent<UiButton>()!.Click();
        again.Host.Frame();
        Assert.Equal(GameScenes.Draft, again.World.ActiveScene);
        Assert.Equal(PlayContext.Library(0), again.Player.play);
        Assert.True(again.Host.RunUntil(() => again.Accepting, 4));
        Assert.Equal("mine", again.Text("lvlTxt"));
        again.Rolls(Key.DownArrow, Key.DownArrow);
        again.Host.RunSeconds(1);
        Assert.True(again.Active("localPanel"));
        // Still 3 after a third win: a level from the library does not raise the progress of the
        // built-in ones.
        Assert.Equal(3, again.Settings.GetInt(Globals.Keys.achievement, 1));
    }

    // visiting a list and backing out must not change what the next built-in level counts as
    [Theory]
    [InlineData("home/mine", "myLevels/back")]
    [InlineData("home/online", "noConnection/close")]
    public void A_built_in_level_opened_after_visiting_a_list_ends_on_its_own_panel_and_raises_progress(string list, string back)
    {
        var game = new PlayHarness(packagedFolder: folder);
        game.Host.Load(GameScenes.MainMenu);
        game.Host.Frame();
        Button(game, "tuto/ok").Click();
        Button(game, list).Click();
        game.Host.RunFrames(2);
        Button(game, back).Click();
        Button(game, "home/play").Click();
        game.Host.Frame();
        var select = game.World.Find("Canvas")!.FindChild("levelSelect")!.GetComponent<LevelButton>()!;
        select.grps[0].GetChild(0).gameObject.GetComponent<UiButton>()!.Click();
        game.Host.Frame();

        Assert.True(game.Host.RunUntil(() => game.Accepting, 4));
        Assert.Equal("Level 1 : ", game.Text("lvlTxt"));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        // Had the visited list left its play context behind, the win could end on one of these
        // panels and leave the achievement number at 1.
        Assert.False(game.Active("localPanel") || game.Active("onlinePanel"));
        Assert.Equal(2, game.Settings.GetInt(Globals.Keys.achievement, 1));
    }
}
