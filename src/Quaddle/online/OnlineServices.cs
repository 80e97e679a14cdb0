using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Online;

/// <summary>
/// The online-services object of every scene, found by <see cref="ObjectName"/>. When its scene starts it brings up the
/// cloud (the level server's auth and database), the login kit and the house adverts, follows who is signed in, and
/// keeps the player's record under "players"/⟨shareID⟩ in view: every change of it updates <see cref="Globals"/> and
/// the power counter. With no server the game plays offline and the online controls say so.
/// </summary>
public sealed partial class OnlineServices : Behaviour
{
    public const string ObjectName = "OnlineServices";

    /// <summary>The database, set once the start-up check has found the server; null while offline.</summary>
    public static CloudDatabase? _db;

    /// <summary>The auth service, set with <see cref="_db"/>.</summary>
    public static CloudAuth? auth;

    /// <summary>The cloud client, built once per run from the server address.</summary>
    private static CloudServices? cloud;

    internal static LoginKit? loginKit;

    internal static readonly HouseAdvertKit adverts = new();

    public GameObject? loginBtn;
    public GameObject? logoutBtn;
    public GameObject? noVideo;
    public GameObject? sucVideo;
    public GameObject? loginBtnM;
    public GameObject? logoutBtnM;
    public GameObject? plus1;
    public GameObject? plus1O;
    public UiText? logTxt;
    public UiText? sucVideoTxt;
    public RewardedAdvert? rewardedAd;
    public bool userChoose;
    public string adUnitId = GameSettings.adverts.rewardedUnit;
    public InterstitialAdvert? interstitial;
    public bool isN;
    public Action? doAfter;
    public UiText? powerNumb;
    public UiText? msgTxt;
    public UiText? codeTxt;
    public GameObject? msg;
    public GameObject? load;
    public GameObject? notFound;
    public GameObject? ex;

    /// <summary>Shown where an online control is used while the game is offline.</summary>
    public GameObject? noConnection;

    private bool authAttached;

    /// <summary>The start-up check has answered, either way; reads wait for it.</summary>
    private static bool startupOver;

    /// <summary>This scene's start-up has found the server and followed the signed-in state once.</summary>
    public bool cloudReady { get; private set; }

    public static OnlineServices? Find(World world) => world.Find(ObjectName)?.GetComponent<OnlineServices>();

    /// <summary>True once the cloud is up in this run.</summary>
    public static bool IsOnline => _db is not null;

    /// <summary>A new run (tests): the cloud is built again from the then server address.</summary>
    internal static void resetRun()
    {
        _db = null;
        auth = null;
        startupOver = false;
        cloud?.Dispose();
        cloud = null;
        loginKit = null;
        timeRead = false;
        adverts.Reset();
    }

    public override void Start()
    {
        timeSetUp();
        var queue = Platform.MainThread;
        if (queue is null)
        {
            Platform.Log.LogError("Cloud start-up: no main-thread queue; playing offline");
        }
        else
        {
            CheckDependencies().ContinueOnMainThread(queue, dependenciesChecked);
        }

        createRewardedAd();
        RequestInterstitial();
    }

