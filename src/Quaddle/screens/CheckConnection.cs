/*
 * Switches groups of objects on or off by the result of Globals.isInternetAvailable, once per call
 * to check.
 */
using Quaddle.Engine.Scene;

namespace Quaddle.Screens;

/// <summary>Shows or hides groups of objects by whether the level server answers.</summary>
public sealed class CheckConnection : Behaviour
{
    public GameObject? noConnection;
    public GameObject[] tohide = Array.Empty<GameObject>();
    public GameObject[] toshow = Array.Empty<GameObject>();
    public GameObject[] hideIfNoConnection = Array.Empty<GameObject>();

    /// <summary>
    /// The branches are not opposites: going offline leaves tohide and toshow as they were, and
    /// coming online does not reactivate hideIfNoConnection.
    /// </summary>
    public void check()
    {
        if (Globals.isInternetAvailable())
        {
            noConnection?.SetActive(false);
            foreach (var o in tohide)
            {
                o.SetActive(false);
            }

            // Runs after tohide, so an object in both arrays ends up active.
            foreach (var o in toshow)
            {
                o.SetActive(true);
            }
        }
        else
        {
            noConnection?.SetActive(true);
            foreach (var o in hideIfNoConnection)
            {
                o.SetActive(false);
            }
        }
    }
}
