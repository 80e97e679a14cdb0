using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Online;

/// <summary>
/// The online-services object of every scene, found by <see cref="ObjectName"/>: the scene's side of the run's
/// <see cref="CloudSession"/>. When its scene starts it has the session's start-up check made (once per run), brings up
/// the login kit and the house adverts, follows who is signed in (buttons, the "connected as" line), shows the power
/// counter from the session's listener on "players"/⟨shareID⟩, and holds the scene's online controls. With no server
/// the game plays offline and the online controls say so.
/// </summary>
public sealed partial class OnlineServices : Behaviour
{
    public const string ObjectName = "OnlineServices";

    /// <summary>The run's side of the level server, which outlives this scene.</summary>
    private CloudSession Cloud => World.Run.Cloud;

    public GameObject? loginBtn;
    public GameObject? logoutBtn;
    public GameObject? noVideo;
    public GameObject? sucVideo;
    public GameObject? loginBtnM;
    public GameObject? logoutBtnM;
    public GameObject? plus1;
    public GameObject? plusOnePower;
    public UiText? logTxt;
    public UiText? sucVideoTxt;
    public RewardedAdvert? rewardedAd;
    public bool userChoose;
    public string adUnitId = new AdvertSettings().rewardedUnit;
    public InterstitialAdvert? interstitial;
    public bool nextAfterAdvert;
    public Action? doAfter;
    public UiText? powerNumb;
    public UiText? msgTxt;
    public UiText? codeTxt;
    public GameObject? msg;

    /// <summary>The power panel's line on what signing in does, which follows who is signed in.</summary>
    public UiText? signInHelp;
    public GameObject? load;
    public GameObject? notFound;
    public GameObject? notFoundMark;

    /// <summary>Shown where an online control is used while the game is offline.</summary>
    public GameObject? noConnection;

    /// <summary>Says that the server no longer knows this device, with the ways out.</summary>
    public GameObject? deviceLostPanel;

    private bool _authAttached;
    private bool _connectionFollowed;

    /// <summary>This scene's start-up has found the server and followed the signed-in state once.</summary>
    public bool cloudReady { get; private set; }

    public static OnlineServices? Find(World world) => world.Find(ObjectName)?.GetComponent<OnlineServices>();

    public override void Start()
    {
        adUnitId = World.Run.Options.adverts.rewardedUnit;
        timeSetUp();
        var queue = World.Run.MainThread;
        if (queue is null)
        {
            World.Run.Log.LogError("Cloud start-up: no main-thread queue; playing offline");
        }
        else
        {
            Cloud.CheckDependencies().ContinueOnMainThread(queue, dependenciesChecked);
        }

        Cloud.ConnectionChanged += connectionChanged;
        Cloud.outbox.Dropped += outboxDropped;
        _connectionFollowed = true;

        createRewardedAd();
        RequestInterstitial();
    }

    private void dependenciesChecked(Task<CloudServices> check)
    {
        Cloud.StartupAnswered(check.IsCompletedSuccessfully ? check.Result : null);
        if (!gameObject.Exists)
        {
            return;
        }

        if (!check.IsCompletedSuccessfully)
        {
            World.Run.Log.LogWarning("Cloud start-up failed, playing offline: {Error}", check.Exception?.GetBaseException().Message);
            if (Cloud.db is not null)
            {
                // found earlier in this run and away now: the session waits for it, this scene shows it as offline
                cloudFound();
                return;
            }

            // a player signed in on an earlier run is still that player, only not connected
            if (World.ActiveScene == GameScenes.MainMenu)
            {
                showSignedIn(Cloud.savedUser);
            }

            showPower();
            return;
        }

        cloudFound();
    }

    /// <summary>The server answers in this scene: sign-in, adverts and the player's record follow it.</summary>
    private void cloudFound()
    {
        if (cloudReady || Cloud.auth is null)
        {
            return;
        }

        World.Run.Log.LogInformation("Analytics collection on (logged only)");
        var cloud = Cloud;
        var auth = cloud.auth!;
        auth.StateChanged += AuthStateChanged;
        _authAttached = true;
        cloud.adverts.Initialize();
        if (cloud.loginKit is { IsInitialized: true } kit)
        {
            kit.AppActivated();
        }
        else
        {
            cloud.loginKit = new LoginKit(auth, World.Run.Log);
            cloud.loginKit.Init(InitCallback, visibilityChanged);
        }

        // our auth service does not report its state when a handler is attached, so every scene asks once
        AuthStateChanged(this, EventArgs.Empty);
        cloudReady = true;
    }

    private void InitCallback()
    {
        if (Cloud.loginKit is { IsInitialized: true } kit)
        {
            kit.AppActivated();
        }
        else
        {
            World.Run.Log.LogWarning("Login kit did not initialise");
        }
    }

    /// <summary>While the sign-in panel covers the game, game time stops.</summary>
    internal static void visibilityChanged(World world, bool isGameShown) => world.Time.timeScale = isGameShown ? 1 : 0;

    /// <summary>Bound to the sign-in buttons.</summary>
    public void socialLogin()
    {
        if (Cloud is not { loginKit: { } loginKit, auth: not null })
        {
            Offline();
            return;
        }

        loginKit.LogIn(World, new[] { "public_profile" }, AuthCallback);
    }

