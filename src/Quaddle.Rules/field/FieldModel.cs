namespace Quaddle.Rules;

/// <summary>
/// The level in play as the rules see it: a packed <see cref="GridModel"/> state, which body is steered, and each
/// switch's memory of a press. What a roll does is decided by <see cref="GridModel"/> (the same code the solver
/// and the server step); this model records its steps as a <see cref="MoveOutcome"/> for the play scene to animate.
/// </summary>
public sealed class FieldModel
{
    private readonly GridLevel _g;
    private readonly bool[] _used;
    private ulong _state;
    private FieldBody _fallen;
    private Coord[]? _fallenCells;

    public FieldModel(Map level)
        : this(GridLevel.From(level, out var why) ?? throw new ArgumentException(why, nameof(level)))
    {
    }

    public FieldModel(GridLevel level)
    {
        _g = level;
        _used = new bool[level.Map.Switches.Count];
        _state = StateBits.Whole(StateBits.Standing, Math.Max(level.StartCell, 0), level.InitialTiles());
    }

    public Map Level => _g.Map;

    /// <summary>The level's tables the rules step on.</summary>
    public GridLevel Grid => _g;

    public int L => _g.L;

    public int W => _g.W;

    /// <summary>The body the next roll moves.</summary>
    public FieldBody Control { get; private set; } = FieldBody.Block;

    /// <summary>The block is split into its two cubes.</summary>
    public bool IsSplit => StateBits.Shape(_state) == StateBits.Split;

    /// <summary>False once a move ended play (a fall, a break, the win) until the field is built again.</summary>
    public bool InPlay { get; private set; } = true;

    /// <summary>
    /// The cells under a body: the block's one or two (ordered by x, then y), a cube's one; where it dropped once it
    /// fell (possibly off the grid); none for a body not on the field.
    /// </summary>
    public IReadOnlyList<Coord> CellsOf(FieldBody body)
    {
        if (_fallenCells is not null && body == _fallen)
        {
            return _fallenCells;
        }

        var shape = StateBits.Shape(_state);
        return body switch
        {
            FieldBody.Block when shape != StateBits.Split => BlockCells(shape, StateBits.CellA(_state)),
            FieldBody.Cube0 when shape == StateBits.Split => new[] { _g.CoordOf(StateBits.CellA(_state)) },
            FieldBody.Cube1 when shape == StateBits.Split => new[] { _g.CoordOf(StateBits.CellB(_state)) },
            _ => Array.Empty<Coord>(),
        };
    }

    public bool InGrid(Coord c) => _g.InGrid(c.X, c.Y);

    /// <summary>Whether the cell's tile holds a body now (off the grid nothing does).</summary>
    public bool Solid(Coord c) => InGrid(c) && _g.Solid(_g.Cell(c.X, c.Y), StateBits.Switches(_state));

    /// <summary>Whether switch k has been pressed (a once switch then only flashes).</summary>
    public bool Used(int k) => _used[k];

    /// <summary>The block's first landing, on the start cell.</summary>
    public MoveOutcome Land()
    {
        var o = new MoveOutcome();
        _fallenCells = null;
        InPlay = true;
        var steps = new Recorder(this, o);
        return Ended(o, GridModel.Land(_g, ref _state, ref steps));
    }

    /// <summary>One roll of the body in control. A cube asked onto the other's cell is refused (<see cref="Outcome.Blocked"/>).</summary>
    public MoveOutcome Roll(Dir d)
    {
        var o = new MoveOutcome();
        if (!InPlay)
        {
            return o.Ends(Outcome.Blocked);
        }

        var steps = new Recorder(this, o);
        return Ended(o, GridModel.Roll(_g, ref _state, Control == FieldBody.Cube1 ? 1 : 0, d, ref steps));
    }

    /// <summary>Whether the body in control may roll this way: false for a cube asked onto the other's cell, or once play has ended.</summary>
    public bool Allows(Dir d)
    {
        if (!InPlay)
        {
            return false;
        }

        if (!IsSplit)
        {
            return true;
        }

        var me = Control == FieldBody.Cube1 ? StateBits.CellB(_state) : StateBits.CellA(_state);
        var other = Control == FieldBody.Cube1 ? StateBits.CellA(_state) : StateBits.CellB(_state);
        var (x, y) = GridModel.CubeTarget(me % L, me / L, d);
        return !InGrid(new Coord(x, y)) || _g.Cell(x, y) != other;
    }

    /// <summary>Passes control to the other cube; false when the block is whole or play has ended.</summary>
    public bool Pass()
    {
        if (!IsSplit || !InPlay)
        {
            return false;
        }

        Control = Control == FieldBody.Cube0 ? FieldBody.Cube1 : FieldBody.Cube0;
        return true;
    }

    /// <summary>Everything a move can change, to be given back by <see cref="Restore"/>.</summary>
    public FieldModelState Save() => new(_state, Control, InPlay, _used.ToArray(), _fallen, _fallenCells);

