using Microsoft.Xna.Framework.Input;
using Quaddle.Engine.Input;
using NVector2 = System.Numerics.Vector2;

namespace Quaddle.Desktop.Input;

/// <summary>
/// Reads the first connected game controller through MonoGame (any controller SDL knows). It asks every frame, so a
/// controller plugged in while the game runs is read from the next frame on, and one pulled out reads as none.
/// </summary>
internal sealed class PadReader
{
    private PadState _last = PadState.None;

    public PadState Read(bool windowActive)
    {
        for (var i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var s = GamePad.GetState(i);
            if (!s.IsConnected)
            {
                continue;
            }

            // a window in the background does not take presses meant for another program
            var held = windowActive ? Held(s) : Enumerable.Empty<PadButton>();
            var stick = windowActive ? new NVector2(s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y) : NVector2.Zero;
            return _last = PadState.Next(_last, true, held, stick);
        }

        return _last = PadState.None;
    }

    private static IEnumerable<PadButton> Held(GamePadState s)
    {
        var map = new (ButtonState State, PadButton Button)[]
        {
            (s.Buttons.A, PadButton.A), (s.Buttons.B, PadButton.B), (s.Buttons.X, PadButton.X), (s.Buttons.Y, PadButton.Y),
            (s.Buttons.Start, PadButton.Start), (s.Buttons.Back, PadButton.Back),
            (s.DPad.Up, PadButton.DPadUp), (s.DPad.Down, PadButton.DPadDown), (s.DPad.Left, PadButton.DPadLeft), (s.DPad.Right, PadButton.DPadRight),
            (s.Buttons.LeftShoulder, PadButton.LeftShoulder), (s.Buttons.RightShoulder, PadButton.RightShoulder),
        };
        foreach (var (state, button) in map)
        {
            if (state == ButtonState.Pressed)
            {
                yield return button;
            }
        }
    }
}
