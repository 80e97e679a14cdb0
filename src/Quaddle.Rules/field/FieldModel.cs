namespace Quaddle.Rules;

/// <summary>
/// The level in play as the rules see it, and the one place that decides what a roll does. A roll or a landing
/// settles in this order, each step seeing the cells as the one before left them: landing (a body over a passable
/// cell or off the grid drops instead), the plates under it in the level's switch order (light under anything,
/// heavy and split only under the standing block; a split takes the block away and the cubes come down, "DBlock1"
/// first, each pressing the light plates it lands on, unless either is over a gap), a fragile tile under the
/// standing block, the goal under the standing block, and last a body left over a cell a press has just removed
/// drops. A cube ending beside the other joins it: the block then settles over both cells. The play scene
/// animates the <see cref="MoveOutcome"/>.
/// </summary>
public sealed class FieldModel
{
    private readonly HashSet<Coord> _fragile;
    private readonly List<int>[] _platesAt;
    private readonly bool[] _solid;
    private readonly bool[] _used;
    private bool _split;
    private Coord[] _block;
    private Coord _cube0;
    private Coord _cube1;

    public FieldModel(Map level)
    {
        Level = level;
        L = level.L;
        W = level.W;
        _fragile = level.Fragile.Where(c => c != level.Hole).ToHashSet();
        _solid = new bool[L * W];
        Array.Fill(_solid, true);
        foreach (var c in level.Empty)
        {
            // the goal is a tile even when also listed as missing
            if (InGrid(c) && c != level.Hole)
            {
                _solid[Index(c)] = false;
            }
        }

        _platesAt = new List<int>[L * W];
        for (var i = 0; i < _platesAt.Length; i++)
        {
            _platesAt[i] = new List<int>();
        }

        for (var k = 0; k < level.Switches.Count; k++)
        {
            if (InGrid(level.Switches[k].Pos))
            {
                _platesAt[Index(level.Switches[k].Pos)].Add(k);
            }
        }

        _used = new bool[level.Switches.Count];
        _block = new[] { level.StartPos };
    }

    public Map Level { get; }

    public int L { get; }

    public int W { get; }

    /// <summary>The body the next roll moves.</summary>
    public FieldBody Control { get; private set; } = FieldBody.Block;

    /// <summary>The block is split into its two cubes.</summary>
    public bool IsSplit => _split;

    /// <summary>False once a move ended play (a fall, a break, the win) until the field is built again.</summary>
    public bool InPlay { get; private set; } = true;

    /// <summary>The cells under a body: the block's one or two (ordered by x, then y), a cube's one.</summary>
    public IReadOnlyList<Coord> CellsOf(FieldBody body) => body switch
    {
        FieldBody.Block => _block,
        FieldBody.Cube0 => new[] { _cube0 },
        _ => new[] { _cube1 },
    };

    public bool InGrid(Coord c) => c.X >= 0 && c.Y >= 0 && c.X < L && c.Y < W;

    /// <summary>Whether the cell's tile holds a body now (off the grid nothing does).</summary>
    public bool Solid(Coord c) => InGrid(c) && _solid[Index(c)];

    /// <summary>Whether switch k has been pressed (a once switch then only flashes).</summary>
    public bool Used(int k) => _used[k];

    /// <summary>The block's first landing, on the start cell.</summary>
    public MoveOutcome Land()
    {
        var o = new MoveOutcome();
        _split = false;
        Control = FieldBody.Block;
        _block = new[] { Level.StartPos };
        InPlay = true;
        return Settle(o, FieldBody.Block, _block);
    }

    /// <summary>One roll of the body in control. A cube asked onto the other's cell is refused (<see cref="Outcome.Blocked"/>).</summary>
    public MoveOutcome Roll(Dir d)
    {
        var o = new MoveOutcome();
        if (!InPlay)
        {
            return o.Ends(Outcome.Blocked);
        }

        if (!_split)
        {
            var shape = _block.Length == 1 ? StateBits.Standing : _block[0].X != _block[1].X ? StateBits.AlongX : StateBits.AlongZ;
            var (x, y, ns) = GridModel.Target(shape, _block[0].X, _block[0].Y, d);
            var first = new Coord(x, y);
            _block = ns == StateBits.Standing ? new[] { first } : new[] { first, ns == StateBits.AlongX ? new Coord(x + 1, y) : new Coord(x, y + 1) };
            return Settle(o, FieldBody.Block, _block);
        }

        var me = Control == FieldBody.Cube0 ? _cube0 : _cube1;
        var other = Control == FieldBody.Cube0 ? _cube1 : _cube0;
        var n = d switch
        {
            Dir.Up => new Coord(me.X - 1, me.Y),
            Dir.Down => new Coord(me.X + 1, me.Y),
            Dir.Left => new Coord(me.X, me.Y - 1),
            _ => new Coord(me.X, me.Y + 1),
        };
        if (n == other)
        {
            return o.Ends(Outcome.Blocked);
        }

        SetCube(Control, n);
        if (!Solid(n))
        {
            return Falls(o, Control, new[] { n });
        }

        if (Math.Abs(n.X - other.X) + Math.Abs(n.Y - other.Y) == 1)
        {
            // the cube leaves before it is seen on its new cell; the block tips over both
            _split = false;
            Control = FieldBody.Block;
            _block = new[] { n, other }.OrderBy(c => c.X).ThenBy(c => c.Y).ToArray();
            o.Add(new SettleStep(SettleKind.Join, FieldBody.Block, _block));
            return Settle(o, FieldBody.Block, _block);
        }

        o.Add(new SettleStep(SettleKind.Rests, Control, new[] { n }));
        PressLight(o, Control, n);
        return FallsThroughRemoved(o);
    }

