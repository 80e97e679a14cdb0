using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;

namespace Quaddle.Screens;

/// <summary>
/// Menus, lists and panels with a controller: the D-pad or the stick moves the focus ring between the controls in
/// reach (held, it repeats), left and right move a focused slider, A presses, B presses the open panel's way back.
/// While a level is in play the field has the D-pad and B instead. On the keyboard, Escape is the way back of the
/// panel on top and Enter presses its main control.
/// </summary>
public sealed class PadMenus : Behaviour
{
    private const float RepeatAfter = 0.4f;
    private const float RepeatEvery = 0.15f;

    /// <summary>Names of the controls that close a panel or go back, the most likely first.</summary>
    private static readonly string[] BackNames = { "back", "close", "cancel", "resume", "done", "ok" };

    /// <summary>The scene's move gate, if it plays a level.</summary>
    public MoveGate? gate;

    /// <summary>Something else of the scene has the controller now (the editor's grid cursor).</summary>
    public Func<bool>? elsewhere;

    /// <summary>The scene's pause key, whose Escape (pause and resume) comes first.</summary>
    public PauseKey? pauseKey;

    private FocusStep? _held;
    private float _heldFor;
    private float _nextRepeat;

    public override void Update()
    {
        var input = World.Input;
        PlayKeys.Track(World.Run, input);
        var focus = World.Ui.Focus;
        Keys(input, focus);
        var field = (gate?.ClaimsPad ?? false) || (elsewhere?.Invoke() ?? false);
        var ringWasShown = focus.Visible && focus.Current is not null;
        focus.Visible = World.Run.padUsedLast && !field;
        if (field || !input.Pad.Connected)
        {
            _held = null;
            return;
        }

        if (focus.Visible)
        {
            focus.Refresh();
        }

        if (!ringWasShown)
        {
            // the first press after the mouse or the keyboard only shows where the focus is
            Step(input);
            return;
        }

        if (Step(input) is { } step)
        {
            var slider = focus.Current?.GetComponent<UiSlider>() is not null;
            if (!(slider && step is FocusStep.Left or FocusStep.Right && focus.Adjust(step == FocusStep.Left ? -1 : 1)))
            {
                focus.Move(step);
            }
        }

        if (input.GetButtonDown(PadButton.A))
        {
            focus.Press();
        }
        else if (input.GetButtonDown(PadButton.B))
        {
            Back(focus);
        }
    }

    /// <summary>Escape and Enter on the panel on top; a screen with no panel open keeps them (Escape pauses a level).</summary>
    private void Keys(InputState input, UiFocus focus)
    {
        var back = input.GetKeyDown(Key.Escape);
        var submit = input.GetKeyDown(Key.Enter);
        if ((!back && !submit) || (pauseKey?.tookKey ?? false) || World.Ui.TopModal() is null)
        {
            return;
        }

        // a panel opened since the ring last looked would take the focus back from the control set below
        focus.Refresh();
        if (back)
        {
            Back(focus);
        }
        else if (focus.Candidates().Where(c => c.GetComponent<Selectable>()!.submits).OrderByDescending(Depth).FirstOrDefault() is { } main
            && focus.Set(main))
        {
            focus.Press();
        }
    }

    /// <summary>The direction pushed this frame, or repeated while it stays held.</summary>
    private FocusStep? Step(InputState input)
    {
        FocusStep? now = null;
        foreach (var (a, b, step) in new[]
        {
            (PadButton.DPadUp, PadButton.StickUp, FocusStep.Up), (PadButton.DPadDown, PadButton.StickDown, FocusStep.Down),
            (PadButton.DPadLeft, PadButton.StickLeft, FocusStep.Left), (PadButton.DPadRight, PadButton.StickRight, FocusStep.Right),
        })
        {
            if (input.GetButton(a) || input.GetButton(b))
            {
                now = step;
                break;
            }
        }

        if (now != _held)
        {
            _held = now;
            _heldFor = 0;
            _nextRepeat = RepeatAfter;
            return now;
        }

        if (now is null)
        {
            return null;
        }

        _heldFor += World.Time.unscaledDeltaTime;
        if (_heldFor < _nextRepeat)
        {
            return null;
        }

        _nextRepeat += RepeatEvery;
        return now;
    }

    /// <summary>Presses the way back of the panel on top: the most nested control in reach named like one.</summary>
    private static void Back(UiFocus focus)
    {
        var way = focus.Candidates()
            .Select(c => (Control: c, Rank: Array.IndexOf(BackNames, c.name)))
            .Where(c => c.Rank >= 0)
            .OrderByDescending(c => Depth(c.Control))
            .ThenBy(c => c.Rank)
            .Select(c => c.Control)
            .FirstOrDefault();
        if (way is not null && focus.Set(way))
        {
            focus.Press();
        }
    }

    private static int Depth(GameObject e)
    {
        var d = 0;
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }
}
