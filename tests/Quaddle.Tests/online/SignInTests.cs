/*
 * Follows a player through signing in, signing out and restarting, and checks that the identity in
 * use, the controls on screen and the server's records agree. Signed out, the player is known by
 * the device id; signed in, by the user's id, and each has a record of its own. A test's harnesses
 * share one folder and device, so opening a second one acts as a restart on the same machine.
 * Stopping the server is tested on a separate one, because the fixture's server is shared.
 */
using System.Text.Json.Nodes;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Online;

public sealed class SignInTests : IClassFixture<LevelServerFixture>, IDisposable
{
    private readonly LevelServerFixture _server;
    private readonly List<OnlineHarness> _runs = new();
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];
    /// <summary>
    /// Holds the session file between runs. It belongs to the test and not to one harness, which is
    /// what lets a later run find the earlier sign-in.
    /// </summary>
    private readonly string _folder;

    public SignInTests(LevelServerFixture server)
    {
        this._server = server;
        _folder = Path.Combine(server.Root, _device);
    }

    /// <summary>
    /// Null picks the shared server. An empty string is not null, so it passes through ?? unchanged
    /// and gives a run with no server.
    /// </summary>
    private OnlineHarness Run(string? url = null)
    {
        var run = new OnlineHarness(url ?? _server.Server.BaseUrl.ToString(), _folder, _device);
        _runs.Add(run);
        return run;
    }

    /// <summary>
    /// Some tests dispose a harness themselves and it is disposed again here, so
    /// OnlineHarness.Dispose has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in _runs)
        {
            r.Dispose();
        }
    }

    /// <summary>
    /// Accounts stay on the shared server from test to test, so each name is random: a letter and
    /// 10 hex digits.
    /// </summary>
    private static string NewName() => "p" + Guid.NewGuid().ToString("N")[..10];

    [Fact]
    public void A_first_start_on_a_new_device_creates_its_record_and_shows_10_power()
    {
        var game = Run().Open(GameScenes.MainMenu);

        Assert.Equal(_device, game.Player.shareID);
        Assert.False(game.Player.loggedIn);
        Assert.Equal("10", game.TextOf("home/powerBtn/powerNumb").text);
        // Pins the exact text of a new record, field order included. Adding, renaming or
        // reordering a field of Profile breaks this line, and the starting values 10 and 1 are
        // what the other tests count from.
        Assert.Equal("""{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""", new Profile().ToJson());
        var stored = JsonNode.Parse(game.Record(_device))!;
        Assert.Equal(10, (int)stored["power"]!);
        Assert.Equal(1, (int)stored["ach"]!);
        Assert.True(game.Shown("home/loginBtn"));
        Assert.False(game.Shown("home/logoutBtn"));
        Assert.False(game.Shown("home/logTxt"));
        Assert.Equal("Sign in, and your power follows you to every device.", game.TextOf("powerPanel/signInHelp").text);
    }

    [Fact]
    public void Signing_in_moves_to_the_users_own_new_record_and_signing_out_comes_back_to_the_devices()
    {
        var game = Run().Open(GameScenes.MainMenu);
        // Kept as text, to show further down that signing in leaves the device's record exactly as
        // it was.
        var deviceRecord = _server.Stored("players", _device);
        Assert.NotNull(deviceRecord);
        var name = NewName();

        game.SignIn(name);
        var user = game.Player.user!;
        Assert.Equal(name, user.DisplayName);
        Assert.True(game.Player.loggedIn);
        Assert.Equal(user.UserId, game.Player.shareID);
        Assert.Equal("connected as : \n " + name, game.TextOf("home/logTxt").text);
        Assert.True(game.Shown("home/logTxt"));
        Assert.False(game.Shown("home/loginBtn"));
        Assert.True(game.Shown("home/logoutBtn"));
        Assert.False(game.Canvas("powerPanel/loginBtnM").activeSelf);
        Assert.True(game.Canvas("powerPanel/logoutBtnM").activeSelf);
        Assert.Equal("Signed in, your power follows you to every device.", game.TextOf("powerPanel/signInHelp").text);
        // The user's record is created on the server after the sign-in itself, so it has to be
        // waited for.
        Assert.True(game.Until(() => _server.Stored("players", user.UserId) is not null));
        Assert.Equal(10, (int)JsonNode.Parse(game.Record(user.UserId))!["power"]!);
        Assert.Equal(deviceRecord, _server.Stored("players", _device));
        // The sign-in panel stops game time while it is open, so time must be running again once
        // the sign-in is done.
        Assert.Equal(1f, game.World.Time.timeScale);

        // make the two records differ, so the counter shows which one is followed
        _server.AddCode("SIGNOUT" + name, 5);
        game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = "SIGNOUT" + name;
        game.Online.applyCode();
        // The user's record goes from 10 to 15 while the device's stays at 10.
        Assert.True(game.Until(() => game.Player.power == 15));

        game.Canvas("home/logoutBtn").GetComponent<UiButton>()!.Click();
        // Falling from 15 to 10 proves that the counter follows the device's record again; an
        // empty user alone would not. The failure text is put together after the wait ends, so it
        // shows the log and the state as they were at that point.
        Assert.True(game.Until(() => game.Player.user is null && game.Player.power == 10), string.Join("\n", game.Log.Entries.Select(e => e.Message)) + " power " + game.Player.power + " user " + game.Player.user);
        Assert.False(game.Player.loggedIn);
        Assert.Equal(_device, game.Player.shareID);
        Assert.Equal("10", game.TextOf("home/powerBtn/powerNumb").text);
        Assert.True(game.Shown("home/loginBtn"));
        Assert.False(game.Shown("home/logoutBtn"));
        Assert.False(game.Shown("home/logTxt"));
    }

    [Fact]
    public void A_session_outlives_the_run_in_an_owner_only_file_and_the_menu_shows_it_again()
    {
        var first = Run().Open(GameScenes.MainMenu);
        var name = NewName();
        first.SignIn(name);
        var user = first.Player.user;
        // The first run is closed before the next one opens the same folder, as in a real restart.
        first.Dispose();

        var session = Path.Combine(_folder, Quaddle.Engine.Cloud.CloudAuth.SessionFile);
        // File.GetUnixFileMode is not supported on Windows, so the check for owner read and write
        // alone is left out there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session));
        }

        // Nothing signs in during this run: the name on the menu can only come from the session
        // kept in the folder.
        var again = Run().Open(GameScenes.MainMenu);
        Assert.Equal(user, first.Player.user);
        Assert.True(again.Shown("home/logTxt"));
        Assert.Equal("connected as : \n " + name, again.TextOf("home/logTxt").text);

        // entering the menu again with the same user keeps showing who is signed in
        again.Open(GameScenes.Draft, expectProfile: false);
        again.Open(GameScenes.MainMenu);
        Assert.True(again.Shown("home/logoutBtn"));
        Assert.True(again.Shown("home/logTxt"));
    }

    [Fact]
    public void Signing_in_in_the_editor_shows_its_signed_in_note()
    {
        var game = Run().Open(GameScenes.Create);
        Assert.False(game.Shown("signedIn"));
        game.SignIn(NewName());
        Assert.True(game.Shown("signedIn"));
        // This scene has no home menu, so signing in must work without the controls that the menu
        // tests look at.
        Assert.Null(game.World.Find("Canvas")!.FindChild("home"));
    }

    [Fact]
    public void The_panel_says_what_went_wrong_stops_game_time_while_it_shows_and_a_cancel_changes_nothing()
    {
        var game = Run().Open(GameScenes.MainMenu);
        var taken = NewName();
        // Creates the account that the first two cases need, then signs out so that the panel can
        // be opened afresh.
        game.SignIn(taken, "the right password");
        game.Online.socialLogout();
        Assert.True(game.Until(() => game.Player.user is null));

        game.Online.socialLogin();
        Assert.Equal(0f, game.World.Time.timeScale);
        // The panel stays open from case to case. All four messages differ, so a wait cannot be
        // satisfied by the one left from the case before. The third password has 5 characters,
        // under the limit of 8.
        var cases = new (string Name, string Password, string Button, string Message)[]
        {
            (taken, "a wrong password", "signIn", "Wrong account name or password."),
            (taken, "another password", "create", "That account name is taken. Choose another, or sign in."),
            (NewName(), "short", "create", "A password has at least 8 characters."),
            ("", "", "signIn", "Type an account name and a password."),
        };
        foreach (var c in cases)
        {
            game.SignInPanel(c.Name, c.Password, c.Button);
            Assert.True(game.Until(() => game.PanelMessage == c.Message), $"{c.Button} {c.Name}: {game.PanelMessage}");
        }

        game.World.Find(Quaddle.Screens.SignInPanel.ObjectName)!.FindChild("panel/cancel")!.GetComponent<UiButton>()!.Click();
        // A frame is run before the lookup, so that the click's removal of the panel has taken
        // effect.
        game.Game.Host.Frame();
        Assert.Null(game.World.Find(Quaddle.Screens.SignInPanel.ObjectName));
        Assert.Equal(1f, game.World.Time.timeScale);
        Assert.Null(game.Player.user);
        Assert.Equal(_device, game.Player.shareID);
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("password", StringComparison.OrdinalIgnoreCase) && e.Message.Contains("the right"));
        // Neither of the refused passwords typed above may turn up in the log.
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("wrong password") || e.Message.Contains("another password") || e.Message.Contains("eyJ"));
    }

    [Fact]
    public async Task A_server_that_stops_after_start_up_is_named_on_the_panel_and_with_none_the_online_controls_say_offline()
    {
        // This server is stopped halfway through, which on the shared one would break the other
        // tests.
        var own = await Quaddle.Server.Hosting.LevelServer.StartAsync(new Quaddle.Server.Hosting.ServerOptions
        {
            DataDir = Path.Combine(_server.Root, "short-lived-" + _device),
            Settings = LevelServerFixture.Relaxed,
        });
        // Opened while the server is still up, so that start-up succeeds and only the later
        // sign-in meets a dead server.
        var game = Run(own.BaseUrl.ToString()).Open(GameScenes.MainMenu);
        await own.DisposeAsync();
        game.World.MakeCurrent(); // the test goes on on another thread
        game.Online.socialLogin();
        game.SignInPanel(NewName(), "a long password", "create");
        Assert.True(game.Until(() => game.PanelMessage == "The level server cannot be reached. You can still play offline."), game.PanelMessage);
        game.Dispose();

        // With no server no profile can arrive, so the harness is told not to expect one.
        var offline = Run("").Open(GameScenes.MainMenu, expectProfile: false);
        offline.Game.Host.RunFrames(5);
        Assert.False(offline.Run.Cloud.IsOnline);
        // With no profile there is no count to show, so a dash stands in its place and not a 0.
        Assert.Equal("–", offline.TextOf("home/powerBtn/powerNumb").text);
        offline.Online.socialLogin();
        // Without a server the sign-in panel is not opened at all; the notice takes its place.
        Assert.True(offline.Shown("noConnection"));
        Assert.Null(offline.World.Find(Quaddle.Screens.SignInPanel.ObjectName));
        offline.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = "SOMECODE";
        offline.Online.applyCode();
        // Read straight after the call, with no frames run: offline, the refusal has to come at
        // once.
        Assert.Equal("error try later", offline.TextOf("msg/message").text);
    }
}
