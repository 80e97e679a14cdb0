using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Scene;
using Quaddle.Screens;

namespace Quaddle.Online;

/// <summary>How a log-in through the kit ended.</summary>
public sealed record LoginResult(bool Cancelled, string? Error)
{
    /// <summary>The account was made just now, on this device.</summary>
    public bool Created { get; init; }
}

/// <summary>
/// The social-network login kit of this game: the sign-in panel, against the level server's account service, which
/// plays the social network and gives an access token with the read permission asked for. While the panel covers the
/// game the kit says the game is hidden.
/// </summary>
public sealed class LoginKit
{
    private readonly CloudAuth _auth;
    private Action<World, bool>? _visibility;

    private readonly ILogger _log;

    public LoginKit(CloudAuth auth, ILogger log)
    {
        this._auth = auth;
        this._log = log;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The provider's access token after a log-in through the panel; never logged.</summary>
    public string? AccessToken { get; private set; }

    public bool IsLoggedIn => AccessToken is not null;

    public void Init(Action initComplete, Action<World, bool> onVisibilityChanged)
    {
        IsInitialized = true;
        _visibility = onVisibilityChanged;
        initComplete();
    }

    public void AppActivated() => _log.LogInformation("Login kit: app activated");

    /// <summary>Opens the sign-in panel over the scene of <paramref name="world"/>; <paramref name="done"/> runs on the main thread when it closes.</summary>
    public void LogIn(World world, IReadOnlyList<string> permissions, Action<LoginResult> done)
    {
        if (world.Find(SignInPanel.ObjectName) is { } open)
        {
            open.GetComponent<SignInPanel>()?.Focus();
            return;
        }

        var panel = Scenes.SignInPanelUi.Build(world);
        panel.Open(_auth, permissions, (token, result) =>
        {
            if (token is not null)
            {
                AccessToken = token;
            }

            _visibility?.Invoke(world, true);
            done(result);
        });
        _visibility?.Invoke(world, false);
    }
}
