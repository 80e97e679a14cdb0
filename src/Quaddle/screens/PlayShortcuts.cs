using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;

namespace Quaddle.Screens;

/// <summary>
/// The play scene's restart key (R, the controller's Back), the same as Retry on the pause panel, the controller's Y
/// for the hint, and the small
/// line of key hints with the key names on the undo and switch-cube buttons, in the controller's buttons when it
/// was used last.
/// </summary>
public sealed class PlayShortcuts : Behaviour
{
    public const string KeyboardHints = "Z undo · R restart · Space switch cube";
    public const string PadHints = "B undo · Back restart · X switch cube · Y hint";

    public GameObject? pausePanel;
    public GameObject[] endPanels = Array.Empty<GameObject>();
    public FieldReset? fieldReset;
    public ParseMap? parse;

    public MoveGate? gate;

    /// <summary>The HUD controls of play, whose Hint the controller's Y asks.</summary>
    public PlayControls? controls;
    public UiText? hints;
    public UiText? undoLabel;
    public UiText? switchLabel;

    private bool? _shownForPad;

    public override void Start()
    {
        // the editor's test play has its own way back, and a rebuild from the stored level would clear its cells
        if (World.ActiveScene == Scenes.GameScenes.Create)
        {
            hints?.gameObject.SetActive(false);
            undoLabel?.gameObject.Parent?.SetActive(false);
            enabled = false;
        }
    }

    public override void Update()
    {
        var input = World.Input;
        PlayKeys.Track(World.Run, input);
        ShowKeys(World.Run.padUsedLast);
        if (undoLabel?.gameObject.Parent?.GetComponent<UiButton>() is { } undo && gate is not null)
        {
            // nothing to take back, or after a win: the button says so by looking off
            undo.interactable = gate.CanUndo;
        }

        if (PlayKeys.RestartPressed(input))
        {
            Restart();
        }
        else if (input.GetButtonDown(PadButton.Y))
        {
            controls?.Hint?.Show();
        }
    }

    /// <summary>Starts the level over, as Retry does; not over an end panel, nor while a fall's reset is rebuilding the field.</summary>
    public void Restart()
    {
        if (pausePanel is null || endPanels.Any(p => p.activeSelf) || (fieldReset?.locked ?? false) || parse?.current is null)
        {
            return;
        }

        pausePanel.GetComponent<LvlCompletedBtns>()?.destroyAll();
        pausePanel.SetActive(false);
    }

    private void ShowKeys(bool pad)
    {
        if (_shownForPad == pad)
        {
            return;
        }

        _shownForPad = pad;
        if (hints is not null)
        {
            hints.text = pad ? PadHints : KeyboardHints;
        }

        if (undoLabel is not null)
        {
            undoLabel.text = pad ? "Undo (B)" : "Undo (Z)";
        }

        if (switchLabel is not null)
        {
            switchLabel.text = pad ? "Switch cube (X)" : "Switch cube (Space)";
        }
    }
}
