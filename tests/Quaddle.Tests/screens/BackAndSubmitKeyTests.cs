/*
 * Checks that Escape and Enter reach the right control in the main menu, the sign-in panel, the
 * level editor and a running level. Each test opens a scene in a harness, activates the screen it
 * needs, presses a key and runs a frame before looking at the result. The frames matter: a newly
 * shown panel gets one before the key is pressed, and the key press is handled in the next.
 */
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

/// <summary>Escape is the way back of the screen or panel on top, Enter presses its main control; a level keeps Escape for its pause.</summary>
public class BackAndSubmitKeyTests
{
    /// <summary>
    /// Loads the main menu and hides the tutorial panel, which would otherwise be able to lie on
    /// top and take the keys meant for the screen under test.
    /// </summary>
    private static PlayHarness Menu()
    {
        var game = new PlayHarness();
        game.Host.Load(GameScenes.MainMenu);
        game.Host.Frame();
        game.World.Find("Canvas")!.FindChild("tuto")!.SetActive(false);
        return game;
    }

    [Theory]
    [InlineData("levelSelect")]
    [InlineData("myLevels")]
    [InlineData("tuto")]
    [InlineData("createPanel")]
    [InlineData("findPanel")]
    [InlineData("OnlineLevels")]
    [InlineData("powerPanel")]
    [InlineData("noConnection")]
    public void Escape_closes_the_menu_screen_on_top_and_only_that_one(string screen)
    {
        var game = Menu();
        var canvas = game.World.Find("Canvas")!;
        var levelSelect = canvas.FindChild("levelSelect")!;
        var panel = canvas.FindChild(screen)!;
        // For every screen but levelSelect itself, levelSelect is opened first and given its own
        // frame, so that the tested screen comes on top of it.
        if (screen != "levelSelect")
        {
            // one screen under another: Escape goes back one step
            levelSelect.SetActive(true);
            game.Host.Frame();
        }

        panel.SetActive(true);
        game.Host.Frame();

        game.Host.PressKey(Key.Escape);
        game.Host.Frame();

        Assert.False(panel.activeSelf, screen + " should close");
        // When levelSelect was the tested screen it must be closed now; in the other cases it lay
        // underneath and must still be open, which shows that one press closes one screen.
        Assert.Equal(screen != "levelSelect", levelSelect.activeSelf);
        Assert.True(canvas.FindChild("home")!.activeSelf);
    }

    [Fact]
    public void Enter_presses_find_with_the_typed_id_and_Escape_leaves_the_home_screen_as_it_is()
    {
        var game = Menu();
        var canvas = game.World.Find("Canvas")!;
        // On the bare home screen neither key has anything to act on, so home stays and no modal
        // panel opens.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.Enter);
        game.Host.Frame();
        Assert.True(canvas.FindChild("home")!.activeSelf);
        Assert.DoesNotContain(canvas.Children, c => c.GetComponent<Engine.UI.UiModal>() is not null && c.activeSelf);

        canvas.GetComponent<Buttons>()!.openFind();
        game.Host.Frame();
        var field = canvas.FindChild("findPanel/findInput/id")!.GetComponent<Engine.UI.UiInputField>()!;
        game.Host.PressKey(Key.Enter);
        game.Host.Frame();
        // nothing typed: the press is refused the way a click on Find is, the placeholder turning red
        Assert.Equal(UiKit.Refusal, field.placeholder!.color);

        field.text = "-LnoSuchLevel";
        game.Host.PressKey(Key.Enter);
        game.Host.Frame();
        // the lookup started (offline it then says it cannot ask): the press reached Find
        Assert.True(canvas.FindChild("findPanel/findInput/load")!.activeSelf || canvas.FindChild("findPanel/findInput/failed")!.activeSelf);
    }

