/*
 * Checks the services a game reaches through Globals: the move counter, the toast, the connection
 * probe, the anonymous share id, the values read from an empty store and copying to the clipboard.
 * Tests that need the play scene open a 3 × 3 field in a PlayHarness, the others use a bare
 * harness or a MemorySettingsStore. Time passes only as the harness runs it, so the toast can be
 * measured at chosen moments.
 */
using Quaddle.Engine.Services;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Records;

public class GlobalsServicesTests
{
    /// <summary>
    /// Only a count of 1 takes the singular; 0 is written as a plural.
    /// </summary>
    [Theory]
    [InlineData(0, "0 moves")]
    [InlineData(1, "1 move")]
    [InlineData(12, "12 moves")]
    public void setMoves_sets_the_count_and_the_counter_text(int m, string shown)
    {
        var game = new PlayHarness().Play(Flat(3, 3, C(0, 0), C(2, 2)));
        game.Rules.setMoves(m);
        Assert.Equal(m, game.Moves);
        Assert.Equal(shown, game.Text("moves"));
    }

    [Fact]
    public void A_toast_shows_for_about_its_duration_plus_a_second_and_leaves_the_text_as_it_was()
    {
        var game = new PlayHarness().Play(Flat(3, 3, C(0, 0), C(2, 2)));
        var globals = game.World.MainCamera!.gameObject.GetComponent<Globals>()!;
        var toast = globals.txt!;
        var before = toast.color;
        globals.showToast("Copied!", 3);
        Assert.Equal("Copied!", toast.text);
        // At 0.25 s the toast is still fading in, so its alpha is near the middle of its range.
        game.Host.RunSeconds(0.25);
        Assert.InRange(toast.color.a, 0.3f, 0.7f);
        game.Host.RunSeconds(1);
        // light type on a dark plate, readable over white tiles
        var plate = toast.gameObject.GetComponent<Quaddle.Engine.UI.UiImage>()!.color;
        Assert.True(plate.a > 0.8f && plate.r + plate.g + plate.b < 0.6f, $"plate {plate}");
        // With a duration of 3 the toast should end at about 4 s. The runs add up to 3.75 s here,
        // when it still shows, and to 4.25 s after the next one, when it is gone.
        game.Host.RunSeconds(2.5);
        Assert.True(toast.gameObject.activeSelf, "still showing after 3.75 s");
        game.Host.RunSeconds(0.5);
        Assert.False(toast.gameObject.activeSelf);
        Assert.False(toast.enabled);
        Assert.Equal(before, toast.color);
    }

    /// <summary>
    /// Answers from the given function and ignores the length limit and timeout, so the probe runs
    /// without a network.
    /// </summary>
    private sealed class FakeHttp(Func<string, string> answer) : IHttpGet
    {
        public string GetStart(string url, int maxChars, TimeSpan timeout) => answer(url);
    }

    /// <summary>
    /// An answer alone is not enough: another page, such as one put in between by a network, and an
    /// empty page both count as offline.
    /// </summary>
    [Theory]
    [InlineData("<title>quaddle-level-server</title>", true)]
    [InlineData("<title>some other page</title>", false)]
    [InlineData("", false)]
    public void The_probe_needs_the_marker_on_the_page(string page, bool up)
    {
        var game = new PlayHarness(http: new FakeHttp(_ => page));
        Assert.Equal(up, game.Run.isInternetAvailable());
    }

    [Fact]
    public void Anonymous_players_are_their_device()
    {
        var game = new PlayHarness();
        game.Run.setShareIDAnonym();
        Assert.Equal("device-under-test", game.Player.shareID);
    }

    /// <summary>
    /// The store is empty, so each read returns the fallback passed in; the test pins the values in
    /// Globals.Absent.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_the_documented_absent_values()
    {
        var s = new MemorySettingsStore();
        Assert.Equal(1, s.GetInt(Globals.Keys.achievement, Globals.Absent.achievement));
        Assert.Equal(1, s.GetInt(Globals.Keys.lvlToLoad, Globals.Absent.lvlToLoad));
        Assert.Equal(-1, s.GetInt(Globals.Keys.localGameIndex, Globals.Absent.localGameIndex));
        Assert.Equal("", s.GetString(Globals.Keys.jslvl, Globals.Absent.jslvl));
    }

    [Fact]
    public void Copying_the_published_id_puts_it_on_the_clipboard_and_says_so()
    {
        var game = new PlayHarness().Play(Flat(3, 3, C(0, 0), C(2, 2)));
        // copyID takes the id from this text, so it has to be filled before the call.
        game.Parse.IDTxt!.text = "-Nabc";
        game.Parse.copyID();
        Assert.Equal("-Nabc", game.Clipboard.Text);
        Assert.Equal("Copied!", game.World.MainCamera!.gameObject.GetComponent<Globals>()!.txt!.text);
    }
}
