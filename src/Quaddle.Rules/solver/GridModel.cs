using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>How a move left the game.</summary>
public enum Outcome : byte
{
    Playing,
    Fell,
    Won,

    /// <summary>A cube asked to roll onto the other cube's cell: the model does not follow stacked cubes.</summary>
    Blocked,
}

/// <summary>The four rolls by screen direction: up = −x, down = +x, left = −z, right = +z.</summary>
public enum Dir : byte
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Where a state keeps what: the block's shape in bits 0–1 (standing, lying along x, lying along z, split), its
/// cell (the smaller one when lying; cube "DBlock" when split) in bits 2–13, cube "DBlock1" in bits 14–25, and
/// the switch-controlled tiles (1 = solid) followed by the once-memories from bit 26 up.
/// </summary>
public static class StateBits
{
    public const int Standing = 0;
    public const int AlongX = 1;
    public const int AlongZ = 2;
    public const int Split = 3;

    public const int SwitchShift = 26;
    public const int MaxSide = 64;

    public static int Shape(ulong s) => (int)(s & 3);

    public static int CellA(ulong s) => (int)((s >> 2) & 0xFFF);

    public static int CellB(ulong s) => (int)((s >> 14) & 0xFFF);

    public static ulong Switches(ulong s) => s >> SwitchShift;

    public static ulong Whole(int shape, int cell, ulong sw) => (uint)shape | ((ulong)(uint)cell << 2) | (sw << SwitchShift);

    public static ulong Cubes(int a, int b, ulong sw) => Split | ((ulong)(uint)a << 2) | ((ulong)(uint)b << 14) | (sw << SwitchShift);
}

/// <summary>
/// The rules of play on the grid, step for step as the physics game settles each move: a roll that leaves any
/// part of the block or the moving cube over a passable cell or off the grid falls; then every plate under the new
/// cells is pressed (light by any touch, heavy and split only under the standing block) in the level's switch
/// order; a split takes the block away; else standing on a fragile tile falls, standing on the goal wins, and
/// anything left over a cell that a press made passable falls.
/// </summary>
public static class GridModel
{
    /// <summary>The state after the block's first landing on the start cell, or how that landing ended.</summary>
    public static Outcome Start(GridLevel g, out ulong state)
    {
        var sw = g.InitialTiles();
        state = StateBits.Whole(StateBits.Standing, Math.Max(g.StartCell, 0), sw);
        var c = g.StartCell;
        if (!g.Solid(c, sw))
        {
            return Outcome.Fell;
        }

        return AfterWholeRoll(g, ref state, StateBits.Standing, c, sw);
    }

    /// <summary>One roll. <paramref name="cube"/> (0 for "DBlock", 1 for "DBlock1") picks the cube while split.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Outcome Roll(GridLevel g, ref ulong state, int cube, Dir d)
    {
        var shape = StateBits.Shape(state);
        var sw = StateBits.Switches(state);
        if (shape == StateBits.Split)
        {
            return RollCube(g, ref state, cube, d, sw);
        }

        var cell = StateBits.CellA(state);
        // any part over a passable cell, the rim or beyond: the block drops (already during the roll)
        var to = g.wholeRoll[(((cell * 3) + shape) * 4) + (int)d];
        if (to < 0)
        {
            return Outcome.Fell;
        }

        var ns = to & 3;
        var c0 = to >> 2;
        var c1 = ns == StateBits.Standing ? c0 : ns == StateBits.AlongX ? c0 + 1 : c0 + g.L;
        if (!g.Solid(c0, sw) || !g.Solid(c1, sw))
        {
            return Outcome.Fell;
        }

        if (g.plated[c0] || g.plated[c1])
        {
            return AfterWholeRoll(g, ref state, ns, c0, sw);
        }

        // nothing pressed: what the block rests on is as it was
        state = StateBits.Whole(ns, c0, sw);
        return ns != StateBits.Standing ? Outcome.Playing
            : g.kind[c0] == GridLevel.Fragile ? Outcome.Fell
            : g.kind[c0] == GridLevel.Goal ? Outcome.Won
            : Outcome.Playing;
    }

    /// <summary>Where a whole block's roll puts its smaller cell, and the shape it then has.</summary>
    internal static (int X, int Y, int Shape) Target(int shape, int x, int y, Dir d) => shape switch
    {
        StateBits.Standing => d switch
        {
            Dir.Up => (x - 2, y, StateBits.AlongX),
            Dir.Down => (x + 1, y, StateBits.AlongX),
            Dir.Left => (x, y - 2, StateBits.AlongZ),
            _ => (x, y + 1, StateBits.AlongZ),
        },
        StateBits.AlongX => d switch
        {
            Dir.Up => (x - 1, y, StateBits.Standing),
            Dir.Down => (x + 2, y, StateBits.Standing),
            Dir.Left => (x, y - 1, StateBits.AlongX),
            _ => (x, y + 1, StateBits.AlongX),
        },
        _ => d switch
        {
            Dir.Up => (x - 1, y, StateBits.AlongZ),
            Dir.Down => (x + 1, y, StateBits.AlongZ),
            Dir.Left => (x, y - 1, StateBits.Standing),
            _ => (x, y + 2, StateBits.Standing),
        },
    };

