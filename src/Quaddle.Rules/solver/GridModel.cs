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
/// What a roll does, written once: the solver, the hint table, pars and the server's replays step it with
/// <see cref="NoSteps"/>, and the play scene's <see cref="FieldModel"/> with a sink that records each step. A roll
/// that leaves any part of the block or the moving cube over a passable cell or off the grid falls; then every
/// plate under the new cells is pressed (light by any touch, heavy and split only under the standing block) in the
/// level's switch order, and a split takes the block away; else standing on a fragile tile falls, standing on the
/// goal wins, and anything left over a cell that a press made passable falls.
/// </summary>
public static class GridModel
{
    /// <summary>The state after the block's first landing on the start cell, or how that landing ended.</summary>
    public static Outcome Start(GridLevel g, out ulong state)
    {
        var steps = default(NoSteps);
        return Start(g, out state, ref steps);
    }

    /// <summary>One roll. <paramref name="cube"/> (0 for "DBlock", 1 for "DBlock1") picks the cube while split.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Outcome Roll(GridLevel g, ref ulong state, int cube, Dir d)
    {
        var steps = default(NoSteps);
        return Roll(g, ref state, cube, d, ref steps);
    }

    /// <summary>The first landing, telling <paramref name="steps"/> each step as it settles.</summary>
    public static Outcome Start<TSteps>(GridLevel g, out ulong state, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        state = StateBits.Whole(StateBits.Standing, Math.Max(g.StartCell, 0), g.InitialTiles());
        return Land(g, ref state, ref steps);
    }

    /// <summary>The whole block comes down standing on the start cell, on the tiles as <paramref name="state"/> has them.</summary>
    public static Outcome Land<TSteps>(GridLevel g, ref ulong state, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var sw = StateBits.Switches(state);
        state = StateBits.Whole(StateBits.Standing, Math.Max(g.StartCell, 0), sw);
        var c = g.StartCell;
        if (!g.Solid(c, sw))
        {
            steps.StartFalls();
            return Outcome.Fell;
        }

        return AfterWholeRoll(g, ref state, StateBits.Standing, c, sw, ref steps);
    }

    /// <summary>One roll, telling <paramref name="steps"/> each step as it settles. A refused roll leaves the state as it was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Outcome Roll<TSteps>(GridLevel g, ref ulong state, int cube, Dir d, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var shape = StateBits.Shape(state);
        var sw = StateBits.Switches(state);
        if (shape == StateBits.Split)
        {
            return RollCube(g, ref state, cube, d, sw, ref steps);
        }

        var cell = StateBits.CellA(state);
        // any part over a passable cell, the rim or beyond: the block drops (already during the roll)
        var to = g.wholeRoll[(((cell * 3) + shape) * 4) + (int)d];
        if (to < 0)
        {
            steps.RollFalls(shape, cell, d);
            return Outcome.Fell;
        }

        var ns = to & 3;
        var c0 = to >> 2;
        var c1 = ns == StateBits.Standing ? c0 : ns == StateBits.AlongX ? c0 + 1 : c0 + g.L;
        if (!g.Solid(c0, sw) || !g.Solid(c1, sw))
        {
            steps.Falls(FieldBody.Block, ns, c0);
            return Outcome.Fell;
        }

        if (g.plated[c0] || g.plated[c1])
        {
            return AfterWholeRoll(g, ref state, ns, c0, sw, ref steps);
        }

        // nothing pressed: what the block rests on is as it was
        state = StateBits.Whole(ns, c0, sw);
        steps.Rests(FieldBody.Block, ns, c0);
        return ns != StateBits.Standing ? Outcome.Playing : EndOnTile(g, c0, ref steps);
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

    /// <summary>Where a cube's roll takes it, as grid coordinates (possibly off the grid).</summary>
    internal static (int X, int Y) CubeTarget(int x, int y, Dir d) => d switch
    {
        Dir.Up => (x - 1, y),
        Dir.Down => (x + 1, y),
        Dir.Left => (x, y - 1),
        _ => (x, y + 1),
    };

    /// <summary>The standing block, once its plates have acted: a fragile tile gives way, the goal wins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Outcome EndOnTile<TSteps>(GridLevel g, int c0, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        if (g.kind[c0] == GridLevel.Fragile)
        {
            steps.Breaks(c0);
            return Outcome.Fell;
        }

        if (g.kind[c0] == GridLevel.Goal)
        {
            steps.Wins(c0);
            return Outcome.Won;
        }