    /// <summary>
    /// The words arrive in the search while Author stays null, so Enter starts the title search and
    /// not one by author.
    /// </summary>
    [Fact]
    public void Enter_in_the_online_browsers_search_field_searches_titles_for_the_typed_words()
    {
        var game = Menu();
        var screen = game.World.Find("Canvas")!.FindChild("OnlineLevels")!;
        screen.SetActive(true);
        game.Host.Frame();
        var list = screen.GetComponent<Quaddle.Online.OnlineLevels>()!;
        list.searchField!.text = "ice bridge";
        game.Host.PressKey(Key.Enter);
        game.Host.Frame();

        Assert.Equal("ice bridge", list.search?.Words);
        Assert.Null(list.search!.Author);
        Assert.True(screen.activeSelf, "the browser stays open on its results");
    }

    /// <summary>Every text field's panel and the button Enter presses in it.</summary>
    public static TheoryData<string, string, string> TextFields => new()
    {
        { "menu", "findPanel/findInput/id", "findPanel/findInput/find" },
        { "menu", "powerPanel/code", "powerPanel/apply" },
        { "menu", "OnlineLevels/search", "OnlineLevels/searchTitle" },
        { "signIn", "panel/name", "panel/signIn" },
        { "signIn", "panel/password", "panel/signIn" },
        { "editor", "localTitle/input", "localTitle/confirm" },
        { "editor", "onlineTitle/input", "onlineTitle/confirm" },
        { "editor", "leaveEditor/input", "leaveEditor/keep" },
    };

    /// <summary>
    /// Opens the panel that holds the field, types into it and counts how often its main button is
    /// pressed by one Enter.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextFields))]
    public void Enter_in_any_text_field_presses_its_panels_main_button(string scene, string field, string main)
    {
        // The three scenes come from different harnesses, so each case hands over just a host to
        // drive and the root that the paths are looked up from. For the sign-in rows that root is
        // the panel built over the menu, not the menu's Canvas.
        HeadlessHost host;
        GameObject canvas;
        switch (scene)
        {
            case "menu":
                var game = Menu();
                (host, canvas) = (game.Host, game.World.Find("Canvas")!);
                break;
            case "signIn":
                var over = Menu();
                SignInPanelUi.Build(over.World);
                (host, canvas) = (over.Host, over.World.Find(SignInPanel.ObjectName)!);
                break;
            default:
                var editor = new Editor.EditorHarness().Open();
                (host, canvas) = (editor.Host, editor.Canvas);
                break;
        }

        // the field's panel is the first step of its path
        var panel = canvas.FindChild(field.Split('/')[0])!;
        panel.SetActive(true);
        host.Frame();
        var pressed = 0;
        var button = canvas.FindChild(main)!.GetComponent<Engine.UI.UiButton>()!;
        // The counter is added beside whatever the button already does. The check for exactly 1
        // fails both when Enter misses the button and when it presses it twice.
        button.onClick.AddListener(() => pressed++);
        // Text is filled in first because an empty field may be refused, as the find panel does.
        canvas.FindChild(field)!.GetComponent<Engine.UI.UiInputField>()!.text = "typed";
        host.PressKey(Key.Enter);
        host.Frame();

        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// The same key has three outcomes depending on what is open: it pauses a running level,
    /// resumes a paused one, and with the share panel showing closes only that panel.
    /// </summary>
    [Fact]
    public void In_a_level_Escape_pauses_and_resumes_and_closes_the_share_panel_without_pausing()
    {
        var game = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(4, 1)));
        var canvas = game.World.Find("Canvas")!;
        game.Host.PressKey(Key.Escape);
        game.Host.Frame();
        Assert.True(canvas.FindChild("pause")!.activeSelf, "Escape pauses");
        game.Host.PressKey(Key.Escape);
        game.Host.Frame();
        Assert.False(canvas.FindChild("pause")!.activeSelf, "Escape again resumes");

        var share = canvas.FindChild("sharePanel")!.GetComponent<SharePanel>()!;
        share.show("subject", "body");
        game.Host.Frame();
        game.Host.PressKey(Key.Escape);
        game.Host.Frame();
        Assert.False(share.gameObject.activeSelf, "Escape closes the share panel");
        // The pause panel was closed before sharing, so finding it open here would mean that one
        // press had reached both the share panel and the level.
        Assert.False(canvas.FindChild("pause")!.activeSelf, "and does not pause the level behind it");
    }
}
