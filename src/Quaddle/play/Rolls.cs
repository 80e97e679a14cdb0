using System.Collections;
using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>The geometry the block and the cubes share: pivots, the turns of a roll, the halves and the rigs.</summary>
internal static class Rolls
{
    /// <summary>Pivot (a bottom edge of a rig) and axis of each roll: up −x, down +x, right +z, left −z.</summary>
    public static (Func<Vector3> Pivot, Vector3 Axis) Of(Roll roll, Transform left, Transform right) => roll switch
    {
        Roll.Up => (() => left.GetChild(0).position, new Vector3(0, 0, 1)),
        Roll.Down => (() => right.GetChild(2).position, new Vector3(0, 0, -1)),
        Roll.Right => (() => right.GetChild(1).position, new Vector3(1, 0, 0)),
        _ => (() => left.GetChild(3).position, new Vector3(-1, 0, 0)),
    };

    /// <summary>Counts the move, holds the body's height and turns it 90° in steps, waiting after each turn.</summary>
    public static IEnumerator Turns(GameObject body, Roll roll, Transform left, Transform right, int step, float speed, bool waitAfterLastTurn)
    {
        var (pivot, axis) = Of(roll, left, right);
        Globals.setMoves(Globals.moves + 1);
        body.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);
        var turns = 90 / step;
        for (var i = 0; i < turns; i++)
        {
            body.transform.RotateAround(pivot(), axis, step);
            if (waitAfterLastTurn || i < turns - 1)
            {
                yield return Wait.Seconds(speed);
            }
        }
    }

    /// <summary>Swaps the halves' positions when Top lies behind Bottom on any axis; returns Top − Bottom as found.</summary>
    public static Vector3 OrderHalves(Transform top, Transform bottom)
    {
        var d = top.position - bottom.position;
        if (d.X < -0.01f || d.Y < -0.01f || d.Z < -0.01f)
        {
            (top.position, bottom.position) = (bottom.position, top.position);
        }

        return d;
    }

    /// <summary>Standing, both rigs on the lower half; lying, Right on the half at the larger coordinate, Left on the other.</summary>
    public static void PlaceRigs(bool standing, Transform body, Transform left, Transform right)
    {
        if (standing)
        {
            left.position = body.GetChild(1).position;
            right.position = left.position;
        }
        else
        {
            right.position = body.GetChild(0).position;
            left.position = body.GetChild(1).position;
        }
    }

    /// <summary>
    /// Gives moves back once physics has stepped with the body where its roll left it, so the tiles under it are
    /// touched (switches, fragile tiles, the goal) before a held key can roll it away, in every frame phase.
    /// </summary>
    public static IEnumerator InputAfterNextStep(World world, Func<bool> mayGiveBack)
    {
        var step = world.Physics.Steps;
        while (world.Physics.Steps == step)
        {
            yield return null;
        }

        if (mayGiveBack())
        {
            Globals.input = true;
        }
    }
}
