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
    public const string KeyboardHints = "Z undo · R restart · H hint · Esc pause";
    public const string PadHints = "B undo · Back restart · Y hint · Start pause";

    /// <summary>The key line: passing control between cubes only where a split switch makes two.</summary>
    public static string Hints(bool pad, bool split) =>
        pad ? PadHints + (split ? " · X switch cube" : "") : KeyboardHints + (split ? " · Space switch cube" : "");

    public GameObject? pausePanel;
    public GameObject[] endPanels = Array.Empty<GameObject>();

    /// <summary>End panels with a Retry of their own, which R presses while the panel is the one on top.</summary>
    public GameObject[] retryPanels = Array.Empty<GameObject>();
    public FieldReset? fieldReset;
    public ParseMap? parse;

    public MoveGate? gate;

    /// <summary>Retry on the pause panel: it looks off while a restart is refused.</summary>
    public UiButton? pauseRetry;

    /// <summary>The HUD controls of play, whose Hint the controller's Y asks.</summary>
    public PlayControls? controls;
    public UiText? hints;
    public UiText? undoLabel;
    public UiText? switchLabel;

    private (bool Pad, bool Split)? _shown;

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

        if (pauseRetry is not null)
        {
            pauseRetry.interactable = !Rebuilding;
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

    /// <summary>
    /// Starts the level over, as Retry does; over a level-complete panel only when it has a Retry, and never while a
    /// fall's reset is rebuilding the field.
    /// </summary>
    public void Restart()
    {
        if (Array.Find(retryPanels, p => p.activeSelf) is { } won)
        {
            // a panel opened over it (share, published) keeps R to itself
            if (World.Ui.TopModal() == won)
            {
                won.FindChild("retry")?.GetComponent<UiButton>()?.Click();
            }

            return;
        }

        if (pausePanel is null || endPanels.Any(p => p.activeSelf) || Rebuilding || parse?.current is null)
        {
            return;
        }

        pausePanel.GetComponent<LvlCompletedBtns>()?.destroyAll();
        pausePanel.SetActive(false);
    }

    /// <summary>A fall's reset is taking the field down and building it again.</summary>
    private bool Rebuilding => fieldReset?.locked ?? false;

    private void ShowKeys(bool pad)
    {
        var split = parse?.current?.Switches?.Any(s => s.Divide) ?? false;
        if (_shown == (pad, split))
        {
            return;
        }

        _shown = (pad, split);
        if (hints is not null)
        {
            hints.text = Hints(pad, split);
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
