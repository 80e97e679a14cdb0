namespace Quaddle.Rules;

/// <summary>Plays a move sequence on the grid model, with the same result form as the physics replay. Z takes the last roll back.</summary>
public static class ModelReplay
{
    public static ReplayResult Run(GridLevel g, string moves)
    {
        var r = GridModel.Start(g, out var s);
        if (r != Outcome.Playing)
        {
            return new ReplayResult(r, 0, Array.Empty<Coord>(), false);
        }

        var control = 0;
        var rolls = 0;
        var before = new Stack<(ulong State, int Control)>();
        foreach (var ch in moves)
        {
            var split = StateBits.Shape(s) == StateBits.Split;
            if (ch == 'Z')
            {
                if (before.TryPop(out var back))
                {
                    (s, control) = back;
                    rolls--;
                }

                continue;
            }

            if (ch == 'S')
            {
                // passing control does nothing unless the block is split
                if (split)
                {
                    control ^= 1;
                }

                continue;
            }

            before.Push((s, control));
            rolls++;
            var d = ch switch
            {
                'U' => Dir.Up,
                'D' => Dir.Down,
                'L' => Dir.Left,
                _ => Dir.Right,
            };
            r = GridModel.Roll(g, ref s, control, d);
            if (r != Outcome.Playing)
            {
                return new ReplayResult(r, rolls, r == Outcome.Blocked ? Cells(g, s) : Array.Empty<Coord>(), false);
            }

            if (!split && StateBits.Shape(s) == StateBits.Split)
            {
                control = 0;
            }
        }

        return new ReplayResult(Outcome.Playing, rolls, Cells(g, s), StateBits.Shape(s) == StateBits.Split);
    }

    /// <summary>The cells under the block (ordered by X, then Y), or the two cubes' cells ("DBlock" first).</summary>
    public static IReadOnlyList<Coord> Cells(GridLevel g, ulong s)
    {
        var a = g.CoordOf(StateBits.CellA(s));
        return StateBits.Shape(s) switch
        {
            StateBits.Standing => new[] { a },
            StateBits.AlongX => new[] { a, new Coord(a.X + 1, a.Y) },
            StateBits.AlongZ => new[] { a, new Coord(a.X, a.Y + 1) },
            _ => new[] { a, g.CoordOf(StateBits.CellB(s)) },
        };
    }
}
