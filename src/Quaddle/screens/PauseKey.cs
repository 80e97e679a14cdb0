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

    /// <summary>This frame's Escape paused or resumed the level: it means nothing more.</summary>
    public bool tookKey => _tookAt == World.Time.frameCount;

    private long _tookAt = -1;

    public override void Update()
    {
        if (!PlayKeys.PausePressed(World.Input) || pausePanel is null)
        {
            return;
        }

        if (pausePanel.activeSelf)
        {
            pausePanel.GetComponent<LvlCompletedBtns>()?.resume();
            _tookAt = World.Time.frameCount;
        }
        else if (Pause())
        {
            _tookAt = World.Time.frameCount;
        }
    }

    /// <summary>The pause control: no moves until resumed. Off while a level's end panel or another dialog is open.</summary>
    public bool Pause()
    {
        if (endPanels.Any(p => p.activeInHierarchy) || (World.Ui.TopModal() is { } open && open != pausePanel))
        {
            return false;
        }

        globals?.pause();
        pausePanel?.SetActive(true);
        return true;
    }
}