        return Outcome.Playing;
    }

    /// <summary>Presses the plates under the whole block, then checks what it rests on, in the order the game settles a roll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome AfterWholeRoll<TSteps>(GridLevel g, ref ulong state, int shape, int c0, ulong sw, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var c1 = shape == StateBits.Standing ? -1 : shape == StateBits.AlongX ? c0 + 1 : c0 + g.L;
        var standing = shape == StateBits.Standing;
        steps.Rests(FieldBody.Block, shape, c0);
        if (!g.plated[c0] && (c1 < 0 || !g.plated[c1]))
        {
            // nothing pressed: the cells were solid when the block came on them, and still are
            state = StateBits.Whole(shape, c0, sw);
            return standing ? EndOnTile(g, c0, ref steps) : Outcome.Playing;
        }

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
                    sw = Press(g, k, sw, FieldBody.Block, ref steps);
                    break;
                case PlateKind.Heavy when standing:
                    sw = Press(g, k, sw, FieldBody.Block, ref steps);
                    break;
                case PlateKind.Split when standing && g.splitWorks[k]:
                    // the cube taking control marks the block as no longer standing: later plates stay idle
                    return Drop(g, ref state, k, sw, ref steps);
            }
        }

        state = StateBits.Whole(shape, c0, sw);
        // then a fragile tile, then the goal, under the standing block; falls through removed cells come last
        if (standing)
        {
            var end = EndOnTile(g, c0, ref steps);
            if (end != Outcome.Playing)
            {
                return end;
            }
        }

        if (!g.Solid(c0, sw) || (c1 >= 0 && !g.Solid(c1, sw)))
        {
            steps.Falls(FieldBody.Block, shape, c0);
            return Outcome.Fell;
        }

        return Outcome.Playing;
    }

    /// <summary>
    /// The split: the block leaves, "DBlock1" lands on its cell a step before "DBlock" lands on its own, each
    /// presses the light plate it lands on, in that order; "DBlock" has control. A cube dropped over a gap goes
    /// through before any landing presses; the cube down first may take away its own tile before the other lands.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome Drop<TSteps>(GridLevel g, ref ulong state, int k, ulong sw, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var a = g.splitFirst[k];
        var b = g.splitSecond[k];
        state = StateBits.Cubes(Math.Max(a, 0), Math.Max(b, 0), sw);
        steps.Splits(k);
        if (!g.Solid(b, sw))
        {
            steps.SplitFalls(FieldBody.Cube1, k);
            return Outcome.Fell;
        }

        if (!g.Solid(a, sw))
        {
            steps.SplitFalls(FieldBody.Cube0, k);
            return Outcome.Fell;
        }

        steps.Lands(FieldBody.Cube1, b);
        sw = PressLight(g, b, sw, FieldBody.Cube1, ref steps);
        state = StateBits.Cubes(a, b, sw);
        if (!g.Solid(b, sw))
        {
            steps.Falls(FieldBody.Cube1, StateBits.Split, b);
            return Outcome.Fell;
        }

        steps.Lands(FieldBody.Cube0, a);
        sw = PressLight(g, a, sw, FieldBody.Cube0, ref steps);
        state = StateBits.Cubes(a, b, sw);
        return CubesHold(g, a, b, sw, ref steps);
    }

    /// <summary>A cube left over a cell a press has just made passable drops, "DBlock" looked at first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Outcome CubesHold<TSteps>(GridLevel g, int a, int b, ulong sw, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        if (!g.Solid(a, sw))
        {
            steps.Falls(FieldBody.Cube0, StateBits.Split, a);
            return Outcome.Fell;
        }

        if (!g.Solid(b, sw))
        {
            steps.Falls(FieldBody.Cube1, StateBits.Split, b);
            return Outcome.Fell;
        }

        return Outcome.Playing;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Outcome RollCube<TSteps>(GridLevel g, ref ulong state, int cube, Dir d, ulong sw, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var me = cube == 0 ? StateBits.CellA(state) : StateBits.CellB(state);
        var other = cube == 0 ? StateBits.CellB(state) : StateBits.CellA(state);
        var body = cube == 0 ? FieldBody.Cube0 : FieldBody.Cube1;
        // up = −x, down = +x, left = −z, right = +z
        var n = g.cubeStep[(me * 4) + (int)d];
        if (n < 0)
        {
            steps.CubeRollFalls(body, me, d);
            return Outcome.Fell;
        }

        if (n == other)
        {
            return Outcome.Blocked;
        }

        if (!g.Solid(n, sw))
        {
            steps.Falls(body, StateBits.Split, n);
            return Outcome.Fell;
        }

        var apart = other - n;
        var alongX = (apart == 1 || apart == -1) && g.yOf[other] == g.yOf[n];
        if (alongX || apart == g.L || apart == -g.L)
        {
            // the join: the cube leaves before it is seen on its new cell; the block then lies over both cells
            var shape = alongX ? StateBits.AlongX : StateBits.AlongZ;
            var first = Math.Min(n, other);
            steps.Joins(shape, first);
            return AfterWholeRoll(g, ref state, shape, first, sw, ref steps);
        }

        steps.Rests(body, StateBits.Split, n);
        if (!g.plated[n])
        {
            // nothing pressed: both cells stay as they were
            state = cube == 0 ? StateBits.Cubes(n, other, sw) : StateBits.Cubes(other, n, sw);
            return Outcome.Playing;
        }

        sw = PressLight(g, n, sw, body, ref steps);
        state = cube == 0 ? StateBits.Cubes(n, other, sw) : StateBits.Cubes(other, n, sw);
        return cube == 0 ? CubesHold(g, n, other, sw, ref steps) : CubesHold(g, other, n, sw, ref steps);
    }

    /// <summary>A cube's touch: only light plates act under a single cube.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong PressLight<TSteps>(GridLevel g, int cell, ulong sw, FieldBody cube, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        foreach (var k in g.platesAt[cell])
        {
            if (g.plateKind[k] == PlateKind.Light)
            {
                sw = Press(g, k, sw, cube, ref steps);
            }
        }

        return sw;
    }

    /// <summary>
    /// One press of a light or heavy switch on the switch bits: an alternating one flips each linked tile, the
    /// others set them; a used once switch only flashes them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Press<TSteps>(GridLevel g, int k, ulong sw, FieldBody body, ref TSteps steps)
        where TSteps : struct, IStepSink
    {
        var once = g.onceBit[k];
        if (once != 0)
        {
            if ((sw & once) != 0)
            {
                steps.Presses(body, k, false, sw);
                return sw;
            }

            sw |= once;
        }

        sw ^= g.toggleMask[k];
        var set = g.setMask[k];
        sw = g.setSolid[k] ? sw | set : sw & ~set;
        steps.Presses(body, k, true, sw);
        return sw;
    }
}