    /// <summary>Presses the plates under the whole block, then checks what it rests on, in the order the game settles a roll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome AfterWholeRoll(GridLevel g, ref ulong state, int shape, int c0, ulong sw)
    {
        var c1 = shape == StateBits.Standing ? -1 : shape == StateBits.AlongX ? c0 + 1 : c0 + g.L;
        var standing = shape == StateBits.Standing;
        if (!g.plated[c0] && (c1 < 0 || !g.plated[c1]))
        {
            // nothing pressed: the cells were solid when the block came on them, and still are
            state = StateBits.Whole(shape, c0, sw);
            return standing && g.kind[c0] == GridLevel.Fragile ? Outcome.Fell
                : standing && g.kind[c0] == GridLevel.Goal ? Outcome.Won
                : Outcome.Playing;
        }

        var split = -1;
        var p0 = g.platesAt[c0];
        var p1 = c1 < 0 ? Array.Empty<int>() : g.platesAt[c1];
        // the two cells' plates act in the level's switch order (contacts are delivered in creation order)
        int i = 0, j = 0;
        while (i < p0.Length || j < p1.Length)
        {
            int k;
            if (j >= p1.Length || (i < p0.Length && p0[i] < p1[j]))
            {
                k = p0[i++];
            }
            else
            {
                k = p1[j++];
            }

            switch (g.plateKind[k])
            {
                case PlateKind.Light:
                    sw = Press(g, k, sw);
                    break;
                case PlateKind.Heavy when standing:
                    sw = Press(g, k, sw);
                    break;
                case PlateKind.Split when standing && g.splitWorks[k]:
                    // the cube taking control marks the block as no longer standing: later heavy and split
                    // plates of the same touch stay idle
                    split = k;
                    standing = false;
                    break;
            }
        }

        if (split >= 0)
        {
            return Drop(g, ref state, split, sw);
        }

        state = StateBits.Whole(shape, c0, sw);
        // then a fragile tile, then the goal, under the standing block; falls through removed cells come last
        if (shape == StateBits.Standing && g.kind[c0] == GridLevel.Fragile)
        {
            return Outcome.Fell;
        }

        if (shape == StateBits.Standing && g.kind[c0] == GridLevel.Goal)
        {
            return Outcome.Won;
        }

        if (!g.Solid(c0, sw) || (c1 >= 0 && !g.Solid(c1, sw)))
        {
            return Outcome.Fell;
        }

        return Outcome.Playing;
    }

    /// <summary>
    /// The split: the block leaves, "DBlock1" lands on its cell a step before "DBlock" lands on its own, each
    /// presses the light plate it lands on, in that order; "DBlock" has control.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome Drop(GridLevel g, ref ulong state, int k, ulong sw)
    {
        var a = g.splitFirst[k];
        var b = g.splitSecond[k];
        state = StateBits.Cubes(Math.Max(a, 0), Math.Max(b, 0), sw);
        if (!g.Solid(b, sw) || !g.Solid(a, sw))
        {
            return Outcome.Fell;
        }

        sw = PressLight(g, b, sw);
        sw = PressLight(g, a, sw);
        state = StateBits.Cubes(a, b, sw);
        return g.Solid(a, sw) && g.Solid(b, sw) ? Outcome.Playing : Outcome.Fell;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome RollCube(GridLevel g, ref ulong state, int cube, Dir d, ulong sw)
    {
        var me = cube == 0 ? StateBits.CellA(state) : StateBits.CellB(state);
        var other = cube == 0 ? StateBits.CellB(state) : StateBits.CellA(state);
        // up = −x, down = +x, left = −z, right = +z
        var n = g.cubeStep[(me * 4) + (int)d];
        if (n < 0)
        {
            return Outcome.Fell;
        }

        if (n == other)
        {
            return Outcome.Blocked;
        }

        if (!g.Solid(n, sw))
        {
            return Outcome.Fell;
        }

        var apart = other - n;
        var alongX = (apart == 1 || apart == -1) && g.yOf[other] == g.yOf[n];
        if (alongX || apart == g.L || apart == -g.L)
        {
            // the join: the cube leaves before it is seen on its new cell; the block then lies over both cells
            return AfterWholeRoll(g, ref state, alongX ? StateBits.AlongX : StateBits.AlongZ, Math.Min(n, other), sw);
        }

        if (!g.plated[n])
        {
            // nothing pressed: both cells stay as they were
            state = cube == 0 ? StateBits.Cubes(n, other, sw) : StateBits.Cubes(other, n, sw);
            return Outcome.Playing;
        }

        sw = PressLight(g, n, sw);
        state = cube == 0 ? StateBits.Cubes(n, other, sw) : StateBits.Cubes(other, n, sw);
        return g.Solid(n, sw) && g.Solid(other, sw) ? Outcome.Playing : Outcome.Fell;
    }

    /// <summary>A cube's touch: only light plates act under a single cube.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong PressLight(GridLevel g, int cell, ulong sw)
    {
        foreach (var k in g.platesAt[cell])
        {
            if (g.plateKind[k] == PlateKind.Light)
            {
                sw = Press(g, k, sw);
            }
        }

        return sw;
    }

    /// <summary>One press of a light or heavy switch on the switch bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Press(GridLevel g, int k, ulong sw)
    {
        var once = g.onceBit[k];
        if (once != 0)
        {
            if ((sw & once) != 0)
            {
                return sw; // only flashes
            }

            sw |= once;
        }

        sw ^= g.toggleMask[k];
        var set = g.setMask[k];
        return g.setSolid[k] ? sw | set : sw & ~set;
    }
}
