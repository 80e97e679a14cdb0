using System.Collections.Immutable;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quaddle.Engine.Input;
using NVector2 = System.Numerics.Vector2;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Quaddle.Desktop.Input;

/// <summary>
/// Turns the keyboard, mouse and touchscreen into the engine's frame snapshot. A mouse drag is finger 0; touchscreen
/// fingers take the next free numbers. Positions are flipped to the engine's bottom-left origin.
/// </summary>
internal sealed class InputReader
{
    /// <summary>
    /// Keys outside this table never reach KeysHeld or KeysDown, so a new control needs an entry
    /// here.
    /// </summary>
    private static readonly (XKeys Xna, Key Key)[] KeyMap =
    [
        (XKeys.Up, Key.UpArrow), (XKeys.Down, Key.DownArrow), (XKeys.Left, Key.LeftArrow), (XKeys.Right, Key.RightArrow),
        (XKeys.Escape, Key.Escape), (XKeys.Space, Key.Space), (XKeys.Enter, Key.Enter), (XKeys.Back, Key.Backspace), (XKeys.Tab, Key.Tab), (XKeys.H, Key.H),
        (XKeys.Z, Key.Z), (XKeys.R, Key.R),
    ];

    private readonly System.Text.StringBuilder _typed = new();
    private readonly Dictionary<int, int> _fingerOfTouch = new();
    private ImmutableHashSet<Key> _lastHeld = ImmutableHashSet<Key>.Empty;
    private bool _mouseWasDown;
    private NVector2 _lastMouse;
    private int _lastWheel;
    private bool _firstWheel = true;

    /// <summary>Wheel movement of the last read, in notches (positive = away from the player).</summary>
    public float WheelNotches { get; private set; }

    /// <summary>Characters from the window's text input since the last frame.</summary>
    public void AddTyped(char c)
    {
        if (!char.IsControl(c))
        {
            _typed.Append(c);
        }
    }

    /// <param name="touches">The touchscreen's fingers this frame (none without a touchscreen).</param>
    /// <param name="typingFocused">A text box has the keyboard: only Escape and Enter (cancel and submit) reach the game.</param>
    /// <param name="pad">The game controller this frame (<see cref="PadState.None"/> without one).</param>
    public InputState Read(KeyboardState keyboard, MouseState mouse, IReadOnlyList<TouchLocation> touches, int screenHeight, bool mouseInWindow, bool typingFocused, PadState? pad = null)
    {
        var held = ImmutableHashSet.CreateBuilder<Key>();
        foreach (var (xna, key) in KeyMap)
        {
            if (keyboard.IsKeyDown(xna) && (!typingFocused || key is Key.Escape or Key.Enter))
            {
                held.Add(key);
            }
        }

        var heldSet = held.ToImmutable();
        var down = heldSet.Except(_lastHeld);
        _lastHeld = heldSet;

        var list = ImmutableArray.CreateBuilder<Touch>();
        var mousePos = new NVector2(mouse.X, screenHeight - mouse.Y);
        var mouseDown = mouse.LeftButton == ButtonState.Pressed && (mouseInWindow || _mouseWasDown);
        var realTouches = touches.Count > 0;
        if (!realTouches)
        {
            if (mouseDown && !_mouseWasDown)
            {
                list.Add(new Touch(0, TouchPhase.Began, mousePos));
            }
            else if (mouseDown)
            {
                list.Add(new Touch(0, mousePos == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, mousePos));
            }
            else if (_mouseWasDown)
            {
                list.Add(new Touch(0, TouchPhase.Ended, mousePos));
            }
        }
        else
        {
            foreach (var t in touches)
            {
                var finger = FingerOf(t.Id);
                var pos = new NVector2(t.Position.X, screenHeight - t.Position.Y);
                var phase = t.State switch
                {
                    TouchLocationState.Pressed => TouchPhase.Began,
                    TouchLocationState.Moved => TouchPhase.Moved,
                    TouchLocationState.Released => TouchPhase.Ended,
                    _ => TouchPhase.Canceled,
                };
                list.Add(new Touch(finger, phase, pos));
                if (phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _fingerOfTouch.Remove(t.Id);
                }
            }
        }

        var wheel = mouse.ScrollWheelValue;
        WheelNotches = _firstWheel ? 0 : (wheel - _lastWheel) / 120f;
        _firstWheel = false;
        _lastWheel = wheel;

        var state = new InputState
        {
            KeysHeld = heldSet,
            KeysDown = down,
            Touches = list.ToImmutable(),
            mousePosition = mousePos,
            MouseHeld = mouseDown,
            MouseDown = mouseDown && !_mouseWasDown,
            MouseUp = !mouseDown && _mouseWasDown,
            TypedText = _typed.ToString(),
            // lists that scroll themselves (the game's ScrollList) read the wheel from here
            ScrollDelta = WheelNotches,
            Pad = pad ?? PadState.None,
        };
        _typed.Clear();
        _mouseWasDown = mouseDown;
        _lastMouse = mousePos;
        return state;
    }

    private int FingerOf(int touchId)
    {
        if (_fingerOfTouch.TryGetValue(touchId, out var f))
        {
            return f;
        }

        var used = _fingerOfTouch.Values.ToHashSet();
        var next = 0;
        while (used.Contains(next))
        {
            next++;
        }

        _fingerOfTouch[touchId] = next;
        return next;
    }
}
