/*
 * Loads the main menu in a test harness and checks its panels: tutorial, sound, online list, crash
 * and settings notices, level selection and My levels. Menu loads the scene and runs one frame;
 * calling it again with the same harness stands for a later visit with the same settings. What a
 * test wants the menu to find, such as saved levels, progress or a start panel, is therefore put
 * in place before that call. Panels are then driven by their buttons or methods, with frames run
 * in between so that page turns, list building and scene changes can take place.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// Pass an existing harness to visit the menu again with its settings kept; without one, a
    /// fresh harness gives a first start.
    /// </summary>
    private static PlayHarness Menu(PlayHarness? game = null)
    {
        game ??= new PlayHarness();
        game.Host.Load(GameScenes.MainMenu);
        game.Host.Frame();
        return game;
    }

    /// <summary>
    /// Looks the canvas up on each call, so after another Menu(game) it gives the newly loaded one.
    /// Objects taken from the earlier canvas should be fetched again.
    /// </summary>
    private static GameObject Canvas(PlayHarness g) => g.World.Find("Canvas")!;

    [Fact]
    public void The_first_start_shows_the_tutorial_once_and_the_help_control_brings_it_back()
    {
        var game = Menu();
        Assert.True(Canvas(game).FindChild("tuto")!.activeSelf);
        // The fallback of -1 tells a stored 1 from a key that was never written.
        Assert.Equal(1, game.Settings.GetInt(Globals.Keys.firstTimeOpen, -1));
        Menu(game);
        Assert.False(Canvas(game).FindChild("tuto")!.activeSelf);
        Assert.Equal(ScreenOrientation.Portrait, game.World.Orientation);

        Canvas(game).FindChild("home/help")!.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.True(Canvas(game).FindChild("tuto")!.activeSelf);
        Canvas(game).FindChild("tuto/ok")!.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.False(Canvas(game).FindChild("tuto")!.activeSelf);
    }

    [Fact]
    public void Mute_is_stored_and_applied_at_the_next_scene_start_with_its_icon()
    {
        var game = Menu();
        Assert.False(game.World.Audio.pause);
        Canvas(game).GetComponent<Buttons>()!.mute();
        Assert.Equal(1, game.Settings.GetInt(Globals.Keys.mute, 0));
        // Undone by hand, so that only the next scene start, reading the stored setting, can turn
        // the pause back on.
        game.World.Audio.pause = false;
        Menu(game);
        Assert.True(game.World.Audio.pause);
        Assert.True(Canvas(game).FindChild("home/soundOff")!.activeSelf);
        Assert.False(Canvas(game).FindChild("home/soundOn")!.activeSelf);
    }

    [Fact]
    public void No_connection_stops_the_online_list_and_a_server_that_does_not_answer_gives_a_message_with_retry()
    {
        var game = Menu();
        Canvas(game).GetComponent<Buttons>()!.openOnlineLevels();
        Assert.True(Canvas(game).FindChild("noConnection")!.activeSelf);
        Assert.False(Canvas(game).FindChild("OnlineLevels")!.activeSelf);

        // This harness has an HTTP page to ask, so the menu gets past the noConnection panel and
        // has to wait for an answer.
        var online = Menu(new PlayHarness(http: new Quaddle.Tests.Editor.ProbePage()));
        Canvas(online).GetComponent<Buttons>()!.openOnlineLevels();
        Assert.False(Canvas(online).FindChild("noConnection")!.activeSelf);
        // the start-up check has not answered yet: the list waits for it, with Loading shown (its answer comes from a
        // worker thread, so the bound on frames is generous)
        Assert.True(Canvas(online).FindChild("OnlineLevels/Loading")!.activeSelf);
        // Bounded by real time, since frames here can run faster than the worker thread answers.
        // The short sleep gives that thread room, and if the time runs out the loop ends and the
        // assertion after it fails instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Canvas(online).FindChild("OnlineLevels/failed")!.activeSelf && DateTime.UtcNow < deadline)
        {
            online.Host.Frame();
            Thread.Sleep(1);
        }

        Assert.True(Canvas(online).FindChild("OnlineLevels/failed")!.activeSelf);
        Assert.False(Canvas(online).FindChild("OnlineLevels/Loading")!.activeSelf);
        Assert.StartsWith("There is no connection to the level server.", Canvas(online).FindChild("OnlineLevels/failed/message")!.GetComponent<UiText>()!.text, StringComparison.Ordinal);
        Assert.True(Canvas(online).FindChild("OnlineLevels/failed/retry")!.GetComponent<UiButton>()!.IsUsable);
    }

    [Fact]
    public void After_a_crash_the_menu_offers_the_report_folder_until_the_player_answers()
    {
        var opened = 0;
        var game = new PlayHarness();
        game.Run.pendingCrashReport = "/data/crash-20261223-181502-042.txt";
        // Counts the calls in place of opening a folder.
        game.Run.openCrashFolder = () => opened++;
        {
            Menu(game);
            var notice = Canvas(game).FindChild("crashNotice")!;
            Assert.True(notice.activeSelf);
            Assert.Contains("crash-20261223-181502-042.txt", notice.FindChild("file")!.GetComponent<UiText>()!.text, StringComparison.Ordinal);

            Assert.True(notice.FindChild("open")!.GetComponent<UiButton>()!.Click());
            Assert.Equal(1, opened);
            Assert.False(notice.activeSelf);
            // The answer is stored as the bare file name, without the folder. The test leaves
            // pendingCrashReport set, so this stored name is what the next menu has to go by.
            Assert.Equal("crash-20261223-181502-042.txt", game.Settings.GetString(CrashNotice.AnsweredKey));

            // answered: the next menu has no notice
            Menu(game);
            Assert.Null(Canvas(game).FindChild("crashNotice"));
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_explained_on_the_menu_with_the_kept_file_and_what_came_back()
    {
        var folder = Directory.CreateTempSubdirectory("quaddle-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, Quaddle.Engine.Services.SqliteSettingsStore.FileName);
            // The store is disposed before the file is touched, so its data is written out and the
            // file is free to be read and overwritten.
            using (var before = new Quaddle.Engine.Services.SqliteSettingsStore(path))
            {
                before.SetInt(Globals.Keys.firstTimeOpen, 1);
                before.SetInt(Globals.Keys.achievement, 9);
                before.SetString(Globals.Keys.localGames, "{\"games\":[{\"title\":\"mine\",\"map\":" + Flat(5, 3, C(0, 1), C(3, 1)) + "}]}");
                before.SetInt("windowPortraitWidth", 600);
            }

            var file = File.ReadAllBytes(path);
            // A SQLite file starts with a 100-byte header. Overwriting just that part makes the
            // file unusable as a database while the pages behind it still hold the settings to be
            // recovered.
            Array.Fill(file, (byte)0x5A, 0, 100);
            File.WriteAllBytes(path, file);

            // Declared inside the try, so the store is closed before the finally block deletes its
            // folder.
            using var store = new Quaddle.Engine.Services.SqliteSettingsStore(path);
            var kept = Path.GetFileName(store.Recovery!.KeptFile);
            var game = new Quaddle.Tests.Editor.EditorHarness(store);
            game.Host.Load(GameScenes.MainMenu);
            game.Host.Frame();
            var notice = game.Canvas.FindChild("settingsNotice")!;
            Assert.True(notice.activeSelf);
            Assert.Contains(kept, notice.FindChild("file")!.GetComponent<UiText>()!.text, StringComparison.Ordinal);
            // The four are the values written above: firstTimeOpen, achievement, localGames and
            // windowPortraitWidth. The last three are named in the sentence as progress, My levels
            // and window sizes; the first is only counted.
            Assert.Equal("4 settings were read back from it, with your progress, My levels and the window sizes.",
                notice.FindChild("readBack")!.GetComponent<UiText>()!.text);
            // what came back is in use: no first-run tutorial, the progress and the library as they were
            Assert.False(game.Canvas.FindChild("tuto")!.activeSelf);
            Assert.Equal(9, game.Settings.GetInt(Globals.Keys.achievement));
            Assert.Equal("mine", Assert.Single(new LocalLibrary(game.Settings).Read().games).title);

            // its texts and buttons inside the window and apart at a portrait, a landscape and a very wide window
            foreach (var size in new[] { new Vector2(540, 960), new Vector2(1280, 720), new Vector2(1900, 600) })
            {
                game.World.Ui.ScreenSize = size;
                // A frame has to run after the size changes, so that the rectangles are measured
                // in the new window.
                game.Host.Frame();
                var parts = notice.Children.Select(c => (c.name, game.World.Ui.GetScreenRect(c))).ToList();
                Assert.All(parts, p => Assert.True(p.Item2.x >= 0 && p.Item2.y >= 0 && p.Item2.x + p.Item2.width <= size.X && p.Item2.y + p.Item2.height <= size.Y, $"{p.name} {p.Item2} at {size}"));
                ScreenRects.AssertApart(parts, $"the settings notice at {size}");
            }

            Assert.True(notice.FindChild("ok")!.GetComponent<UiButton>()!.Click());
            Assert.False(notice.activeSelf);
            game.Host.Load(GameScenes.MainMenu);
            game.Host.Frame();
            // Null means the notice is absent from the new menu, not merely hidden.
            Assert.Null(game.Canvas.FindChild("settingsNotice"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_version_is_in_the_menu_corner()
    {
        var label = Canvas(Menu()).FindChild("home/version")!.GetComponent<UiText>()!;
        Assert.Equal("v" + GameVersion.Number, label.text);
        // The pattern is tied to the start only: "1.2.3-beta" would pass, "1.2" would not.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Number);
    }

    [Theory]
    [InlineData("online", "OnlineLevels")]
    [InlineData("find", "findPanel")]
    public void A_panel_asked_for_at_start_opens_once_and_the_first_runs_tutorial_waits(string panel, string name)
    {
        var game = new PlayHarness(http: new Quaddle.Tests.Editor.ProbePage());
        game.Run.startPanel = panel;
        Menu(game);
        Assert.True(Canvas(game).FindChild(name)!.activeSelf);
        Assert.False(Canvas(game).FindChild("tuto")!.activeSelf);
        // The request is used up by the first menu. The second visit below therefore opens no
        // panel and shows the tutorial, which was put off and not lost.
        Assert.Null(game.Run.startPanel);
        game.Host.RunUntil(() => !Canvas(game).FindChild("OnlineLevels/Loading")!.activeSelf, 5);

        Menu(game);
        Assert.False(Canvas(game).FindChild(name)!.activeSelf);
        Assert.True(Canvas(game).FindChild("tuto")!.activeSelf);
    }

    /// <summary>
    /// Opens the level selection with the given progress. Null leaves the key unwritten, so the
    /// screen falls back on its default, whereas 0 is stored as a real value.
    /// </summary>
    private static (PlayHarness Game, LevelButton Select) LevelSelect(int? achievement)
    {
        var game = new PlayHarness();
        if (achievement is { } a)
        {
            game.Settings.SetInt(Globals.Keys.achievement, a);
        }

        Menu(game);
        var screen = Canvas(game).FindChild("levelSelect")!;
        screen.SetActive(true);
        game.Host.Frame();
        return (game, screen.GetComponent<LevelButton>()!);
    }

    /// <summary>
    /// Open levels are the progress held between 1 and 45, and won ones are one less than the
    /// progress, held between 0 and 45. So 7 gives 7 open and 6 won, and 46 opens 45 with all 45
    /// won, which is how a finished last level shows. Zero and negative progress still open level
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)]
    [InlineData(7, 7, 6)]
    [InlineData(0, 1, 0)]
    [InlineData(-3, 1, 0)]
    [InlineData(46, 45, 45)]
    [InlineData(99, 45, 45)]
    public void Only_levels_up_to_the_progress_are_open_won_ones_are_marked_and_locked_ones_show_the_lock_and_their_number(int? achievement, int open, int won)
    {
        var (game, select) = LevelSelect(achievement);
        var ui = game.World.Ui;
        // Joins the pages in order, so the button at index n - 1 belongs to level n.
        var buttons = select.grps.SelectMany(g => g.gameObject.Children).ToList();
        Assert.Equal(45, buttons.Count);
        for (var n = 1; n <= 45; n++)
        {
            var b = buttons[n - 1];
            var label = b.transform.GetChild(0).gameObject.GetComponent<UiText>()!.text;
            var button = b.GetComponent<UiButton>()!;
            // The pattern is false both for a missing tick and for a hidden one, so either will do
            // for a level not won.
            Assert.Equal(n <= won, b.FindChild("done") is { activeSelf: true });
            // Positions are measured on the first fifteen only, because the first page is the one
            // in view.
            if (n <= won && n <= 15)
            {
                // the tick sits in its own button's corner
                var box = ui.GetScreenRect(b);
                Assert.True(box.Contains(ui.GetScreenRect(b.FindChild("done")!).center), $"level {n}'s tick");
            }

            if (n <= open)
            {
                Assert.Equal(n.ToString(), label);
                Assert.True(button.interactable);
                // Exactly one listener: none would leave the level dead, and two would run its
                // action twice. Locked levels below must have none.
                Assert.Equal(1, button.onClick.ListenerCount);
            }
            else
            {
                Assert.Equal(n.ToString(), label);
                if (n <= 15)
                {
                    // the number keeps to its corner, off the lock drawn in the middle
                    var box = ui.GetScreenRect(b);
                    var number = ui.GetScreenRect(b.transform.GetChild(0).gameObject);
                    Assert.True(number.x >= box.x && number.y + number.height <= box.y + box.height + 0.5f && number.width < box.width / 3, $"level {n}'s number");
                }

                Assert.False(button.interactable);
                Assert.Equal(0, button.onClick.ListenerCount);
                Assert.Equal("locked", b.GetComponent<UiImage>()!.sprite!.name);
            }
        }
    }

    [Fact]
    public void The_levels_fill_three_pages_of_fifteen_on_the_button_grid()
    {
        var (_, select) = LevelSelect(20);
        Assert.Equal(new[] { 15, 15, 15 }, select.grps.Select(g => g.childCount).ToArray());
        var first = select.grps[0];
        // Cells lie three to a row, 517 apart across and 526 apart down, starting at (-517, 1052).
        // Child 13 is in row 4, column 1, counted from 0: x is 0 and y is 1052 - 4 * 526 = -1052.
        // Child 3 starts row 1, at y 526, and the second page uses the same grid.
        Assert.Equal(new Vector3(-517, 1052, 0), first.GetChild(0).localPosition);
        Assert.Equal(new Vector3(517, 1052, 0), first.GetChild(2).localPosition);
        Assert.Equal(new Vector3(0, -1052, 0), first.GetChild(13).localPosition);
        Assert.Equal(new Vector3(-517, 526, 0), select.grps[1].GetChild(3).localPosition);
    }

    [Fact]
    public void Page_turns_stop_at_the_last_page_with_levels_and_lock_both_page_buttons_while_they_run()
    {
        var (game, select) = LevelSelect(20);
        Assert.Equal("Page 1 of 3", game.World.Find("Canvas")!.FindChild("levelSelect/page")!.GetComponent<UiText>()!.text);
        // Twenty levels at fifteen a page need two pages, so the label changes from "of 3" to "of
        // 2" once the page is turned.
        select.totalLvls = 20;
        select.btnLeft();
        Assert.False(select.left!.interactable, "no page left of the first");
        Assert.True(select.right!.interactable);
        Assert.Equal(0, select.shownIndex);

        select.btnRight();
        // Checked before a frame runs: the press locks both buttons at once, so a second press
        // cannot start another turn during this one.
        Assert.False(select.left.interactable);
        Assert.False(select.right.interactable);
        game.Host.RunSeconds(0.5);
        Assert.Equal(1, select.shownIndex);
        Assert.Equal("Page 2 of 2", game.World.Find("Canvas")!.FindChild("levelSelect/page")!.GetComponent<UiText>()!.text);
        Assert.True(select.left.interactable);
        // twenty levels fill two pages: the third stays out of reach
        Assert.False(select.right.interactable);
        // the page in view faces the player again, the one it replaced is edge-on
        var shown = game.World.Ui.GetScreenRect(select.grps[1].gameObject);
        var gone = game.World.Ui.GetScreenRect(select.grps[0].gameObject);
        // a page is 1700 × 2700; turning narrows only its width
        Assert.True(shown.width > 0.95f * shown.height * 1700 / 2700);
        Assert.True(gone.width < 1);

        select.btnRight();
        game.Host.RunSeconds(0.5);
        Assert.Equal(1, select.shownIndex);

        // 31 is one more than two full pages, so a third page comes within reach and the next
        // press may turn to it.
        select.totalLvls = 31;
        select.btnRight();
        game.Host.RunSeconds(0.5);
        Assert.Equal(2, select.shownIndex);
        Assert.False(select.right.interactable);
        select.btnLeft();
        game.Host.RunSeconds(0.5);
        Assert.Equal(1, select.shownIndex);
    }

    /// <summary>
    /// The last page is (levels - 1) / 15, rounded down: 15 levels end on page 0, while 16 already
    /// need page 1.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(1, 0)]
    public void The_right_button_never_turns_to_a_page_without_levels(int levels, int lastPage)
    {
        var (game, select) = LevelSelect(null);
        select.totalLvls = levels;
        // Three presses are more than the two turns three pages allow, so the surplus ones must be
        // ignored. Half a second between them lets each turn finish first.
        for (var i = 0; i < 3; i++)
        {
            select.btnRight();
            game.Host.RunSeconds(0.5);
        }

        Assert.Equal(lastPage, select.shownIndex);
        // on the last page with levels the right button is off
        Assert.False(select.right!.interactable);
    }

    [Fact]
    public void Pressing_an_open_level_stores_it_and_opens_the_play_scene()
    {
        var (game, select) = LevelSelect(9);
        // Set to 1 beforehand, so the 0 read later can only come from the press.
        game.Settings.SetInt(Globals.Keys.createMode, 1);
        // Child 6 of the first page is level 7, which progress 9 leaves open.
        select.grps[0].GetChild(6).gameObject.GetComponent<UiButton>()!.Click();
        Assert.Equal(7, game.Settings.GetInt(Globals.Keys.lvlToLoad, 0));
        Assert.Equal(game.Run.getJsonMap(7), game.Settings.GetString(Globals.Keys.jslvl, "?"));
        Assert.Equal(0, game.Settings.GetInt(Globals.Keys.createMode, 1));
        game.Host.Frame();
        Assert.Equal(GameScenes.Draft, game.World.ActiveScene);
    }

    private static GameStruct Saved(string title, Map map) => new() { title = title, map = map };

    [Fact]
    public void My_levels_lists_each_saved_level_with_its_counters_and_opens_the_chosen_one()
    {
        var game = new PlayHarness();
        var library = new LocalStruct();
        library.addGame(Saved("first", LevelJson.DecodeMap(Flat(3, 3, C(0, 0), C(2, 2)))!));
        var second = Saved("second", LevelJson.DecodeMap(Flat(4, 2, C(0, 0), C(3, 1)))!);
        second.likes = 1500;
        second.author = "Mira";
        // The second level gets an id, likes and an author, which the other two lack, so the list
        // holds published and unpublished entries side by side.
        second.id = "-Npublished";
        library.addGame(second);
        library.addGame(Saved("third", LevelJson.DecodeMap(Flat(2, 2, C(0, 0), C(1, 1)))!));
        // The library is stored before the menu loads, and the list is built from it over the
        // frames run below.
        game.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));
        Menu(game);
        var screen = Canvas(game).FindChild("myLevels")!;
        screen.SetActive(true);
        game.Host.RunFrames(6);

        var entries = screen.FindChild("scroll/content")!.Children;
        Assert.Equal(3, entries.Count);
        // Entries are 660.8 apart going down: 1976.8, 1316, 655.2. Rounding to one decimal keeps
        // float noise out of the comparison.
        Assert.Equal(new[] { 1976.8f, 1316f, 655.2f }, entries.Select(e => MathF.Round(e.transform.localPosition.Y, 1)).ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, entries.Select(e => e.GetComponent<GameBtn>()!.index).ToArray());
        Assert.Equal("second", Text(entries[1], "title"));
        Assert.Equal("1.5K", Text(entries[1], "likes/value"));
        Assert.Equal("by Mira", Text(entries[1], "author"));
        // one never published has no counters or author yet
        Assert.Equal("not published", Text(entries[0], "author"));
        Assert.All(new[] { "likes", "dislikes", "played", "won" }, c => Assert.False(entries[0].FindChild(c)!.activeSelf, c));
        Assert.True(entries[1].FindChild("likes")!.activeSelf);
        Assert.NotNull(entries[2].FindChild("thumbnail")!.GetComponent<UiImage>()!.sprite);
        Assert.False(screen.FindChild("create")!.activeSelf);
        // the thumbnail field is cleared after the last entry
        game.Host.Frame();
        Assert.Empty(game.World.Find("Map")!.Children);

        entries[1].GetComponent<UiButton>()!.Click();
        // The index is the entry's place in the library counted from 0, so the second entry stores
        // 1.
        Assert.Equal(1, game.Settings.GetInt(Globals.Keys.localGameIndex, -1));
        // Two texts are stored: jslvl holds the map alone, and gameJs the whole entry with its
        // title, author and counters.
        Assert.Equal(LevelJson.Encode(second.map!), game.Settings.GetString(Globals.Keys.jslvl, ""));
        Assert.Equal(LevelJson.Encode(second), game.Settings.GetString(Globals.Keys.gameJs, ""));
        game.Host.Frame();
        Assert.Equal(GameScenes.Draft, game.World.ActiveScene);
    }

    [Fact]
    public void An_empty_library_invites_the_player_to_create_and_an_unreadable_entry_shows_but_does_not_open()
    {
        var game = Menu();
        var screen = Canvas(game).FindChild("myLevels")!;
        screen.SetActive(true);
        game.Host.Frame();
        Assert.True(screen.FindChild("create")!.activeSelf);
        Assert.True(screen.FindChild("txt")!.activeSelf);

        var good = LevelJson.Encode(Saved("good", LevelJson.DecodeMap(Flat(3, 3, C(0, 0), C(2, 2)))!));
        // The first entry's map is valid JSON but not a map the game can read. It must not take
        // the good entry after it down with it.
        game.Settings.SetString(Globals.Keys.localGames, "{\"games\":[{\"title\":\"broken\",\"map\":{\"L\":\"x\"}}," + good + "]}");
        Menu(game);
        // Loading the menu again replaced the earlier canvas, so the screen has to be looked up
        // anew.
        screen = Canvas(game).FindChild("myLevels")!;
        screen.SetActive(true);
        game.Host.RunFrames(4);
        var entries = screen.FindChild("scroll/content")!.Children;
        Assert.Equal(2, entries.Count);
        Assert.Equal("unreadable", entries[0].FindChild("thumbnail")!.GetComponent<UiImage>()!.sprite!.name);
        Assert.Equal("good", Text(entries[1], "title"));
        entries[0].GetComponent<UiButton>()!.Click();
        // A frame is run so that a scene change, had the click asked for one, would show in the
        // check below.
        game.Host.Frame();
        Assert.Equal(GameScenes.MainMenu, game.World.ActiveScene);
    }

    /// <summary>
    /// The path may reach into nested children, as in "likes/value"; a missing child or text
    /// component makes the test fail with a null reference.
    /// </summary>
    private static string Text(GameObject entry, string path) => entry.FindChild(path)!.GetComponent<UiText>()!.text;

    [Fact]
    public void A_long_my_levels_list_drags_as_far_as_its_last_entry_and_no_further()
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(540, 960);
        var library = new LocalStruct();
        for (var i = 0; i < 10; i++)
        {
            library.addGame(new GameStruct { title = "mine " + i, map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1))) });
        }

        game.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));
        Menu(game);
        // This harness is on its first start, so the tutorial is showing; it is hidden so that the
        // swipes below reach the list.
        Canvas(game).FindChild("tuto")!.SetActive(false);
        var screen = Canvas(game).FindChild("myLevels")!;
        screen.SetActive(true);
        // Ten entries with thumbnails take several frames to build, so the last one is looked up
        // only after thirty.
        game.Host.RunFrames(30);
        var view = game.World.Ui.GetScreenRect(screen.FindChild("scroll")!);
        var last = screen.FindChild("scroll/content")!.Children.Last();

        // drags upwards, far more than the list is long
        for (var i = 0; i < 12; i++)
        {
            // Each swipe covers 600 units through the middle of the list, 7200 over the twelve.
            game.Host.Swipe(view.center - new Vector2(0, 300), view.center + new Vector2(0, 300), 6);
        }

        var end = game.World.Ui.GetScreenRect(last);
        // Both edges of the last entry must be inside the view, with one unit of slack for
        // rounding. This catches a list that stops too early, and the check after it one that
        // scrolls too far.
        Assert.True(end.y >= view.y - 1 && end.y + end.height <= view.y + view.height + 1, $"the last entry {end} is within the list {view}");
        Assert.True(end.y < view.y + (view.height / 2), "the list stops near its last entry, not in empty space");
    }

    [Fact]
    public void How_to_play_explains_the_switches_cyan_tiles_and_names_every_key_of_the_key_line()
    {
        var game = Menu();
        var body = Canvas(game).FindChild("tuto/body")!.GetComponent<UiText>()!.text;
        Assert.Contains("Cyan tiles", body, StringComparison.Ordinal);
        // The hint line is split at its dots, and the first word of each piece is taken as the
        // key.
        foreach (var part in PlayShortcuts.Hints(pad: false, split: true).Split(" · "))
        {
            var key = part.Split(' ')[0];
            // The key must stand alone between non-word characters, so the "R" in "Retry" does not
            // count as naming the R key.
            Assert.Matches($@"(^|\W){key}\W", body);
        }
    }
}
