using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// How a block rolls: the 1 × 1 × 2 block ("Block") and each split cube ("DBlock", "DBlock1") tip over a bottom
/// edge by 90° in timed turns, then rest, and hand their new place to <see cref="RollSettle"/>, which applies what
/// the cells there do. Which body rolls, and when, is decided by <see cref="MoveGate"/>.
/// </summary>
public sealed class RollingBody : Behaviour
{
    /// <summary>Pivot rig for rolls toward −x and −z; shared by the block and the cubes.</summary>
    public Transform Left = null!;

    /// <summary>Pivot rig for rolls toward +x and +z.</summary>
    public Transform Right = null!;

    /// <summary>Centres of the body's two halves (both at the centre of a cube).</summary>
    public Transform Top = null!;
    public Transform Bottom = null!;

    /// <summary>Seconds waited after each turn of a roll.</summary>
    public float speed = 0.01f;

    /// <summary>Degrees per turn: a roll is 90 ÷ step turns.</summary>
    public int step = 9;

    /// <summary>The body has been placed and has not landed yet.</summary>
    public bool firstTime = true;

    public AudioSource? sound;
    public bool soundOn = true;

    /// <summary>A single cube of a split block rather than the whole block.</summary>
    public bool isCube;

    public RollSettle settle = null!;

    /// <summary>The body has left play (dropping off the field, or sinking into the goal); a roll still running then settles nothing.</summary>
    public bool LeftPlay { get; internal set; }

    /// <summary>The body stands on one cell (always so for a cube).</summary>
    public bool Standing => isCube || Cells.Count == 1;

    /// <summary>The cells under the body, ordered by x then y.</summary>
    public IReadOnlyList<Coord> Cells
    {
        get
        {
            var a = CellAt(Top.position);
            var b = CellAt(Bottom.position);
            return a == b ? new[] { a } : new[] { a, b }.OrderBy(c => c.X).ThenBy(c => c.Y).ToArray();
        }
    }

    private static Coord CellAt(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    /// <summary>Starts a counted, timed roll.</summary>
    public void StartRoll(Roll roll)
    {
        Sounds.PlayOrStop(sound, soundOn);
        StartCoroutine(Turns(roll));
    }

    private IEnumerator Turns(Roll roll)
    {
        settle.setMoves(settle.moves + 1);
        HoldHeight();
        // the pivot is taken once: the rigs may be moved for another body while this one turns
        var (pivot, axis) = Pivot(roll);
        for (var i = 0; i < 90 / step; i++)
        {
            transform.RotateAround(pivot, axis, step);
            yield return Wait.Seconds(speed);
        }

        // a body that dropped off the field on the way has nothing left to settle
        if (!LeftPlay)
        {
            Rest();
            settle.RollEnded(this);
        }
    }

    /// <summary>The same roll in one 90° turn, not counted: the block tipping over the two cubes it joins.</summary>
    public void Tip(Roll roll)
    {
        HoldHeight();
        var (pivot, axis) = Pivot(roll);
        transform.RotateAround(pivot, axis, 90);
        Rest();
    }

    /// <summary>Pivot (a bottom edge of a rig) and axis of each roll: up −x, down +x, right +z, left −z.</summary>
    private (Vector3 Pivot, Vector3 Axis) Pivot(Roll roll) => roll switch
    {
        Roll.Up => (Left.GetChild(0).position, new Vector3(0, 0, 1)),
        Roll.Down => (Right.GetChild(2).position, new Vector3(0, 0, -1)),
        Roll.Right => (Right.GetChild(1).position, new Vector3(1, 0, 0)),
        _ => (Left.GetChild(3).position, new Vector3(-1, 0, 0)),
    };

    private void HoldHeight() => gameObject.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);

    /// <summary>
    /// Where the roll left the body: Top becomes the half at the larger coordinate, the block notes whether it
    /// stands, and the rigs go under the halves so the next roll pivots on the outer edge in its direction.
    /// </summary>
    private void Rest()
    {
        var d = Top.position - Bottom.position;
        if (d.X < -0.01f || d.Y < -0.01f || d.Z < -0.01f)
        {
            (Top.position, Bottom.position) = (Bottom.position, Top.position);
        }

        if (!isCube)
        {
            settle.isUp = d.Y > 0.01f || d.Y < -0.01f;
        }

        PlaceRigs();
    }

    /// <summary>Standing, both rigs on the lower half; lying, Right on the half at the larger coordinate, Left on the other.</summary>
    internal void PlaceRigs()
    {
        if (Standing)
        {
            Left.position = transform.GetChild(1).position;
            Right.position = Left.position;
        }
        else
        {
            Right.position = transform.GetChild(0).position;
            Left.position = transform.GetChild(1).position;
        }
    }

    /// <summary>The first touch of a floor tile (or of the goal) after the body was placed is its landing.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (!firstTime || !(collision.gameObject.CompareTag("Floor") || collision.gameObject.CompareTag("Hole")))
        {
            return;
        }

        World.Run.Log.LogDebug("{Body} landed on {Tile}", gameObject.name, collision.gameObject.name);
        Landing.RestOn(gameObject, collision.gameObject);
        firstTime = false;
        settle.Landed(this);
    }
}
