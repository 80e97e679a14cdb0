namespace Quaddle.Rules.Tests.Field;

/// <summary>
/// Small random levels (3–7 × 3–6 cells) with missing and fragile cells and up to four switches of every kind, and a
/// random move string; the rules' tests and the game's scene-shows-model property draw from the same generator.
/// </summary>
internal static class RandomLevels
{
    /// <param name="physics">levels the headless game can show: a split never drops a cube on the goal (one dropped
    /// there never reports its landing), two switches may share a cell, and at most 25 moves.</param>
    public static (string Level, string Moves) Make(int seed, bool physics = false)
    {
        var r = new Random(seed);
        int l = r.Next(3, 8), w = r.Next(3, 7);
        Coord Any() => new(r.Next(l), r.Next(w));
        var start = Any();
        Coord hole;
        do
        {
            hole = Any();
        }
        while (hole == start);

        var empty = new List<Coord>();
        var fragile = new List<Coord>();
        for (var x = 0; x < l; x++)
        {
            for (var y = 0; y < w; y++)
            {
                var c = new Coord(x, y);
                var p = r.NextDouble();
                if (c != start && p < 0.14)
                {
                    empty.Add(c);
                }
                else if (c != start && p < 0.22)
                {
                    fragile.Add(c);
                }
            }
        }

        var switches = new List<SwitchStruct>();
        for (var k = r.Next(0, 5); k > 0; k--)
        {
            var at = Any();
            if (at == hole || (!physics && switches.Any(s => s.Pos == at)))
            {
                continue;
            }

            var kind = r.Next(4);
            if (kind == 3)
            {
                var a = Any();
                var b = Any();
                if (a == b || (physics && (a == hole || b == hole)))
                {
                    continue;
                }

                switches.Add(new SwitchStruct(at, new List<Coord> { a, b }, divide: true, heavy: false, alternate: false, activate: false, once: false));
                continue;
            }

            var links = new List<Coord>();
            for (var i = r.Next(0, 4); i > 0; i--)
            {
                // now and then a cell twice, or one just off the grid
                links.Add(r.Next(12) == 0 && links.Count > 0 ? links[^1] : r.Next(15) == 0 ? new Coord(l, 0) : Any());
            }

            switches.Add(new SwitchStruct(at, links, divide: false, heavy: kind == 1, alternate: r.Next(2) == 0, activate: r.Next(3) > 0, once: r.Next(3) == 0));
        }

        var map = new Map(l, w, hole, start, empty.ToArray(), fragile.ToArray(), switches.ToArray());
        var moves = new char[r.Next(1, physics ? 26 : 30)];
        for (var i = 0; i < moves.Length; i++)
        {
            moves[i] = "UDLRUDLRS"[r.Next(9)];
        }

        return (LevelJson.Encode(map), new string(moves));
    }
}
