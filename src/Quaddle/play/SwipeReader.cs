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

/// <summary>Shared by the block and the cubes: which held arrow key or finished swipe asks for a roll.</summary>
internal static class SwipeReader
{
    /// <summary>Marks a touch that began over a control: it is no swipe.</summary>
    public static readonly Vector2 vectorKherya = new(9393939, 9393939);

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
    public static Roll? FinishedSwipe(World world, ref Vector2 firstPressPos, ref Vector2 secondPressPos, ref Vector2 currentSwipe,
        GameObject? lvlcompleted, GameObject? pause, float minLength)
    {
        var input = world.Input;
        if (input.touchCount == 0)
        {
            return null;
        }

        var t = input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            firstPressPos = t.position;
        }

        if (t.phase != TouchPhase.Ended || (lvlcompleted?.activeSelf ?? false) || (pause?.activeSelf ?? false) || firstPressPos == vectorKherya)
        {
            return null;
        }

        secondPressPos = t.position;
        currentSwipe = secondPressPos - firstPressPos;
        // a touch that ends where it began asks for nothing, so the block's "no minimum" is a minimum of 0
        if (currentSwipe.Length() <= minLength)
        {
            return null;
        }

        currentSwipe = Vector2.Normalize(currentSwipe);
        return Direction(currentSwipe);
    }

    /// <summary>The roll asked for this frame: a held key, else a finished swipe; a touch over a control marks its swipe void.</summary>
    public static Roll? Ask(World world, ref Vector2 firstPressPos, ref Vector2 secondPressPos, ref Vector2 currentSwipe,
        GameObject? lvlcompleted, GameObject? pause, float minLength)
    {
        if (HeldKey(world.Input) is { } key)
        {
            return key;
        }

        if (PointerOverUi(world))
        {
            firstPressPos = vectorKherya;
            return null;
        }

        return FinishedSwipe(world, ref firstPressPos, ref secondPressPos, ref currentSwipe, lvlcompleted, pause, minLength);
    }
}