    public void Restore(FieldModelState s)
    {
        _state = s.State;
        Control = s.Control;
        InPlay = s.InPlay;
        _fallen = s.Fallen;
        _fallenCells = s.FallenCells?.ToArray();
        for (var k = 0; k < _used.Length; k++)
        {
            _used[k] = s.Used[k];
        }
    }

    /// <summary>
    /// This state packed for the grid model of <paramref name="g"/> (made from the same level), with the cube in
    /// control (0 for "DBlock", 1 for "DBlock1"); null once play has ended.
    /// </summary>
    public (ulong State, int Control)? Pack(GridLevel g)
    {
        if (!InPlay)
        {
            return null;
        }

        var cube = IsSplit && Control == FieldBody.Cube1 ? 1 : 0;
        if (ReferenceEquals(g, _g))
        {
            return (_state, cube);
        }

        // another model of the same level numbers its switch bits the same way
        return g.TileBits == _g.TileBits && g.OnceBits == _g.OnceBits ? (_state, cube) : null;
    }

    private MoveOutcome Ended(MoveOutcome o, Outcome end)
    {
        if (end is Outcome.Fell or Outcome.Won)
        {
            InPlay = false;
        }

        if (end != Outcome.Blocked)
        {
            // a split hands control to "DBlock"; a join gives it back to the block
            Control = !IsSplit ? FieldBody.Block : Control == FieldBody.Block ? FieldBody.Cube0 : Control;
        }

        return o.Ends(end);
    }

    private Coord[] BlockCells(int shape, int cell)
    {
        var c = _g.CoordOf(cell);
        return shape == StateBits.Standing ? new[] { c }
            : shape == StateBits.AlongX ? new[] { c, new Coord(c.X + 1, c.Y) }
            : new[] { c, new Coord(c.X, c.Y + 1) };
    }

    private Coord[] Cells(int shape, int cell) => shape == StateBits.Split ? new[] { _g.CoordOf(cell) } : BlockCells(shape, cell);

    /// <summary>Writes the rules' steps down as the scene shows them.</summary>
    private readonly struct Recorder : IStepSink
    {
        private readonly FieldModel _m;
        private readonly MoveOutcome _o;

        public Recorder(FieldModel m, MoveOutcome o)
        {
            _m = m;
            _o = o;
        }

        public void StartFalls() => Fall(FieldBody.Block, new[] { _m.Level.StartPos });

        public void RollFalls(int shape, int cell, Dir d)
        {
            var (x, y, ns) = GridModel.Target(shape, cell % _m.L, cell / _m.L, d);
            Fall(FieldBody.Block, ns == StateBits.Standing ? new[] { new Coord(x, y) }
                : new[] { new Coord(x, y), ns == StateBits.AlongX ? new Coord(x + 1, y) : new Coord(x, y + 1) });
        }

        public void CubeRollFalls(FieldBody cube, int cell, Dir d)
        {
            var (x, y) = GridModel.CubeTarget(cell % _m.L, cell / _m.L, d);
            Fall(cube, new[] { new Coord(x, y) });
        }

        public void Falls(FieldBody body, int shape, int cell) => Fall(body, _m.Cells(shape, cell));

        public void Rests(FieldBody body, int shape, int cell) => _o.Add(new SettleStep(SettleKind.Rests, body, _m.Cells(shape, cell)));

        public void Presses(FieldBody body, int k, bool changed, ulong switches)
        {
            var s = _m.Level.Switches[k];
            var tiles = new List<TileChange>();
            foreach (var c in s.LinkedSquares)
            {
                if (_m.InGrid(c))
                {
                    tiles.Add(new TileChange(c, _m._g.Solid(_m._g.Cell(c.X, c.Y), switches)));
                }
            }

            // remembered with the press itself
            _m._used[k] = true;
            _o.Add(new SettleStep(SettleKind.Press, body, new[] { s.Pos }) { Switch = k, Tiles = tiles, Changed = changed });
        }

        public void Splits(int k)
        {
            var links = _m.Level.Switches[k].LinkedSquares;
            _o.Add(new SettleStep(SettleKind.Split, FieldBody.Block, new[] { links[0], links[1] }) { Switch = k });
        }

        public void SplitFalls(FieldBody cube, int k) =>
            Fall(cube, new[] { _m.Level.Switches[k].LinkedSquares[cube == FieldBody.Cube0 ? 0 : 1] });

        public void Lands(FieldBody cube, int cell) => _o.Add(new SettleStep(SettleKind.Lands, cube, new[] { _m._g.CoordOf(cell) }));

        public void Joins(int shape, int cell) => _o.Add(new SettleStep(SettleKind.Join, FieldBody.Block, _m.BlockCells(shape, cell)));

        public void Breaks(int cell) => _o.Add(new SettleStep(SettleKind.Break, FieldBody.Block, new[] { _m._g.CoordOf(cell) }));

        public void Wins(int cell) => _o.Add(new SettleStep(SettleKind.Win, FieldBody.Block, new[] { _m._g.CoordOf(cell) }));

        private void Fall(FieldBody body, Coord[] cells)
        {
            _m._fallen = body;
            _m._fallenCells = cells;
            _o.Add(new SettleStep(SettleKind.Falls, body, cells));
        }
    }
}
