using Quaddle.Play;
using Quaddle.Engine.Scene;

namespace Quaddle.Screens;

/// <summary>Escape (or the controller's Start) pauses the level and, pressed again, resumes it.</summary>
public sealed class PauseKey : Behaviour
{
    public GameObject? pausePanel;
    public GameObject[] endPanels = Array.Empty<GameObject>();

    /// <summary>The scene's camera behaviour, which takes moves away while paused.</summary>
    public Globals? globals;

    public override void Update()
    {
        if (!PlayKeys.PausePressed(World.Input) || pausePanel is null)
        {
            return;
        }

        if (pausePanel.activeSelf)
        {
            pausePanel.GetComponent<LvlCompletedBtns>()?.resume();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>The pause control: no moves until resumed. Off while a level's end panel or another dialog is open.</summary>
    public void Pause()
    {
        if (endPanels.Any(p => p.activeInHierarchy) || (World.Ui.TopModal() is { } open && open != pausePanel))
        {
            return;
        }

        globals?.pause();
        pausePanel?.SetActive(true);
    }
}