    /// <summary>Whether the body in control may roll this way: false for a cube asked onto the other's cell, or once play has ended.</summary>
    public bool Allows(Dir d)
    {
        if (!InPlay)
        {
            return false;
        }

        if (!_split)
        {
            return true;
        }

        var me = Control == FieldBody.Cube0 ? _cube0 : _cube1;
        var other = Control == FieldBody.Cube0 ? _cube1 : _cube0;
        return d switch
        {
            Dir.Up => new Coord(me.X - 1, me.Y),
            Dir.Down => new Coord(me.X + 1, me.Y),
            Dir.Left => new Coord(me.X, me.Y - 1),
            _ => new Coord(me.X, me.Y + 1),
        } != other;
    }

    /// <summary>Passes control to the other cube; false when the block is whole or play has ended.</summary>
    public bool Pass()
    {
        if (!_split || !InPlay)
        {
            return false;
        }

        Control = Control == FieldBody.Cube0 ? FieldBody.Cube1 : FieldBody.Cube0;
        return true;
    }

    /// <summary>Everything a move can change, to be given back by <see cref="Restore"/>.</summary>
    public FieldModelState Save() =>
        new(_split, _split ? new[] { _cube0, _cube1 } : _block.ToArray(), Control, InPlay, _solid.ToArray(), _used.ToArray());

    public void Restore(FieldModelState s)
    {
        _split = s.IsSplit;
        if (_split)
        {
            _cube0 = s.Cells[0];
            _cube1 = s.Cells[1];
        }
        else
        {
            _block = s.Cells.ToArray();
        }

        Control = s.Control;
        InPlay = s.InPlay;
        for (var i = 0; i < _solid.Length; i++)
        {
            _solid[i] = s.Solid[i];
        }

        for (var k = 0; k < _used.Length; k++)
        {
            _used[k] = s.Used[k];
        }
    }

    /// <summary>
    /// This state packed for the grid model of <paramref name="g"/> (made from the same level), with the cube in
    /// control (0 for "DBlock", 1 for "DBlock1"); null once play has ended or a body is off the grid.
    /// </summary>
    public (ulong State, int Control)? Pack(GridLevel g)
    {
        if (!InPlay)
        {
            return null;
        }

        ulong sw = 0;
        for (var i = 0; i < g.CellCount; i++)
        {
            if (g.TileBitOf(i) >= 0 && _solid[i])
            {
                sw |= 1UL << g.TileBitOf(i);
            }
        }

        for (var k = 0; k < _used.Length; k++)
        {
            if (_used[k])
            {
                sw |= g.OnceBitOf(k);
            }
        }

        if (_split)
        {
            return InGrid(_cube0) && InGrid(_cube1)
                ? (StateBits.Cubes(Index(_cube0), Index(_cube1), sw), Control == FieldBody.Cube1 ? 1 : 0)
                : null;
        }

        if (_block.Any(c => !InGrid(c)))
        {
            return null;
        }

        var shape = _block.Length == 1 ? StateBits.Standing : _block[0].X != _block[1].X ? StateBits.AlongX : StateBits.AlongZ;
        return (StateBits.Whole(shape, Index(_block[0]), sw), 0);
    }

    private int Index(Coord c) => (c.Y * L) + c.X;

    private void SetCube(FieldBody cube, Coord c)
    {
        if (cube == FieldBody.Cube0)
        {
            _cube0 = c;
        }
        else
        {
            _cube1 = c;
        }
    }

