/*
 * Tests connection, then power, then login, and calls the online save only for a logged-in player
 * in the draft scene.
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
        if (!Globals.isInternetAvailable())
        {
            return;
        }

        // Exactly 10 power passes and 9 does not; nothing is deducted here.
        if (Globals.power < PublishCost)
        {
            getPower?.SetActive(true);
            return;
        }

        connect?.SetActive(!Globals.loggedIn);
        if (World.ActiveScene == GameScenes.Draft && Globals.loggedIn)
        {
            Map?.GetComponent<ParseMap>()?.saveGameOnline();
            return;
        }

        // Reached when logged out, which hides the title, or logged in outside the draft scene,
        // which shows it.
        onlineTitle?.SetActive(Globals.loggedIn);
    }
}
