using System.Collections.Immutable;
using System.Numerics;

namespace Quaddle.Engine.Input;

/// <summary>
/// Buttons of a game controller, named by their place on a common layout. The left stick also reads as four
/// buttons (pushed past half way, the larger axis wins), so a push of the stick is pressed and held like the D-pad.
/// </summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
    LeftShoulder,
    RightShoulder,
}

/// <summary>The first connected controller in one frame; <see cref="None"/> when there is none.</summary>
public sealed record PadState
{
    public static readonly PadState None = new();

    /// <summary>How far the stick must lean before it counts as a push.</summary>
    public const float StickPush = 0.5f;

    public bool Connected { get; init; }

    public ImmutableHashSet<PadButton> Held { get; init; } = ImmutableHashSet<PadButton>.Empty;

    /// <summary>Buttons that went down since the frame before.</summary>
    public ImmutableHashSet<PadButton> Down { get; init; } = ImmutableHashSet<PadButton>.Empty;

    /// <summary>The left stick, −1 … 1 on each axis, up and right positive.</summary>
    public Vector2 LeftStick { get; init; }

    /// <summary>Any button pressed or the stick pushed this frame.</summary>
    public bool Used => !Down.IsEmpty;

    /// <summary>The state of this frame from what the controller reports and the frame before (for the presses).</summary>
    public static PadState Next(PadState previous, bool connected, IEnumerable<PadButton> held, Vector2 stick)
    {
        if (!connected)
        {
            return None;
        }

        var all = held.ToImmutableHashSet().Union(StickButtons(stick));
        return new PadState
        {
            Connected = true,
            Held = all,
            Down = all.Except(previous.Held),
            LeftStick = stick,
        };
    }

    /// <summary>The stick as a button: the direction of its larger axis once it leans past <see cref="StickPush"/>.</summary>
    public static IEnumerable<PadButton> StickButtons(Vector2 stick)
    {
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickPush)
        {
            yield break;
        }

        if (MathF.Abs(stick.Y) >= MathF.Abs(stick.X))
        {
            yield return stick.Y > 0 ? PadButton.StickUp : PadButton.StickDown;
        }
        else
        {
            yield return stick.X > 0 ? PadButton.StickRight : PadButton.StickLeft;
        }
    }
}
