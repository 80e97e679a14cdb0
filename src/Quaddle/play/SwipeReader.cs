using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>The four rolls, named after the screen direction they move the block.</summary>
public enum Roll
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>Where the current touch began, where the last one ended, and the swipe between them.</summary>
public sealed class SwipeState
{
    /// <summary>Where the current touch began; null when none is known or it began over a control (no swipe).</summary>
    public Vector2? firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;
}

/// <summary>Which held arrow key or finished swipe asks for a roll.</summary>
internal static class SwipeReader
{
    /// <summary>The first held arrow key in the order up, down, left, right.</summary>
    public static Roll? HeldKey(InputState input)
    {
        if (input.GetKey(Key.UpArrow))
        {
            return Roll.Up;
        }

        if (input.GetKey(Key.DownArrow))
        {
            return Roll.Down;
        }

        if (input.GetKey(Key.LeftArrow))
        {
            return Roll.Left;
        }

        if (input.GetKey(Key.RightArrow))
        {
            return Roll.Right;
        }

        return null;
    }

    /// <summary>The pointer of the over-UI test is the first touch (a held mouse is one); with none there is no pointer.</summary>
    public static bool PointerOverUi(World world)
    {
        var input = world.Input;
        return input.touchCount > 0 && world.Ui.IsPointerOverUI(input.GetTouch(0).position);
    }

    /// <summary>The roll a normalised swipe asks for: within 30° of an axis, else none.</summary>
    public static Roll? Direction(Vector2 swipe)
    {
        float x = swipe.X, y = swipe.Y;
        if (y > 0 && x > -0.5f && x < 0.5f)
        {
            return Roll.Up;
        }

        if (y < 0 && x > -0.5f && x < 0.5f)
        {
            return Roll.Down;
        }

        if (x < 0 && y > -0.5f && y < 0.5f)
        {
            return Roll.Left;
        }

        if (x > 0 && y > -0.5f && y < 0.5f)
        {
            return Roll.Right;
        }

        return null;
    }

    /// <summary>
    /// The first touch as a swipe: its start is kept when it begins; when it ends (no panel open, not started over a
    /// control) and is longer than <paramref name="minLength"/> pixels, the roll it asks for.
    /// </summary>
    public static Roll? FinishedSwipe(World world, SwipeState s, GameObject? levelCompletePanel, GameObject? pausePanel, float minLength)
    {
        var input = world.Input;
        if (input.touchCount == 0)
        {
            return null;
        }

        var t = input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            s.firstPressPos = t.position;
        }

        if (t.phase != TouchPhase.Ended || (levelCompletePanel?.activeSelf ?? false) || (pausePanel?.activeSelf ?? false) || s.firstPressPos is not { } from)
        {
            return null;
        }

        s.secondPressPos = t.position;
        s.currentSwipe = s.secondPressPos - from;
        // a touch that ends where it began asks for nothing, so the block's "no minimum" is a minimum of 0
        if (s.currentSwipe.Length() <= minLength)
        {
            return null;
        }

        s.currentSwipe = Vector2.Normalize(s.currentSwipe);
        return Direction(s.currentSwipe);
    }

    /// <summary>The roll asked for this frame: a held key, else a finished swipe; a touch over a control voids its swipe.</summary>
    public static Roll? Ask(World world, SwipeState s, GameObject? levelCompletePanel, GameObject? pausePanel, float minLength)
    {
        if (HeldKey(world.Input) is { } key)
        {
            return key;
        }

        if (PointerOverUi(world))
        {
            s.firstPressPos = null;
            return null;
        }

        return FinishedSwipe(world, s, levelCompletePanel, pausePanel, minLength);
    }
}
