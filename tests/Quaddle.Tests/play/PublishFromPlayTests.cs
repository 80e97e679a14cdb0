/*
 * Wins a library level whose stored record cannot be read, presses publish on the win panel, and
 * checks that the unreadable-level message shows instead of the connection or success one.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Tests.Editor;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>Publishing a library level from the panel its win opens.</summary>
public sealed class PublishFromPlayTests
{
    private static PlayHarness WinLibraryLevel(string gameRecord)
    {
        var game = new PlayHarness(http: new ProbePage());
        game.Settings.SetString(Globals.Keys.gameJs, gameRecord);
        game.Settings.SetInt(Globals.Keys.localGameIndex, 0);
        // The first roll lays the block over (1, 1) and (2, 1), the second stands it on the goal
        // (3, 1); the panel is checked only after a further second.
        game.Play(Flat(5, 3, C(0, 1), C(3, 1)), context: PlayContext.Library(0));
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("localPanel"));
        game.Player.user = new Quaddle.Engine.Cloud.CloudUser("tester", "Tester");
        game.Player.power = 10;
        return game;
    }

    /// <summary>
    /// The records fail in different ways: no text, JSON cut off before its closing brace, and
    /// complete JSON whose map is null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"title\":\"mine\"")]
    [InlineData("{\"title\":\"mine\",\"map\":null}")]
    public void An_unreadable_level_record_says_so_and_not_that_the_connection_is_down(string record)
    {
        var game = WinLibraryLevel(record);
        game.World.Find("Canvas")!.FindChild("localPanel/publish")!.GetComponent<UiButton>()!.Click();
        game.Host.Frame();
        Assert.False(game.Active("noConnection"));
        Assert.False(game.Active("succes"));
        Assert.True(game.Active("unreadableLevel"));
        Assert.Equal("This level could not be read, so it cannot be published.", game.Text("unreadableLevel/message"));
    }
}
