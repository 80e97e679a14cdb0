using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The one place where a roll or a landing settles. When the block or a cube comes to rest its effects are
/// applied in this order, each step looking at the cells as the one before left them:
/// landing (a body over a passable cell drops instead), switches under it (in the level's switch order),
/// a fragile tile under the standing block, the goal under the standing block, and falls through cells a
/// switch has just removed. Only then does <see cref="MoveGate"/> take moves again. No step waits on a timer.
/// </summary>
public sealed class RollSettle
{
    public required MoveGate Gate { get; init; }
    public required RollingBody Block { get; init; }
    public required RollingBody Cube0 { get; init; }
    public required RollingBody Cube1 { get; init; }

    /// <summary>The root of the play field, parent of every tile and plate.</summary>
    public required GameObject Map { get; init; }

    /// <summary>The bobbing marker over the cube in control, while one is shown.</summary>
    public GameObject? Marker { get; private set; }

    /// <summary>The HUD controls play shows and hides.</summary>
    public PlayControls Controls { get; } = new();

    /// <summary>What the marker is cloned from ("index").</summary>
    public GameObject? MarkerTemplate { get; init; }

    /// <summary>The counted moves of this level, for undo.</summary>
    public UndoHistory History { get; }

    public RollSettle() => History = new UndoHistory(this);

    /// <summary>The counted moves of the level being played.</summary>
    public int moves { get; private set; }

    /// <summary>The block stands on its 1 × 1 end.</summary>
    public bool isUp { get; set; } = true;

    /// <summary>The block's velocity when the level started, given back to it after every rebuild.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Sets the move count and the "{0} moves" text of the scene's counter.</summary>
    public void setMoves(int m)
    {
        moves = m;
        var counter = World.Find("Canvas")?.FindChild("moves")?.GetComponent<Engine.UI.UiText>();
        if (counter is not null)
        {
            counter.text = Globals.MovesText(m);
        }
    }

    internal World World => Gate.World;

    /// <summary>A timed roll has ended with the body at rest on its new cells.</summary>
    internal void RollEnded(RollingBody body)
    {
        if (body.isCube && Join(body))
        {
            return;
        }

        Settle(body);
    }

    /// <summary>A body placed over the field (the block at its start, a cube after a split) has come down.</summary>
    internal void Landed(RollingBody body)
    {
        if (!body.isCube)
        {
            if (World.Run.Player.play.IsTestPlay)
            {
                Controls.TestPlayComplete?.SetActive(false);
                Controls.TestPlayCancel?.SetActive(true);
            }

            isUp = true;
            moves = 0;
        }

        if (Gate.inControl == body)
        {
            body.PlaceRigs();
        }

        Gate.Landed();
        Settle(body);
    }

    private void Settle(RollingBody body)
    {
        var cells = body.Cells;
        // 1. landing: a body over a passable cell cannot rest there
        if (PassableUnder(cells) is { } hole)
        {
            Drop(body, hole);
            return;
        }

        // 2. switches, in the level's order; a split takes the block away, so the plates after it see no standing block
        var standingBlock = !body.isCube && body.Standing;
        var split = false;
        foreach (var plate in PlatesUnder(cells))
        {
            split |= plate.Press(standingBlock && !split, this);
        }

        if (split)
        {
            return;
        }

        if (standingBlock)
        {
            var tile = TileAt(cells[0])?.GetComponent<Fall>();
            // 3. a fragile tile gives way under the standing block
            if (tile is { isFragile: true })
            {
                tile.Break(body);
                return;
            }

            // 4. the goal takes the standing block
            if (tile is { isGoal: true })
            {
                tile.Swallow(body);
                return;
            }
        }

        // 5. falls: a switch may have taken away a tile under a body resting on the field
        foreach (var resting in OnField())
        {
            if (PassableUnder(resting.Cells) is { } removed)
            {
                Drop(resting, removed);
                return;
            }
        }

        Gate.Settled();
    }

    /// <summary>The block, or the landed cubes of a split block.</summary>
    private IEnumerable<RollingBody> OnField()
    {
        if (Gate.inControl == Block)
        {
            yield return Block;
            yield break;
        }

        foreach (var cube in new[] { Cube0, Cube1 })
        {
            if (!cube.firstTime && !cube.LeftPlay)
            {
                yield return cube;
            }
        }
    }