    private void AuthCallback(LoginResult result)
    {
        var log = World.Run.Log;
        if (result.Cancelled || Cloud.loginKit is not { IsLoggedIn: true, AccessToken: { } token } || Cloud.auth is not { } auth)
        {
            log.LogInformation("Sign-in cancelled or failed{Error}", result.Error is null ? "" : ": " + result.Error);
            return;
        }

        // an account made just now takes over this device's record: the device proves itself before the user signs in
        var deviceToken = result.Created ? auth.GetDeviceTokenAsync() : null;
        var cloud = Cloud;
        var queue = World.Run.MainThread;
        auth.SignInWithAccessTokenAsync(token).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && deviceToken is not null && queue is not null)
            {
                queue.Post(() => cloud.takeOverDevice(deviceToken));
            }

            // only the log here: what follows a sign-in happens in AuthStateChanged
            if (t.IsCompletedSuccessfully)
            {
                log.LogInformation("Signed in as {Name} ({Id})", t.Result.DisplayName, t.Result.UserId);
            }
            else if (t.IsCanceled)
            {
                log.LogWarning("Sign-in was cancelled");
            }
            else
            {
                log.LogWarning("Sign-in failed: {Error}", t.Exception?.GetBaseException().Message);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Bound to the sign-out buttons. The login kit stays logged in.</summary>
    public void socialLogout()
    {
        if (Cloud.auth is not { } auth)
        {
            Offline();
            return;
        }

        _ = auth.SignOutAsync();
    }

    /// <summary>Follows the auth service's current user: buttons, shareID and the profile listener.</summary>
    public void AuthStateChanged(object? sender, EventArgs e)
    {
        if (!gameObject.Exists || Cloud.auth is not { } auth)
        {
            return;
        }

        var run = World.Run;
        var player = run.Player;
        var current = auth.CurrentUser;
        var mainMenu = World.ActiveScene == GameScenes.MainMenu;
        if (current != player.user)
        {
            Cloud.StopListening();
            // the record in force changes: nothing is gated or changed on the old one until the new one arrives
            player.myProfile = null;
            if (current is null && player.user is not null)
            {
                run.Log.LogInformation("Signed out: {Id}", player.user.UserId);
                player.user = null;
                run.setShareIDAnonym();
            }

            player.user = current;
            if (current is not null)
            {
                run.Log.LogInformation("Now signed in: {Name} ({Id})", current.DisplayName, current.UserId);
                player.shareID = current.UserId;
                if (World.ActiveScene == GameScenes.Create)
                {
                    loginBtn?.SetActive(true);
                }
            }
        }
        else if (current is null)
        {
            run.setShareIDAnonym();
        }

        // the menu always shows the state in force, also when it is entered again with the same user signed in
        if (mainMenu)
        {
            showSignedIn(player.user);
        }

        Cloud.ListenToPlayer();
        showProfile();
        showPower();
        // nobody signed in and the device's secret refused: the player hears why, and what can be done
        deviceLostPanel?.SetActive(Cloud.deviceLost && player.user is null);
        // what this player earned while away goes now
        Cloud.outbox.Pump();
    }

    /// <summary>The power panel's line over its Sign in / Sign out.</summary>
    public static string SignInHelp(bool signedIn) => signedIn
        ? "Signed in, your power follows you to every device."
        : "Sign in, and your power follows you to every device.";

    private void showSignedIn(CloudUser? user)
    {
        var signedIn = user is not null;
        if (signInHelp is not null)
        {
            signInHelp.text = SignInHelp(signedIn);
        }

        var offline = !Cloud.connected;
        loginBtn?.SetActive(!signedIn);
        loginBtnM?.SetActive(!signedIn);
        logoutBtn?.SetActive(signedIn);
        logoutBtnM?.SetActive(signedIn);
        if (logTxt is not null)
        {
            logTxt.enabled = signedIn;
            logTxt.gameObject.SetActive(signedIn);
            if (user is not null)
            {
                logTxt.text = "connected as : \n " + user.DisplayName + (offline ? " (offline)" : "");
            }
        }
    }

    /// <summary>Bound to the lost-device panel's "New device profile".</summary>
    public void startNewDevice()
    {
        deviceLostPanel?.SetActive(false);
        if (Cloud.auth is null)
        {
            Offline();
            return;
        }

        // the auth service reports its new state, and the new device's record is listened to then
        World.Run.Player.myProfile = null;
        Cloud.StopListening();
        _ = Cloud.startNewDevice();
    }

    /// <summary>The player asked for something online while the game is offline.</summary>
    private void Offline()
    {
        World.Run.Log.LogInformation("Online control used while offline");
        noConnection?.SetActive(true);
    }

    /// <summary>The server went away or came back: the menu and the counter say so, and a run that started offline starts now.</summary>
    private void connectionChanged()
    {
        if (!gameObject.Exists)
        {
            return;
        }

        if (!cloudReady && Cloud.db is not null)
        {
            cloudFound();
        }
        else if (World.ActiveScene == GameScenes.MainMenu)
        {
            showSignedIn(cloudReady ? World.Run.Player.user : Cloud.savedUser);
        }

        showPower();
    }

    /// <summary>Something kept in the outbox was refused by the server and dropped: the player hears why.</summary>
    private void outboxDropped(OutboxEntry entry, string message)
    {
        if (gameObject.Exists)
        {
            showMessage(message, false);
        }
    }

    public override void OnDestroy()
    {
        if (_connectionFollowed && gameObject.World?.HostState is GameRun run)
        {
            run.Cloud.ConnectionChanged -= connectionChanged;
            run.Cloud.outbox.Dropped -= outboxDropped;
            _connectionFollowed = false;
        }

        // the session's listener goes on: the player's record is the run's, not this scene's
        stopShowingProfile();
        if (_authAttached && gameObject.World?.HostState is GameRun { Cloud.auth: { } auth })
        {
            auth.StateChanged -= AuthStateChanged;
            _authAttached = false;
        }
    }
}