    /// <summary>The whole block has come to rest on its cells: landing, plates, fragile tile, goal, falls.</summary>
    private MoveOutcome Settle(MoveOutcome o, FieldBody body, Coord[] cells)
    {
        if (cells.Any(c => !Solid(c)))
        {
            return Falls(o, body, cells);
        }

        o.Add(new SettleStep(SettleKind.Rests, body, cells));
        var standing = cells.Length == 1;
        for (var k = 0; k < _used.Length; k++)
        {
            var s = Level.Switches[k];
            if (!cells.Contains(s.Pos))
            {
                continue;
            }

            if (s.Heavy)
            {
                if (standing)
                {
                    Press(o, body, k);
                }
            }
            else if (s.Divide)
            {
                if (standing && s.LinkedSquares.Count >= 2)
                {
                    // the cube taking control marks the block as no longer standing: later plates stay idle
                    return Split(o, k);
                }
            }
            else
            {
                Press(o, body, k);
            }
        }

        if (standing && _fragile.Contains(cells[0]))
        {
            InPlay = false;
            return o.Add(new SettleStep(SettleKind.Break, body, cells)).Ends(Outcome.Fell);
        }

        if (standing && cells[0] == Level.Hole)
        {
            InPlay = false;
            return o.Add(new SettleStep(SettleKind.Win, body, cells)).Ends(Outcome.Won);
        }

        return FallsThroughRemoved(o);
    }

    /// <summary>The block leaves; "DBlock1" comes down on its cell a step before "DBlock" on its own; "DBlock" steers.</summary>
    private MoveOutcome Split(MoveOutcome o, int k)
    {
        var s = Level.Switches[k];
        _split = true;
        Control = FieldBody.Cube0;
        _cube0 = s.LinkedSquares[0];
        _cube1 = s.LinkedSquares[1];
        o.Add(new SettleStep(SettleKind.Split, FieldBody.Block, new[] { _cube0, _cube1 }) { Switch = k });
        // the passable cells reach up into a cube above: one dropped over a gap goes through before any landing presses
        foreach (var (cube, cell) in new[] { (FieldBody.Cube1, _cube1), (FieldBody.Cube0, _cube0) })
        {
            if (!Solid(cell))
            {
                return Falls(o, cube, new[] { cell });
            }
        }

        foreach (var (cube, cell) in new[] { (FieldBody.Cube1, _cube1), (FieldBody.Cube0, _cube0) })
        {
            o.Add(new SettleStep(SettleKind.Lands, cube, new[] { cell }));
            PressLight(o, cube, cell);
            // the cube down first may have taken away its own tile before the other lands
            if (cube == FieldBody.Cube1 && !Solid(cell))
            {
                return Falls(o, cube, new[] { cell });
            }
        }

        return FallsThroughRemoved(o);
    }

    /// <summary>A body still on the field over a cell a press has just made passable drops.</summary>
    private MoveOutcome FallsThroughRemoved(MoveOutcome o)
    {
        if (!_split)
        {
            return _block.Any(c => !Solid(c)) ? Falls(o, FieldBody.Block, _block) : o;
        }

        if (!Solid(_cube0))
        {
            return Falls(o, FieldBody.Cube0, new[] { _cube0 });
        }

        return !Solid(_cube1) ? Falls(o, FieldBody.Cube1, new[] { _cube1 }) : o;
    }

    private MoveOutcome Falls(MoveOutcome o, FieldBody body, Coord[] cells)
    {
        InPlay = false;
        return o.Add(new SettleStep(SettleKind.Falls, body, cells)).Ends(Outcome.Fell);
    }

    /// <summary>A single cube's touch: only the light plates act.</summary>
    private void PressLight(MoveOutcome o, FieldBody cube, Coord cell)
    {
        if (!InGrid(cell))
        {
            return;
        }

        foreach (var k in _platesAt[Index(cell)])
        {
            var s = Level.Switches[k];
            if (!s.Heavy && !s.Divide)
            {
                Press(o, cube, k);
            }
        }
    }

    /// <summary>One press of a light or heavy switch: an alternating one flips each linked tile, the others set them; a used once switch only shows them.</summary>
    private void Press(MoveOutcome o, FieldBody body, int k)
    {
        var s = Level.Switches[k];
        var again = s.Once && _used[k];
        var tiles = new List<TileChange>();
        foreach (var c in s.LinkedSquares)
        {
            if (!InGrid(c))
            {
                continue; // no tile there
            }

            var i = Index(c);
            if (!again)
            {
                _solid[i] = s.Alternate ? !_solid[i] : s.Activate;
            }

            tiles.Add(new TileChange(c, _solid[i]));
        }

        // remembered with the press itself
        _used[k] = true;
        o.Add(new SettleStep(SettleKind.Press, body, new[] { s.Pos }) { Switch = k, Tiles = tiles, Changed = !again });
    }
}
