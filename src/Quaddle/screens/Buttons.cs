using Quaddle.Engine.Scene;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>The main menu: first-run tutorial, sound, where the next level comes from, the connection check.</summary>
public sealed class Buttons : Behaviour
{
    public GameObject? muteObject;
    public GameObject? soundObject;
    public GameObject? noConnection;
    public GameObject? OnlineLevels;
    public GameObject? tuto;
    public GameObject? findPanel;

    /// <summary>A panel the menu opens when it starts ("online" or "find"), once: the command line's --panel.</summary>

    public override void Start()
    {
        if (World.ActiveScene != GameScenes.MainMenu)
        {
            return;
        }

        var s = World.Run.Settings;
        // a panel asked for at start is what the run is for: the tutorial waits for the next start
        if (World.Run.startPanel is null && s.GetInt(Globals.Keys.firstTimeOpen, Globals.Absent.firstTimeOpen) == -1)
        {
            tuto?.SetActive(true);
            s.SetInt(Globals.Keys.firstTimeOpen, 1);
        }

        Globals.applySound(World);
        World.Orientation = ScreenOrientation.Portrait;
        muteObject?.SetActive(World.Audio.pause);
        soundObject?.SetActive(!World.Audio.pause);
        var panel = World.Run.startPanel;
        World.Run.startPanel = null;
        if (panel == "online")
        {
            openOnlineLevels();
        }
        else if (panel == "find")
        {
            openFind();
        }
    }

    public void mute()
    {
        Globals.toggleSound(World);
        // the menu's own icons swap at once
        muteObject?.SetActive(World.Audio.pause);
        soundObject?.SetActive(!World.Audio.pause);
    }

    /// <summary>Opens the online list, or says there is no connection.</summary>
    public void openOnlineLevels()
    {
        if (World.Run.isInternetAvailable())
        {
            OnlineLevels?.SetActive(true);
            OnlineLevels?.GetComponent<Online.OnlineLevels>()?.open();
        }
        else
        {
            noConnection?.SetActive(true);
        }
    }

    /// <summary>Opens the find panel at its id input.</summary>
    public void openFind()
    {
        findPanel?.SetActive(true);
        findPanel?.GetComponent<LvlCompletedBtns>()?.findAnother();
    }
}
