using System.Collections.Immutable;
using System.Numerics;

namespace Quaddle.Engine.Input;

/// <summary>
/// Builds frame snapshots from held keys and a queue of pointer gestures. The headless host uses it for tests;
/// a mouse drag is reported as a touch with finger 0, as the window does.
/// </summary>
public sealed class ScriptedInput
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedSinceLastFrame = new();
    private readonly Queue<PointerFrame> _pointer = new();
    private Vector2 _lastPointer;
    private readonly HashSet<PadButton> _buttons = new();
    private PadState _lastPad = PadState.None;
    private Vector2 _stick;

    /// <summary>A controller is plugged in (it is as soon as a button or the stick is used).</summary>
    public bool PadConnected { get; set; }

    public void Hold(Key key)
    {
        if (_held.Add(key))
        {
            _pressedSinceLastFrame.Add(key);
        }
    }

    public void Release(Key key) => _held.Remove(key);

    public void ReleaseAll()
    {
        _held.Clear();
        _buttons.Clear();
        _stick = Vector2.Zero;
    }

    public void HoldButton(PadButton button)
    {
        PadConnected = true;
        _buttons.Add(button);
    }

    public void ReleaseButton(PadButton button) => _buttons.Remove(button);

    /// <summary>Leans the left stick (−1 … 1 each axis); zero lets it go.</summary>
    public void SetStick(Vector2 lean)
    {
        PadConnected = true;
        _stick = lean;
    }

    /// <summary>A finger (or the mouse) going down at <paramref name="from"/>, moving over <paramref name="frames"/> frames and lifting at <paramref name="to"/>.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 4)
    {
        frames = Math.Max(frames, 1);
        _pointer.Enqueue(new PointerFrame(TouchPhase.Began, from));
        for (var i = 1; i < frames; i++)
        {
            _pointer.Enqueue(new PointerFrame(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)frames)));
        }

        _pointer.Enqueue(new PointerFrame(TouchPhase.Ended, to));
    }

    public void Tap(Vector2 at) => Swipe(at, at, 1);

    public void MoveMouse(Vector2 at) => _lastPointer = at;

    public bool PointerBusy => _pointer.Count > 0;

    public InputState Next()
    {
        var touches = ImmutableArray<Touch>.Empty;
        bool mouseDown = false, mouseUp = false, mouseHeld = false;
        if (_pointer.TryDequeue(out var p))
        {
            touches = ImmutableArray.Create(new Touch(0, p.Phase, p.Position));
            _lastPointer = p.Position;
            mouseDown = p.Phase == TouchPhase.Began;
            mouseUp = p.Phase == TouchPhase.Ended;
            mouseHeld = p.Phase != TouchPhase.Ended;
        }

        var state = new InputState
        {
            KeysHeld = _held.ToImmutableHashSet(),
            KeysDown = _pressedSinceLastFrame.ToImmutableHashSet(),
            Touches = touches,
            mousePosition = _lastPointer,
            MouseDown = mouseDown,
            MouseUp = mouseUp,
            MouseHeld = mouseHeld,
            Pad = _lastPad = PadState.Next(_lastPad, PadConnected, _buttons, _stick),
        };
        _pressedSinceLastFrame.Clear();
        return state;
    }

    private readonly record struct PointerFrame(TouchPhase Phase, Vector2 Position);
}
