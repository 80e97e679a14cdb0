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

    public static Vector2 Normalised(Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
}
