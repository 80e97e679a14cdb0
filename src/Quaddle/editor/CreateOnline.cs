/*
 * Runs the checks before publishing in order, connection, power, then sign-in, and either saves
 * the draft online or shows the title object.
 */
using Quaddle.Engine.Scene;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Editor;

/// <summary>The gate in front of publishing: a connection, 10 power and a signed-in player.</summary>
public sealed class CreateOnline : Behaviour
{
    /// <summary>What publishing costs.</summary>
    public const int PublishCost = 10;

    public GameObject? connect;
    public GameObject? onlineTitle;
    public GameObject? Map;
    public GameObject? getPower;

    public void checkLogin()
    {
        if (!World.Run.isInternetAvailable())
        {
            return;
        }

        // Exactly 10 power passes; 9 stops here, leaving connect and onlineTitle as they were.
        if (World.Run.Player.power < PublishCost)
        {
            getPower?.SetActive(true);
            return;
        }

        connect?.SetActive(!World.Run.Player.loggedIn);
        // A signed-out player in the draft scene falls through, so onlineTitle is hidden while
        // connect shows.
        if (World.ActiveScene == GameScenes.Draft && World.Run.Player.loggedIn)
        {
            Map?.GetComponent<ParseMap>()?.saveGameOnline();
            return;
        }

        onlineTitle?.SetActive(World.Run.Player.loggedIn);
    }
}
