using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle.Solver;

/// <summary>
/// Reads the physics game's field, at rest, as a state of the grid model: the block's shape and cell (or the two
/// cubes and which one is steered), which switch-controlled tiles are solid now, and which once switches have
/// been used. A fragile tile that gave way has already ended play, so a field at rest has none.
/// </summary>
public static class FieldState
{
    /// <summary>
    /// The state and the cube in control (0 for "DBlock", 1 for "DBlock1"), or null while something still moves:
    /// a roll, a fall, a landing, a switch's flash, the pause panel, or a field that is not this level.
    /// </summary>
    public static (ulong State, int Control)? Read(GridLevel g, RollSettle settle)
    {
        if (!settle.Gate.Accepting || settle.Gate.inControl is not { } body)
        {
            return null;
        }

        var world = settle.Gate.World;
        var plates = settle.Map.Children.Select(c => c.GetComponent<Switch>()).OfType<Switch>().ToList();
        var switches = g.Map.Switches;
        if (plates.Count != switches.Count || plates.Any(p => p.Flashing))
        {
            return null;
        }

        ulong sw = 0;
        for (var i = 0; i < g.CellCount; i++)
        {
            if (g.TileBitOf(i) < 0)
            {
                continue;
            }

            if (world.Find("/Map/" + g.CoordOf(i))?.GetComponent<Fall>() is not { } tile)
            {
                return null;
            }

            if (!tile.isEmpty)
            {
                sw |= 1UL << g.TileBitOf(i);
            }
        }

        for (var k = 0; k < switches.Count; k++)
        {
            if (plates[k].myStruct.Pos != switches[k].Pos)
            {
                return null;
            }

            if (g.OnceBitOf(k) != 0 && plates[k].pressed)
            {
                sw |= g.OnceBitOf(k);
            }
        }

        if (body == settle.Block)
        {
            var cells = body.Cells;
            if (cells.Any(c => !g.InGrid(c.X, c.Y)))
            {
                return null;
            }

            var shape = cells.Count == 1 ? StateBits.Standing : cells[0].X != cells[1].X ? StateBits.AlongX : StateBits.AlongZ;
            return (StateBits.Whole(shape, g.Cell(cells[0].X, cells[0].Y), sw), 0);
        }

        var a = settle.Cube0.Cells[0];
        var b = settle.Cube1.Cells[0];
        if (!g.InGrid(a.X, a.Y) || !g.InGrid(b.X, b.Y))
        {
            return null;
        }

        return (StateBits.Cubes(g.Cell(a.X, a.Y), g.Cell(b.X, b.Y), sw), body == settle.Cube1 ? 1 : 0);
    }
}
