namespace Quaddle.Rules;

/// <summary>
/// A quick proof that a state has no way to the goal, without searching its switch states. It follows where the
/// block and the cubes could go if every tile that is solid now, or that a pressable switch can make solid, stayed
/// solid for good: a press needs an arrival on its plate (heavy: of the standing block) that this walk also makes,
/// a once switch already used never acts again, cubes ignore each other, and only a landing on a plate that surely
/// takes away a cell under the block is left out, since it always falls. Anything the rules allow stays
/// allowed here, so a state it refuses cannot be won; a state it lets through may still have no way.
/// </summary>
public static class GoalReach
{
    /// <summary>True only when no sequence of rolls from the state can stand the block on the goal.</summary>
    public static bool CannotWin(GridLevel g, ulong state) => !new Walk(g, StateBits.Switches(state)).Reaches(state);

    private sealed class Walk
    {
        private readonly GridLevel _g;
        private readonly int _n;
        private readonly ulong _sw;

        /// <summary>Per cell: solid now, or made solid by a switch this walk can press.</summary>
        private readonly bool[] _solid;

        /// <summary>Per cell: something arrived on it; the standing block arrived on it.</summary>
        private readonly bool[] _touched;
        private readonly bool[] _stoodOn;

        /// <summary>Whole positions (shape · n + cell, shapes 0–2), then a cube on a cell (3 · n + cell).</summary>
        private readonly bool[] _seen;
        private readonly List<int> _order = new();
        private readonly bool[] _acted;
        private bool _won;

        public Walk(GridLevel level, ulong switches)
        {
            _g = level;
            _n = _g.L * _g.W;
            _sw = switches;
            _solid = new bool[_n];
            _touched = new bool[_n];
            _stoodOn = new bool[_n];
            _seen = new bool[4 * _n];
            _acted = new bool[_g.plateKind.Length];
            for (var c = 0; c < _n; c++)
            {
                _solid[c] = _g.Solid(c, _sw);
            }
        }

        public bool Reaches(ulong state)
        {
            if (StateBits.Shape(state) == StateBits.Split)
            {
                Cube(StateBits.CellA(state));
                Cube(StateBits.CellB(state));
            }
            else
            {
                Add((StateBits.Shape(state) * _n) + StateBits.CellA(state));
            }

            var next = 0;
            while (!_won)
            {
                for (; next < _order.Count && !_won; next++)
                {
                    Expand(_order[next]);
                }

                // new solid tiles can open rolls already refused: walk everything seen again
                if (_won || !Press())
                {
                    break;
                }

                next = 0;
            }

            return _won;
        }

        private void Expand(int p)
        {
            var shape = p / _n;
            var cell = p % _n;
            var x = cell % _g.L;
            var y = cell / _g.L;
            for (var d = 0; d < 4; d++)
            {
                if (shape == 3)
                {
                    var (cx, cy) = (Dir)d switch
                    {
                        Dir.Up => (x - 1, y),
                        Dir.Down => (x + 1, y),
                        Dir.Left => (x, y - 1),
                        _ => (x, y + 1),
                    };
                    if (_g.InGrid(cx, cy) && _solid[_g.Cell(cx, cy)])
                    {
                        Cube(_g.Cell(cx, cy));
                    }

                    continue;
                }

                var (nx, ny, ns) = GridModel.Target(shape, x, y, (Dir)d);
                Arrive(ns, nx, ny);
            }
        }

        /// <summary>A whole block rolled (or two cubes joined) onto its smaller cell at (x, y).</summary>
        private void Arrive(int shape, int x, int y)
        {
            var (ox, oy) = shape switch
            {
                StateBits.AlongX => (x + 1, y),
                StateBits.AlongZ => (x, y + 1),
                _ => (x, y),
            };
            if (!_g.InGrid(x, y) || !_g.InGrid(ox, oy) || !_solid[_g.Cell(x, y)] || !_solid[_g.Cell(ox, oy)])
            {
                return;
            }

            var c = _g.Cell(x, y);
            if (Drops(shape, c, _g.Cell(ox, oy)))
            {
                return;
            }

            _touched[c] = true;
            _touched[_g.Cell(ox, oy)] = true;
            if (shape != StateBits.Standing)
            {
                Add((shape * _n) + c);
                return;
            }

            _stoodOn[c] = true;
            foreach (var k in _g.platesAt[c])
            {
                if (_g.plateKind[k] == PlateKind.Split && _g.splitWorks[k])
                {
                    var a = _g.splitFirst[k];
                    var b = _g.splitSecond[k];
                    if (a >= 0 && b >= 0 && _solid[a] && _solid[b])
                    {
                        Cube(a);
                        Cube(b);
                    }
                }
            }

            if (_g.kind[c] == GridLevel.Goal)
            {
                _won = true;
            }
            else if (_g.kind[c] != GridLevel.Fragile)
            {
                Add(c);
            }
        }

