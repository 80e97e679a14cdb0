using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// Where a roll or a landing settles on the scene. When the block or a cube comes to rest it asks the level's
/// <see cref="FieldModel"/> what the move did and shows the steps in their order: the presses with the tiles they
/// set, a split, a join, a fragile tile giving way, the win, a fall. Only then does <see cref="MoveGate"/> take
/// moves again. No step waits on a timer, and nothing here decides a rule.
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

    /// <summary>The level in play as the rules see it: the truth of where the bodies are and which tiles hold.</summary>
    public FieldModel? Model { get; private set; }

    /// <summary>The built field's tiles and plates, reached by cell and by switch order.</summary>
    public FieldCells Cells { get; private set; } = FieldCells.None;

    // what a split has still to show once its cubes come down
    private readonly Queue<SettleStep> _afterLanding = new();

    // the outcome of the roll under way, decided as it starts
    private MoveOutcome? _rolling;

    /// <summary>A field has been built for a level: a fresh model of it, and the table of its tiles.</summary>
    internal void Play(GridLevel level, FieldCells cells)
    {
        Model = new FieldModel(level);
        Cells = cells;
        _rolling = null;
        _afterLanding.Clear();
    }

    /// <summary>Whether the rules let the body in control roll this way (a cube does not roll onto the other).</summary>
    internal bool CanRoll(Roll roll) => Model is null || Model.Allows((Dir)roll);

    /// <summary>A counted roll starts: the model plays it now, so the scene only shows what it decided (a drop on the way included).</summary>
    internal void RollStarts(Roll roll) => _rolling = Model?.Roll((Dir)roll);

    /// <summary>A timed roll has ended with the body at rest on its new cells.</summary>
    internal void RollEnded(RollingBody body)
    {
        var outcome = _rolling;
        _rolling = null;
        if (outcome is null)
        {
            Gate.Settled();
            return;
        }

        Show(outcome, body);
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
        if (!body.isCube)
        {
            if (Model is null)
            {
                Gate.Settled();
                return;
            }

            Show(Model.Land(), body);
            return;
        }

        // a cube of a split: the steps of its own landing, up to the other cube's
        var steps = new List<SettleStep>();
        if (_afterLanding.TryPeek(out var first) && first.Kind == SettleKind.Lands && first.Body == Which(body))
        {
            steps.Add(_afterLanding.Dequeue());
            while (_afterLanding.TryPeek(out var next) && next.Kind != SettleKind.Lands)
            {
                steps.Add(_afterLanding.Dequeue());
            }
        }

        ShowSteps(steps, body, waitsForLandings: _afterLanding.Count > 0);
    }

    /// <summary>Shows a move's outcome on the scene, step by step; a split leaves the cubes' landings for when they come down.</summary>
    private void Show(MoveOutcome outcome, RollingBody body)
    {
        if (outcome.End == Outcome.Blocked)
        {
            Gate.Settled();
            return;
        }

        var steps = new List<SettleStep>();
        var split = false;
        foreach (var step in outcome.Steps)
        {
            if (split)
            {
                _afterLanding.Enqueue(step);
            }
            else
            {
                steps.Add(step);
                split = step.Kind == SettleKind.Split;
            }
        }

        ShowSteps(steps, body, waitsForLandings: split);
    }

    private void ShowSteps(IReadOnlyList<SettleStep> steps, RollingBody body, bool waitsForLandings)
    {
        foreach (var step in steps)
        {
            var who = BodyOf(step.Body);
            switch (step.Kind)
            {
                case SettleKind.Join:
                    Join(body);
                    body = Block;
                    break;
                case SettleKind.Press:
                    Cells.Plates[step.Switch].Show(step, Cells);
                    break;
                case SettleKind.Split:
                    Cells.Plates[step.Switch].Split(this);
                    break;
                case SettleKind.Break:
                    Cells.TileAt(step.Cells[0])?.Break(who);
                    return;
                case SettleKind.Win:
                    Cells.TileAt(step.Cells[0])?.Swallow(who);
                    return;
                case SettleKind.Falls:
                    Drop(who, step.Cells);
                    return;
            }
        }

        if (!waitsForLandings)
        {
            Gate.Settled();
        }
    }

    private RollingBody BodyOf(FieldBody b) => b switch
    {
        FieldBody.Block => Block,
        FieldBody.Cube0 => Cube0,
        _ => Cube1,
    };

    private FieldBody Which(RollingBody body) => body == Cube0 ? FieldBody.Cube0 : body == Cube1 ? FieldBody.Cube1 : FieldBody.Block;

    /// <summary>The body drops through the first passable tile under it (a cell beyond the ring has none: any tile of the field serves).</summary>
    private void Drop(RollingBody body, IReadOnlyList<Coord> cells)
    {
        var through = cells.Select(Cells.TileAt).FirstOrDefault(t => t is { isEmpty: true })
            ?? cells.Select(Cells.TileAt).FirstOrDefault(t => t is not null);
        if (through is null)
        {
            World.Run.Log.LogWarning("{Body} falls where the field has no tile", body.gameObject.name);
            return;
        }

        World.Run.Log.LogDebug("{Body} drops through {Tile}", body.gameObject.name, through.gameObject.name);
        through.DropThrough(body);
    }

    /// <summary>Shows the join the rules decided: the block stands beside this cube and tips over both cells.</summary>
    private void Join(RollingBody cube)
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
            World.Run.Log.LogWarning("cubes join but do not lie side by side");
            return;
        }

        // the block, still standing as it was when it split, stands beside this cube and tips over both cells
        World.Run.Log.LogDebug("cubes join at {At}", j.At);
        Block.transform.position = j.At;
        Block.PlaceRigs();
        ParkCubes();
        Gate.inControl = Block;
        Block.Tip(j.Tip);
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
        Model?.Pass();
        History.Moves.Passed();
        now.PlaceRigs();
        // the marker follows whichever cube is steered
        ShowMarker();
        return true;
    }
}
