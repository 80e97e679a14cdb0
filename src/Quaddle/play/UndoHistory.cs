using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The field as it was before each counted move of this level, so a move can be taken back: where the block or the
/// cubes lie and which is steered, every switch-controlled tile and every switch's once memory, and the move count.
/// It lives as long as the level: a fall's rebuild keeps it (the move that fell can be taken back once the field is
/// back), a start over (Retry, restart, the next level) clears it. Nothing here touches progress or anything online.
/// </summary>
public sealed class UndoHistory
{
    private readonly RollSettle _settle;
    private readonly Stack<FieldSnapshot> _before = new();

    internal UndoHistory(RollSettle settle) => this._settle = settle;

    /// <summary>Moves that can be taken back.</summary>
    public int Count => _before.Count;

    /// <summary>The moves of this field, taken back with it.</summary>
    public MoveRecord Moves { get; } = new();

    /// <summary>Notes the field as it is now, at rest, before a counted move starts.</summary>
    internal void Record(Roll roll)
    {
        _before.Push(FieldSnapshot.Take(_settle));
        Moves.Rolled(roll);
    }

    internal void Clear()
    {
        _before.Clear();
        Moves.Clear();
    }

    /// <summary>Puts the field back as it was before the last counted move; false when there is none to take back.</summary>
    internal bool Undo()
    {
        if (!_before.TryPop(out var s))
        {
            return false;
        }

        _settle.World.Run.Log.LogDebug("undo to {Moves} moves", s.Moves);
        s.Restore(_settle);
        Moves.Undone();
        return true;
    }
}

/// <summary>
/// One moment of the field at rest, taken before a move and put back by undo: the model's state, which the tiles
/// and plates are shown from again, and the bodies' poses, the block's stance and the move count.
/// </summary>
internal sealed record FieldSnapshot(
    BodyPose Block,
    BodyPose Cube0,
    BodyPose Cube1,
    int InControl,
    bool IsUp,
    int Moves,
    FieldModelState? Model)
{
    public static FieldSnapshot Take(RollSettle s)
    {
        var control = s.Gate.inControl == s.Cube0 ? 1 : s.Gate.inControl == s.Cube1 ? 2 : 0;
        return new FieldSnapshot(BodyPose.Of(s.Block), BodyPose.Of(s.Cube0), BodyPose.Of(s.Cube1), control, s.isUp, s.moves, s.Model?.Save());
    }

    /// <summary>
    /// Puts this moment back on the field there is now: the same one, or the one rebuilt after a fall from the same
    /// level, whose table has the same cells and plates.
    /// </summary>
    public void Restore(RollSettle s)
    {
        var plates = s.Cells.Plates;
        // a flash still running would settle a tile's look and the once memory after this
        foreach (var plate in plates)
        {
            plate.StopAllCoroutines();
            plate.flashes = 0;
        }

        if (Model is not null && s.Model is { } model)
        {
            model.Restore(Model);
            ShowTiles(s, model);
        }

        Block.ApplyTo(s.Block);
        Cube0.ApplyTo(s.Cube0);
        Cube1.ApplyTo(s.Cube1);
        var body = InControl switch
        {
            1 => s.Cube0,
            2 => s.Cube1,
            _ => s.Block,
        };
        s.Gate.inControl = body;
        body.PlaceRigs();
        s.isUp = IsUp;
        s.setMoves(Moves);

        var split = body.isCube;
        s.Controls.SwitchCube?.SetActive(split);
        if (split)
        {
            s.ShowMarker();
        }
        else
        {
            s.RemoveMarker();
        }
    }

    /// <summary>Every tile a switch sets, and every plate's memory, as the model has them.</summary>
    private static void ShowTiles(RollSettle s, FieldModel model)
    {
        var plates = s.Cells.Plates;
        for (var k = 0; k < plates.Count; k++)
        {
            plates[k].pressed = model.Used(k);
        }

        if (plates.Count == 0)
        {
            return;
        }

        var looks = plates[0].materials;
        foreach (var sw in model.Level.Switches.Where(w => !w.Divide))
        {
            foreach (var c in sw.LinkedSquares)
            {
                if (!model.InGrid(c) || s.Cells.TileAt(c) is not { } tile)
                {
                    continue;
                }

                var passable = !model.Solid(c);
                tile.gameObject.GetComponent<BoxCollider>()!.isTrigger = passable;
                tile.isEmpty = passable;
                if (tile.gameObject.GetComponent<MeshRenderer>() is { } look)
                {
                    look.material = looks[passable ? 0 : 1];
                }
            }
        }
    }
}


/// <summary>Where a body lies and how its rigid body is held.</summary>
internal readonly record struct BodyPose(Vector3 Position, Quaternion Rotation, Vector3 Top, Vector3 Bottom, RigidbodyConstraints Constraints, bool Gravity, bool FirstTime)
{
    public static BodyPose Of(RollingBody b)
    {
        var rb = b.gameObject.GetComponent<Rigidbody>()!;
        var t = b.transform;
        return new BodyPose(t.position, t.rotation, b.Top.localPosition, b.Bottom.localPosition, rb.constraints, rb.useGravity, b.firstTime);
    }

    public void ApplyTo(RollingBody b)
    {
        b.StopAllCoroutines();
        var t = b.transform;
        t.position = Position;
        t.rotation = Rotation;
        b.Top.localPosition = Top;
        b.Bottom.localPosition = Bottom;
        var rb = b.gameObject.GetComponent<Rigidbody>()!;
        rb.constraints = Constraints;
        rb.useGravity = Gravity;
        rb.velocity = Vector3.Zero;
        b.firstTime = FirstTime;
        b.LeftPlay = false;
    }
}
