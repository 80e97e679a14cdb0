using System.Collections.Immutable;
using System.Numerics;

namespace Quaddle.Engine.Input;

/// <summary>What the player is doing in one frame. The window or a test script fills it; the frame reads it.</summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    public ImmutableHashSet<Key> KeysHeld { get; init; } = ImmutableHashSet<Key>.Empty;

    public ImmutableHashSet<Key> KeysDown { get; init; } = ImmutableHashSet<Key>.Empty;

    public ImmutableArray<Touch> Touches { get; init; } = ImmutableArray<Touch>.Empty;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 mousePosition { get; init; }

    public bool MouseHeld { get; init; }

    public bool MouseDown { get; init; }

    public bool MouseUp { get; init; }

    /// <summary>Mouse wheel notches turned this frame; positive is away from the player (scroll up).</summary>
    public float ScrollDelta { get; init; }

    /// <summary>Characters typed this frame (for the focused input field).</summary>
    public string TypedText { get; init; } = "";

    /// <summary>The game controller, if one is connected.</summary>
    public PadState Pad { get; init; } = PadState.None;

    public int touchCount => Touches.Length;

    public Touch GetTouch(int index) => Touches[index];

    public bool GetKey(Key key) => KeysHeld.Contains(key);

    public bool GetKeyDown(Key key) => KeysDown.Contains(key);

    public bool GetButton(PadButton button) => Pad.Held.Contains(button);

    public bool GetButtonDown(PadButton button) => Pad.Down.Contains(button);

    public bool GetMouseButton(int button) => button == 0 && MouseHeld;

    public bool GetMouseButtonDown(int button) => button == 0 && MouseDown;

    public bool GetMouseButtonUp(int button) => button == 0 && MouseUp;
}
