using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;

namespace Quaddle.Online;

/// <summary>
/// The online-services object of every scene, found by <see cref="ObjectName"/>. Until the level server client
/// is wired in, every call finds no connection and only logs.
/// </summary>
public sealed class OnlineServices : Behaviour
{
    public const string ObjectName = "OnlineServices";

    public static OnlineServices? Find(World world) => world.Find(ObjectName)?.GetComponent<OnlineServices>();

    /// <summary>Counts a play or a win of the online level being played, once per player.</summary>
    public void incField(string field) => Platform.Log.LogInformation("incField({Field}): no connection", field);

    /// <summary>Awards a power point when built-in progress passes the profile's.</summary>
    public void incPow() => Platform.Log.LogInformation("incPow: no connection");

    /// <summary>Publishes a saved level; returns its online id, or its own id when it cannot be published.</summary>
    public string saveGameOnline(string gameJson)
    {
        Platform.Log.LogInformation("saveGameOnline: no connection");
        return LevelJson.DecodeGame(gameJson)?.id ?? "local";
    }

    /// <summary>How often an interstitial was asked for in this scene.</summary>
    public int interstitialRequests { get; private set; }

    /// <summary>Shows an interstitial when one is loaded; none ever is here, so the action runs at once.</summary>
    public void showInt(bool isNext, Action? action)
    {
        interstitialRequests++;
        if (action is not null)
        {
            action();
        }
        else if (!isNext)
        {
            World.LoadScene("MainMenu");
        }
    }
}
