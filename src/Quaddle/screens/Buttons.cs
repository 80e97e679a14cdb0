using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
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

    /// <summary>The notice that a link given to the game was not a level link, and its message.</summary>
    public GameObject? linkProblem;
    public UiText? linkProblemTxt;

    public override void Start()
    {
        if (World.ActiveScene != GameScenes.MainMenu)
        {
            return;
        }

        var s = World.Run.Settings;
        // a panel asked for at start is what the run is for: the tutorial waits for the next start
        if (World.Run.startPanel is null && World.Run.startFindId is null && World.Run.startLinkProblem is null
            && s.GetInt(Globals.Keys.firstTimeOpen, Globals.Absent.firstTimeOpen) == -1)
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

        openPendingLink();
    }

    /// <summary>What a link asked of the menu: a level's find result, or the notice that the link was not one.</summary>
    public void openPendingLink()
    {
        var run = World.Run;
        var id = run.startFindId;
        var problem = run.startLinkProblem;
        run.startFindId = null;
        run.startLinkProblem = null;
        if (id is not null)
        {
            linkProblem?.SetActive(false);
            findPanel?.SetActive(true);
            findPanel?.GetComponent<LvlCompletedBtns>()?.findLinked(id);
        }
        else if (problem is not null)
        {
            if (linkProblemTxt is not null)
            {
                linkProblemTxt.text = problem;
            }

            linkProblem?.SetActive(true);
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
