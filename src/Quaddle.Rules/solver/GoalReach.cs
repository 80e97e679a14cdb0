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
        private readonly GridLevel g;
        private readonly int n;
        private readonly ulong sw;

        /// <summary>Per cell: solid now, or made solid by a switch this walk can press.</summary>
        private readonly bool[] solid;

        /// <summary>Per cell: something arrived on it; the standing block arrived on it.</summary>
        private readonly bool[] touched;
        private readonly bool[] stoodOn;

        /// <summary>Whole positions (shape · n + cell, shapes 0–2), then a cube on a cell (3 · n + cell).</summary>
        private readonly bool[] seen;
        private readonly List<int> order = new();
        private readonly bool[] acted;
        private bool won;

        public Walk(GridLevel level, ulong switches)
        {
            g = level;
            n = g.L * g.W;
            sw = switches;
            solid = new bool[n];
            touched = new bool[n];
            stoodOn = new bool[n];
            seen = new bool[4 * n];
            acted = new bool[g.plateKind.Length];
            for (var c = 0; c < n; c++)
            {
                solid[c] = g.Solid(c, sw);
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
                Add((StateBits.Shape(state) * n) + StateBits.CellA(state));
            }

            var next = 0;
            while (!won)
            {
                for (; next < order.Count && !won; next++)
                {
                    Expand(order[next]);
                }

                // new solid tiles can open rolls already refused: walk everything seen again
                if (won || !Press())
                {
                    break;
                }

                next = 0;
            }

            return won;
        }

        private void Expand(int p)
        {
            var shape = p / n;
            var cell = p % n;
            var x = cell % g.L;
            var y = cell / g.L;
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
                    if (g.InGrid(cx, cy) && solid[g.Cell(cx, cy)])
                    {
                        Cube(g.Cell(cx, cy));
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
            if (!g.InGrid(x, y) || !g.InGrid(ox, oy) || !solid[g.Cell(x, y)] || !solid[g.Cell(ox, oy)])
            {
                return;
            }

            var c = g.Cell(x, y);
            if (Drops(shape, c, g.Cell(ox, oy)))
            {
                return;
            }

            touched[c] = true;
            touched[g.Cell(ox, oy)] = true;
            if (shape != StateBits.Standing)
            {
                Add((shape * n) + c);
                return;
            }

            stoodOn[c] = true;
            foreach (var k in g.platesAt[c])
            {
                if (g.plateKind[k] == PlateKind.Split && g.splitWorks[k])
                {
                    var a = g.splitFirst[k];
                    var b = g.splitSecond[k];
                    if (a >= 0 && b >= 0 && solid[a] && solid[b])
                    {
                        Cube(a);
                        Cube(b);
                    }
                }
            }

            if (g.kind[c] == GridLevel.Goal)
            {
                won = true;
            }
            else if (g.kind[c] != GridLevel.Fragile)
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
            if (standing && g.kind[c0] == GridLevel.Goal)
            {
                return false;
            }

            foreach (var at in standing ? new[] { c0 } : new[] { c0, c1 })
            {
                foreach (var k in g.platesAt[at])
                {
                    if (g.plateKind[k] == PlateKind.Split && standing)
                    {
                        return false;
                    }
                }
            }

            foreach (var cell in standing ? new[] { c0 } : new[] { c0, c1 })
            {
                if (g.tileBit[cell] < 0)
                {
                    continue;
                }

                var bit = 1UL << g.tileBit[cell];
                var lowered = false;
                var raised = false;
                foreach (var at in standing ? new[] { c0 } : new[] { c0, c1 })
                {
                    foreach (var k in g.platesAt[at])
                    {
                        var acts = g.plateKind[k] == PlateKind.Light || (g.plateKind[k] == PlateKind.Heavy && standing);
                        if (acts && g.onceBit[k] == 0 && g.toggleMask[k] == 0 && !g.setSolid[k] && (g.setMask[k] & bit) != 0)
                        {
                            lowered = true;
                        }
                        else if (((g.toggleMask[k] | (g.setSolid[k] ? g.setMask[k] : 0)) & bit) != 0)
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
            touched[c] = true;
            if (!Add((3 * n) + c))
            {
                return;
            }

            var x = c % g.L;
            var y = c / g.L;
            if (x > 0 && seen[(3 * n) + c - 1])
            {
                Arrive(StateBits.AlongX, x - 1, y);
            }

            if (x + 1 < g.L && seen[(3 * n) + c + 1])
            {
                Arrive(StateBits.AlongX, x, y);
            }

            if (y > 0 && seen[(3 * n) + c - g.L])
            {
                Arrive(StateBits.AlongZ, x, y - 1);
            }

            if (y + 1 < g.W && seen[(3 * n) + c + g.L])
            {
                Arrive(StateBits.AlongZ, x, y);
            }
        }

        private bool Add(int p)
        {
            if (seen[p])
            {
                return false;
            }

            seen[p] = true;
            order.Add(p);
            return true;
        }

        /// <summary>Presses every switch the walk now reaches once; whether a tile became solid.</summary>
        private bool Press()
        {
            var grew = false;
            var switches = g.Map.Switches;
            for (var k = 0; k < acted.Length; k++)
            {
                if (acted[k] || g.plateKind[k] == PlateKind.Split || (g.onceBit[k] & sw) != 0)
                {
                    continue;
                }

                var at = g.CellOrOff(switches[k].Pos);
                if (at < 0 || !(g.plateKind[k] == PlateKind.Heavy ? stoodOn[at] : touched[at]))
                {
                    continue;
                }

                acted[k] = true;
                var raises = g.toggleMask[k] | (g.setSolid[k] ? g.setMask[k] : 0);
                for (var c = 0; c < n; c++)
                {
                    if (g.tileBit[c] >= 0 && ((raises >> g.tileBit[c]) & 1) != 0 && !solid[c])
                    {
                        solid[c] = true;
                        grew = true;
                    }
                }
            }

            return grew;
        }
    }
}
