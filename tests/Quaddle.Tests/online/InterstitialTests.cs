/*
 * Checks when an advert card appears, what closes it, and how the time of the last advert is kept.
 * A test starts one or more games through Run, which points them at the shared level server or,
 * given a null address, at none, and then calls showInt or clicks a button on the completed-level
 * panel. Tests that expect a card first wait until the cloud is ready and an advert is loaded,
 * because with nothing loaded showInt goes straight to the player's choice. Time is driven by
 * hand: the clock is set in minutes since 1970, and the countdown is passed by running frames.
 */
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>
/// xUnit builds a new instance for each test case, so the list of runs and the device are fresh
/// each time, while the server fixture is shared by the class.
/// </summary>
public sealed class InterstitialTests : IClassFixture<LevelServerFixture>, IDisposable
{
    private readonly LevelServerFixture _server;
    private readonly List<OnlineHarness> _runs = new();
    /// <summary>
    /// The device also names its folder, so two runs in one test are the same device started twice.
    /// </summary>
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];

    public InterstitialTests(LevelServerFixture server) => this._server = server;

    /// <summary>
    /// The default advert settings load without delay and count down for 2 seconds, which is why
    /// the tests run 2.1 seconds to get past it. The run is recorded for Dispose, so a failed
    /// assertion still closes it.
    /// </summary>
    private OnlineHarness Run(string? url, MemorySettingsStore? settings = null, AdvertSettings? adverts = null)
    {
        var run = new OnlineHarness(url, Path.Combine(_server.Root, _device), _device, adverts ?? new AdvertSettings { loadDelay = TimeSpan.Zero, interstitialSeconds = 2 }, settings);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        // The first-run test closes its first run itself, so a harness must accept being disposed
        // twice.
        foreach (var r in _runs)
        {
            r.Dispose();
        }
    }

    [Fact]
    public void The_first_run_stores_the_time_and_keeps_the_pause_over_and_a_later_run_reads_it_back()
    {
        var settings = new MemorySettingsStore();
        var first = Run(null, settings);
        // Past 16,777,216 a float holds only even whole numbers; 29,000,000 and 29,000,100 are
        // both even, so the comparisons below can be exact.
        first.Game.Clock.SetMinutes(29_000_000f);
        first.Open(GameScenes.MainMenu, expectProfile: false);
        Assert.Equal(29_000_000f, settings.GetFloat(Globals.Keys.lastTime, 0));
        // The player's copy is 1, not the stored time: measured from 1, the pause is long over.
        Assert.Equal(1f, first.Player.lastTime);
        // other scenes of the same run keep the pause over too
        first.Open(GameScenes.Create, expectProfile: false);
        Assert.Equal(1f, first.Player.lastTime);
        first.Dispose();

        // Sharing the settings object makes this a restart: the new run takes the stored time and,
        // 100 minutes on, does not overwrite it.
        var later = Run(null, settings);
        later.Game.Clock.SetMinutes(29_000_100f);
        later.Open(GameScenes.MainMenu, expectProfile: false);
        Assert.Equal(29_000_000f, later.Player.lastTime);
        Assert.Equal(29_000_000f, settings.GetFloat(Globals.Keys.lastTime, 0));
    }

    [Fact]
    public void With_nothing_loaded_the_choice_is_carried_out_at_once_and_the_pause_is_not_restarted()
    {
        var game = Run(null).Open(GameScenes.MainMenu, expectProfile: false);
        var before = game.Game.Settings.GetFloat(Globals.Keys.lastTime, 0);
        var ran = 0;
        // No frame runs between the call and the count, so the choice has to be carried out inside
        // showInt itself.
        game.Online.showInt(true, () => ran++);
        Assert.Equal(1, ran);
        Assert.Equal(before, game.Game.Settings.GetFloat(Globals.Keys.lastTime, 0));
        Assert.Equal(1f, game.Player.lastTime);
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
    }

    [Fact]
    public void Escape_closes_the_advert_only_once_its_countdown_is_over_and_does_not_pause_the_level()
    {
        var game = Run(_server.Server.BaseUrl.ToString());
        game.Game.Play(Flat(6, 4, C(0, 2), C(3, 2)));
        Assert.True(game.Until(() => game.Online.cloudReady && game.Online.interstitial!.IsLoaded));
        var ran = 0;
        game.Online.showInt(true, () => ran++);
        var card = game.World.Find(AdvertCard.ObjectName)!;

        game.Game.Host.PressKey(Engine.Input.Key.Escape);
        game.Game.Host.Frame();
        Assert.True(card.Exists, "the countdown is not skipped");

        game.Game.Host.RunSeconds(2.1);
        game.Game.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(game.Until(() => ran == 1), "Escape closes the card and the choice is carried out");
        // The card must use up the key press, or the same Escape would open the level's pause
        // panel.
        Assert.False(game.World.Find("Canvas")!.FindChild("pause")!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_advert_stores_the_time_shows_and_carries_out_the_choice_when_closed(bool isNext)
    {
        var game = Run(_server.Server.BaseUrl.ToString());
        game.Game.Play(Flat(6, 4, C(0, 2), C(3, 2)));
        Assert.True(game.Until(() => game.Online.cloudReady && game.Online.interstitial!.IsLoaded));
        // Kept so that the wait below can tell the next advert from this one.
        var shown = game.Online.interstitial;
        game.Game.Clock.SetMinutes(29_000_500f);
        var ran = 0;
        // With false no action is passed: going to the main menu is then showInt's own work, done
        // once the card closes.
        game.Online.showInt(isNext, isNext ? () => ran++ : null);

        Assert.Equal(29_000_500f, game.Player.lastTime);
        Assert.Equal(29_000_500f, game.Game.Settings.GetFloat(Globals.Keys.lastTime, 0));
        var card = game.World.Find(AdvertCard.ObjectName)!;
        Assert.False(card.FindChild("card/close")!.activeSelf);
        // opening starts the next load, so a second request soon after finds one ready (the wait for it runs frames,
        // so the card's countdown may end meanwhile on a busy machine)
        Assert.True(game.Until(() => game.Online.interstitial != shown && game.Online.interstitial!.IsLoaded));
        game.Game.Host.RunSeconds(2.1);
        // The end of the countdown only reveals the close button; the choice waits for the click.
        Assert.Equal(0, ran);
        Assert.True(card.FindChild("card/close")!.GetComponent<UiButton>()!.Click());
        Assert.True(game.Until(() => isNext ? ran == 1 : game.World.ActiveScene == GameScenes.MainMenu));
        Assert.Equal(isNext ? GameScenes.Draft : GameScenes.MainMenu, game.World.ActiveScene);
    }

    [Theory]
    [InlineData("next", 2.4, false)]
    [InlineData("next", 2.6, true)]
    [InlineData("menu", 4.9, false)]
    [InlineData("menu", 5.1, true)]
    public void Next_waits_two_and_a_half_minutes_after_the_last_advert_and_Menu_five_to_the_second_at_todays_date(string button, double minutesLater, bool advert)
    {
        var game = Run(_server.Server.BaseUrl.ToString());
        game.Game.Play(new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)).Text(1), builtInNumber: 1);
        Assert.True(game.Until(() => game.Online.cloudReady && game.Online.interstitial!.IsLoaded && game.Accepting));
        game.Game.Rolls(Quaddle.Engine.Input.Key.LeftArrow, Quaddle.Engine.Input.Key.UpArrow, Quaddle.Engine.Input.Key.LeftArrow, Quaddle.Engine.Input.Key.DownArrow,
            Quaddle.Engine.Input.Key.RightArrow, Quaddle.Engine.Input.Key.RightArrow, Quaddle.Engine.Input.Key.RightArrow, Quaddle.Engine.Input.Key.DownArrow);
        Assert.True(game.Until(() => game.Shown("lvlCompleted")));

        // the last advert at noon on a day of 2027; minutes since 1970 are past what a float holds to the minute
        var shownAt = (new DateTime(2027, 1, 3, 12, 0, 0) - new DateTime(1970, 1, 1)).TotalMinutes;
        // shownAt is 29,982,960. A float moves in steps of 2 there, so 2.4 and 2.6 minutes later
        // would both round to 29,982,962 and the 2.5 limit could not tell them apart; lastTime has
        // to stay a double.
        game.Player.lastTime = shownAt;
        // The helper returns the negated offset: at UTC+2 it gives -120, the clock is set from
        // 10:00 UTC, and local time reads noon plus minutesLater.
        game.Game.Clock.SetMinutes(shownAt + minutesLater + LocalOffsetMinutes(shownAt));
        Assert.True(game.Canvas("lvlCompleted/" + button).GetComponent<UiButton>()!.Click());

        Assert.Equal(advert, game.World.Find(AdvertCard.ObjectName) is not null);
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1280, 720, 1920, 1080)]
    public void The_advert_card_takes_the_windows_shape_whatever_the_scenes(int width, int height, int referenceWidth, int referenceHeight)
    {
        var game = Run(_server.Server.BaseUrl.ToString());
        game.Game.Play(Flat(6, 4, C(0, 2), C(3, 2)));
        Assert.True(game.Until(() => game.Online.cloudReady && game.Online.interstitial!.IsLoaded));
        // The size changes after loading and before showing, so the card has to choose its
        // reference from the window as it is when shown.
        game.World.Ui.ScreenSize = new System.Numerics.Vector2(width, height);

        game.Online.showInt(true, null);

        var card = game.World.Find(AdvertCard.ObjectName)!;
        Assert.Equal(new System.Numerics.Vector2(referenceWidth, referenceHeight), card.GetComponent<Quaddle.Engine.UI.Canvas>()!.referenceResolution);
    }

    /// <summary>The harness's clock is UTC; the pacing reads the local clock.</summary>
    private static double LocalOffsetMinutes(double utcMinutes) =>
        -TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch.AddMinutes(utcMinutes)).TotalMinutes;

    [Fact]
    public void Turning_house_adverts_off_means_none_ever_shows()
    {
        var game = Run(_server.Server.BaseUrl.ToString(), adverts: new AdvertSettings { enabled = false, loadDelay = TimeSpan.Zero }).Open(GameScenes.MainMenu);
        // Thirty frames with no load delay would let an advert load if the setting were ignored.
        game.Game.Host.RunFrames(30);
        var ran = 0;
        game.Online.showInt(true, () => ran++);
        Assert.Equal(1, ran);
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
    }
}