        /// <summary>
        /// Whether this landing surely falls whatever the switches: a plate under it that always acts (light, or
        /// heavy under the standing block; never a once switch) takes away a cell under the block and no other plate
        /// there can raise it again, with no split and no win in between.
        /// </summary>
        private bool Drops(int shape, int c0, int c1)
        {
            var standing = shape == StateBits.Standing;
            if (standing && _g.kind[c0] == GridLevel.Goal)
            {
                return false;
            }

            foreach (var at in standing ? new[] { c0 } : new[] { c0, c1 })
            {
                foreach (var k in _g.platesAt[at])
                {
                    if (_g.plateKind[k] == PlateKind.Split && standing)
                    {
                        return false;
                    }
                }
            }

            foreach (var cell in standing ? new[] { c0 } : new[] { c0, c1 })
            {
                if (_g.tileBit[cell] < 0)
                {
                    continue;
                }

                var bit = 1UL << _g.tileBit[cell];
                var lowered = false;
                var raised = false;
                foreach (var at in standing ? new[] { c0 } : new[] { c0, c1 })
                {
                    foreach (var k in _g.platesAt[at])
                    {
                        var acts = _g.plateKind[k] == PlateKind.Light || (_g.plateKind[k] == PlateKind.Heavy && standing);
                        if (acts && _g.onceBit[k] == 0 && _g.toggleMask[k] == 0 && !_g.setSolid[k] && (_g.setMask[k] & bit) != 0)
                        {
                            lowered = true;
                        }
                        else if (((_g.toggleMask[k] | (_g.setSolid[k] ? _g.setMask[k] : 0)) & bit) != 0)
                        {
                            raised = true;
                        }
                    }
                }

                if (lowered && !raised)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>A cube on a cell; next to any cell a cube can reach, the two may join into a lying block.</summary>
        private void Cube(int c)
        {
            _touched[c] = true;
            if (!Add((3 * _n) + c))
            {
                return;
            }

            var x = c % _g.L;
            var y = c / _g.L;
            if (x > 0 && _seen[(3 * _n) + c - 1])
            {
                Arrive(StateBits.AlongX, x - 1, y);
            }

            if (x + 1 < _g.L && _seen[(3 * _n) + c + 1])
            {
                Arrive(StateBits.AlongX, x, y);
            }

            if (y > 0 && _seen[(3 * _n) + c - _g.L])
            {
                Arrive(StateBits.AlongZ, x, y - 1);
            }

            if (y + 1 < _g.W && _seen[(3 * _n) + c + _g.L])
            {
                Arrive(StateBits.AlongZ, x, y);
            }
        }

        private bool Add(int p)
        {
            if (_seen[p])
            {
                return false;
            }

            _seen[p] = true;
            _order.Add(p);
            return true;
        }

        /// <summary>Presses every switch the walk now reaches once; whether a tile became solid.</summary>
        private bool Press()
        {
            var grew = false;
            var switches = _g.Map.Switches;
            for (var k = 0; k < _acted.Length; k++)
            {
                if (_acted[k] || _g.plateKind[k] == PlateKind.Split || (_g.onceBit[k] & _sw) != 0)
                {
                    continue;
                }

                var at = _g.CellOrOff(switches[k].Pos);
                if (at < 0 || !(_g.plateKind[k] == PlateKind.Heavy ? _stoodOn[at] : _touched[at]))
                {
                    continue;
                }

                _acted[k] = true;
                var raises = _g.toggleMask[k] | (_g.setSolid[k] ? _g.setMask[k] : 0);
                for (var c = 0; c < _n; c++)
                {
                    if (_g.tileBit[c] >= 0 && ((raises >> _g.tileBit[c]) & 1) != 0 && !_solid[c])
                    {
                        _solid[c] = true;
                        grew = true;
                    }
                }
            }

            return grew;
        }
    }
}