    /// <summary>Builds the cloud client once per run and asks the server whether it answers.</summary>
    private static Task<CloudServices> CheckDependencies()
    {
        try
        {
            if (cloud is null)
            {
                if (string.IsNullOrWhiteSpace(GameSettings.serverAddress))
                {
                    return Task.FromException<CloudServices>(new CloudException(0, "no level server address is set"));
                }

                if (Platform.DataFolder is not { } folder || Platform.MainThread is not { } queue)
                {
                    return Task.FromException<CloudServices>(new CloudException(0, "no data folder for the session"));
                }

                cloud = new CloudServices(new Uri(GameSettings.serverAddress), folder, Platform.DeviceId, queue);
            }

            var built = cloud;
            return built.CheckAsync(GameSettings.serverCheckTimeout).ContinueWith(t =>
            {
                t.GetAwaiter().GetResult();
                return built;
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return Task.FromException<CloudServices>(new CloudException(0, "the level server address is not valid", e));
        }
    }

    private void dependenciesChecked(Task<CloudServices> check)
    {
        startupOver = true;
        if (!gameObject.Exists)
        {
            return;
        }

        if (!check.IsCompletedSuccessfully)
        {
            Platform.Log.LogWarning("Cloud start-up failed, playing offline: {Error}", check.Exception?.GetBaseException().Message);
            return;
        }

        Platform.Log.LogInformation("Analytics collection on (logged only)");
        var services = check.Result;
        _db = services.Database;
        auth = services.Auth;
        auth.StateChanged += AuthStateChanged;
        authAttached = true;
        adverts.Initialize();
        if (loginKit is { IsInitialized: true })
        {
            loginKit.AppActivated();
        }
        else
        {
            loginKit = new LoginKit(auth);
            loginKit.Init(InitCallback, visibilityChanged);
        }

        // our auth service does not report its state when a handler is attached, so every scene asks once
        AuthStateChanged(this, EventArgs.Empty);
        cloudReady = true;
    }

    private static void InitCallback()
    {
        if (loginKit is { IsInitialized: true })
        {
            loginKit.AppActivated();
        }
        else
        {
            Platform.Log.LogWarning("Login kit did not initialise");
        }
    }

    /// <summary>While the sign-in panel covers the game, game time stops.</summary>
    internal static void visibilityChanged(bool isGameShown)
    {
        if (World.CurrentOrNull is { } w)
        {
            w.Time.timeScale = isGameShown ? 1 : 0;
        }
    }

    /// <summary>Bound to the sign-in buttons.</summary>
    public void socialLogin()
    {
        if (loginKit is null || auth is null)
        {
            Offline();
            return;
        }

        loginKit.LogIn(new[] { "public_profile" }, AuthCallback);
    }

    private void AuthCallback(LoginResult result)
    {
        if (result.Cancelled || loginKit is not { IsLoggedIn: true, AccessToken: { } token } || auth is null)
        {
            Platform.Log.LogInformation("Sign-in cancelled or failed{Error}", result.Error is null ? "" : ": " + result.Error);
            return;
        }

        auth.SignInWithAccessTokenAsync(token).ContinueWith(t =>
        {
            // only the log here: what follows a sign-in happens in AuthStateChanged
            if (t.IsCompletedSuccessfully)
            {
                Platform.Log.LogInformation("Signed in as {Name} ({Id})", t.Result.DisplayName, t.Result.UserId);
            }
            else if (t.IsCanceled)
            {
                Platform.Log.LogWarning("Sign-in was cancelled");
            }
            else
            {
                Platform.Log.LogWarning("Sign-in failed: {Error}", t.Exception?.GetBaseException().Message);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Bound to the sign-out buttons. The login kit stays logged in.</summary>
    public void socialLogout()
    {
        if (auth is null)
        {
            Offline();
            return;
        }

        _ = auth.SignOutAsync();
    }

    /// <summary>Follows the auth service's current user: buttons, shareID and the profile listener.</summary>
    public void AuthStateChanged(object? sender, EventArgs e)
    {
        if (!gameObject.Exists || auth is null)
        {
            return;
        }

        var current = auth.CurrentUser;
        var mainMenu = World.ActiveScene == GameScenes.MainMenu;
        if (current != Globals.user)
        {
            stopListening();
            // the record in force changes: nothing is gated or changed on the old one until the new one arrives
            Globals.myProfile = null;
            if (current is null && Globals.user is not null)
            {
                Platform.Log.LogInformation("Signed out: {Id}", Globals.user.UserId);
                Globals.user = null;
                Globals.setShareIDAnonym();
                Globals.loggedIn = false;
            }

            Globals.user = current;
            if (current is not null)
            {
                Platform.Log.LogInformation("Now signed in: {Name} ({Id})", current.DisplayName, current.UserId);
                Globals.loggedIn = true;
                Globals.shareID = current.UserId;
                if (World.ActiveScene == GameScenes.Create)
                {
                    loginBtn?.SetActive(true);
                }
            }
        }
        else if (current is null)
        {
            Globals.setShareIDAnonym();
        }

        // the menu always shows the state in force, also when it is entered again with the same user signed in
        if (mainMenu)
        {
            showSignedIn(Globals.user);
        }

        listen();
    }

    private void showSignedIn(CloudUser? user)
    {
        var signedIn = user is not null;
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
                logTxt.text = "connected as : \n " + user.DisplayName;
            }
        }
    }

    /// <summary>The player asked for something online while the game is offline.</summary>
    private void Offline()
    {
        Platform.Log.LogInformation("Online control used while offline");
        noConnection?.SetActive(true);
    }

    public override void OnDestroy()
    {
        stopListening();
        if (authAttached && auth is not null)
        {
            auth.StateChanged -= AuthStateChanged;
            authAttached = false;
        }
    }
}