    private void Drop(RollingBody body, Fall through)
    {
        World.Run.Log.LogDebug("{Body} drops through {Tile}", body.gameObject.name, through.gameObject.name);
        through.DropThrough(body);
    }

    /// <summary>A grid tile by its cell's name, else a tile of the ring around the grid at that cell.</summary>
    private GameObject? TileAt(Coord c)
    {
        if (World.Find("/Map/" + c) is { } tile)
        {
            return tile;
        }

        return Map.Children.FirstOrDefault(t => t.name == "rim" && MathF.Round(t.transform.position.X) == c.X && MathF.Round(t.transform.position.Z) == c.Y);
    }

    private Fall? PassableUnder(IReadOnlyList<Coord> cells)
    {
        foreach (var c in cells)
        {
            if (TileAt(c)?.GetComponent<Fall>() is { isEmpty: true } passable)
            {
                return passable;
            }
        }

        return null;
    }

    private IEnumerable<Switch> PlatesUnder(IReadOnlyList<Coord> cells) =>
        Map.Children.Select(p => p.GetComponent<Switch>()).OfType<Switch>().Where(s => cells.Contains(s.myStruct.Pos)).ToList();

    /// <summary>Joins the cubes into a lying block when this cube ends next to the other one.</summary>
    private bool Join(RollingBody cube)
    {
        var other = cube == Cube0 ? Cube1 : Cube0;
        var p = cube.transform.position;
        var q = other.transform.position;
        var b = Block.transform.position.Y;
        (Vector3 At, Roll Tip)? join = null;
        if (Vector3.Distance(q, p + new Vector3(-1, 0, 0)) <= 0.1f)
        {
            join = (new Vector3(p.X + 1, b, p.Z), Roll.Up);
        }
        else if (Vector3.Distance(q, p + new Vector3(1, 0, 0)) <= 0.1f)
        {
            join = (new Vector3(p.X - 1, b, p.Z), Roll.Down);
        }
        else if (Vector3.Distance(q, p + new Vector3(0, 0, -1)) <= 0.1f)
        {
            join = (new Vector3(p.X, b, p.Z + 1), Roll.Left);
        }
        else if (Vector3.Distance(q, p + new Vector3(0, 0, 1)) <= 0.1f)
        {
            join = (new Vector3(p.X, b, p.Z - 1), Roll.Right);
        }

        if (join is not { } j)
        {
            return false;
        }

        // the block, still standing as it was when it split, stands beside this cube and tips over both cells
        World.Run.Log.LogDebug("cubes join at {At}", j.At);
        Block.transform.position = j.At;
        Block.PlaceRigs();
        ParkCubes();
        Gate.inControl = Block;
        Block.Tip(j.Tip);
        Settle(Block);
        return true;
    }

    private void ParkCubes()
    {
        foreach (var (cube, shift) in new[] { (Cube0, 999f), (Cube1, 995f) })
        {
            cube.gameObject.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);
            cube.transform.position += new Vector3(shift, 0, 0);
            cube.firstTime = true;
        }

        Controls.SwitchCube?.SetActive(false);
    }

    /// <summary>Removes the marker over the cube in control.</summary>
    public void RemoveMarker()
    {
        World.Destroy(Marker);
        Marker = null;
    }

    /// <summary>Shows the marker over the cube in control, unless it shows already.</summary>
    internal void ShowMarker()
    {
        if (MarkerTemplate is null || Marker is { Exists: true } || Gate.inControl is not { isCube: true } cube)
        {
            return;
        }

        var p = cube.transform.position;
        Marker = World.Clone(MarkerTemplate, new Vector3(p.X, SteerMarker.Height, p.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Marker.name = "index";
        Marker.SetActive(true);
        Marker.AddComponent<SteerMarker>().gate = Gate;
    }

    /// <summary>Passes control to the other cube of a split block; refused while a roll runs or moves are not taken.</summary>
    public bool PassControl()
    {
        if (!Gate.Accepting || (Gate.inControl != Cube0 && Gate.inControl != Cube1))
        {
            return false;
        }

        var now = Gate.inControl == Cube0 ? Cube1 : Cube0;
        Gate.inControl = now;
        History.Moves.Passed();
        now.PlaceRigs();
        // the marker follows whichever cube is steered
        ShowMarker();
        return true;
    }
}
