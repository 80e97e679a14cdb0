using Quaddle.Engine.Input;

namespace Quaddle.Play;

/// <summary>What a key or a controller button asks the field for.</summary>
public enum PlayCommand
{
    Up,
    Down,
    Left,
    Right,
    Undo,
    PassControl,
}

/// <summary>
/// Which keys and controller buttons play: arrows, the D-pad and the left stick roll; Z, Backspace and B undo;
/// Space, Tab and X pass control between split cubes; R and Back restart; Escape and Start pause.
/// </summary>
public static class PlayKeys
{
    private static readonly (Key Key, PlayCommand Command)[] KeyCommands =
    [
        (Key.UpArrow, PlayCommand.Up), (Key.DownArrow, PlayCommand.Down), (Key.LeftArrow, PlayCommand.Left), (Key.RightArrow, PlayCommand.Right),
        (Key.Z, PlayCommand.Undo), (Key.Backspace, PlayCommand.Undo), (Key.Space, PlayCommand.PassControl), (Key.Tab, PlayCommand.PassControl),
    ];

    private static readonly (PadButton Button, PlayCommand Command)[] ButtonCommands =
    [
        (PadButton.DPadUp, PlayCommand.Up), (PadButton.DPadDown, PlayCommand.Down), (PadButton.DPadLeft, PlayCommand.Left), (PadButton.DPadRight, PlayCommand.Right),
        (PadButton.StickUp, PlayCommand.Up), (PadButton.StickDown, PlayCommand.Down), (PadButton.StickLeft, PlayCommand.Left), (PadButton.StickRight, PlayCommand.Right),
        (PadButton.B, PlayCommand.Undo), (PadButton.X, PlayCommand.PassControl),
    ];

    /// <summary>Notes in the run which device the player used last; called once a frame.</summary>
    public static void Track(GameRun run, InputState input)
    {
        if (input.Pad.Used)
        {
            run.padUsedLast = true;
        }
        else if (!input.KeysDown.IsEmpty || input.MouseDown || input.touchCount > 0)
        {
            run.padUsedLast = false;
        }
    }

    /// <summary>The command pressed this frame (a key or button that went down), the first in the lists above.</summary>
    public static PlayCommand? Pressed(InputState input)
    {
        foreach (var (key, command) in KeyCommands)
        {
            if (input.GetKeyDown(key))
            {
                return command;
            }
        }

        foreach (var (button, command) in ButtonCommands)
        {
            if (input.GetButtonDown(button))
            {
                return command;
            }
        }

        return null;
    }

    /// <summary>A roll held on the D-pad or the stick (held arrow keys are read with the swipes).</summary>
    public static Roll? HeldPadRoll(InputState input)
    {
        foreach (var (button, command) in ButtonCommands)
        {
            if (command <= PlayCommand.Right && input.GetButton(button))
            {
                return AsRoll(command);
            }
        }

        return null;
    }

    public static Roll? AsRoll(PlayCommand c) => c switch
    {
        PlayCommand.Up => Roll.Up,
        PlayCommand.Down => Roll.Down,
        PlayCommand.Left => Roll.Left,
        PlayCommand.Right => Roll.Right,
        _ => null,
    };

    public static bool RestartPressed(InputState input) => input.GetKeyDown(Key.R) || input.GetButtonDown(PadButton.Back);

    public static bool PausePressed(InputState input) => input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.Start);

}
