using System.Globalization;

namespace Quaddle.Rules;

/// <summary>The kinds of plate, decided as the builder decides them: heavy first, then split, else light.</summary>
public enum PlateKind : byte
{
    Light,
    Heavy,
    Split,
}

/// <summary>
/// A level turned into flat tables for the grid model: what each cell is, which of its tiles switches can change,
/// and what each switch does when pressed. Tile states and once-memories become bits of one packed state.
/// </summary>
public sealed class GridLevel
{
    /// <summary>Bits of a packed state left for tile states and once-memories (the rest hold the block).</summary>
    public const int SwitchBitBudget = 64 - StateBits.SwitchShift;

    internal const byte Normal = 0;
    internal const byte Fragile = 1;
    internal const byte Goal = 2;

    public int L { get; }
    public int W { get; }

    /// <summary>Per cell (index y·L + x): normal, fragile or goal.</summary>
    internal readonly byte[] kind;

    /// <summary>Per cell: solid as built (ignoring switches).</summary>
    internal readonly bool[] solidAtStart;

    /// <summary>Per cell: its bit among the switch-controlled tiles, or −1 when no switch links it.</summary>
    internal readonly int[] tileBit;

    /// <summary>Per cell: its bit among the switch-controlled tiles, or −1 when it is always solid, −2 when never.</summary>
    private readonly int[] _solidity;

    /// <summary>Per cell: its x and y, so a roll needs no division.</summary>
    internal readonly byte[] xOf;
    internal readonly byte[] yOf;

    /// <summary>
    /// Per whole position and roll ((cell · 3 + shape) · 4 + direction): the shape and smaller cell the roll leads
    /// to (shape | cell &lt;&lt; 2), or −1 when it leaves the grid or lands on a cell no switch can make solid.
    /// </summary>
    internal readonly int[] wholeRoll;

    /// <summary>Per cell and roll (cell · 4 + direction): the cell a cube rolls onto, or −1 off the grid.</summary>
    internal readonly int[] cubeStep;

    /// <summary>Per cell: whether any plate stands there.</summary>
    internal readonly bool[] plated;

    /// <summary>Per cell: the switches whose plate stands there, in the level's switch order.</summary>
    internal readonly int[][] platesAt;

    internal readonly PlateKind[] plateKind;

    /// <summary>Per switch: tiles toggled by a press (alternating switches; a cell listed twice cancels out).</summary>
    internal readonly ulong[] toggleMask;

    /// <summary>Per switch: tiles set by a press (others), and whether they are made solid.</summary>
    internal readonly ulong[] setMask;
    internal readonly bool[] setSolid;

    /// <summary>Per switch: the bit that remembers a once switch's first press, or 0 when it has none.</summary>
    internal readonly ulong[] onceBit;

    /// <summary>Per split switch: the landing cells of the two cubes (−1 off the grid).</summary>
    internal readonly int[] splitFirst;
    internal readonly int[] splitSecond;
    internal readonly bool[] splitWorks;

    public int StartCell { get; }
    public Coord Start { get; }

    /// <summary>Number of switch-controlled tiles and of once-memories.</summary>
    public int TileBits { get; }
    public int OnceBits { get; }

    public Map Map { get; }

    private GridLevel(Map m)
    {
        Map = m;
        L = m.L;
        W = m.W;
        var n = L * W;
        kind = new byte[n];
        solidAtStart = new bool[n];
        tileBit = new int[n];
        Array.Fill(tileBit, -1);
        var empty = m.Empty.ToHashSet();
        var fragile = m.Fragile.ToHashSet();
        for (var x = 0; x < L; x++)
        {
            for (var y = 0; y < W; y++)
            {
                var c = new Coord(x, y);
                var i = Cell(x, y);
                solidAtStart[i] = true;
                if (c == m.Hole)
                {
                    kind[i] = Goal;
                }
                else if (empty.Contains(c))
                {
                    solidAtStart[i] = false;
                }
                else if (fragile.Contains(c))
                {
                    kind[i] = Fragile;
                }
            }
        }

        var s = m.Switches;
        plateKind = new PlateKind[s.Count];
        toggleMask = new ulong[s.Count];
        setMask = new ulong[s.Count];
        setSolid = new bool[s.Count];
        onceBit = new ulong[s.Count];
        splitFirst = new int[s.Count];
        splitSecond = new int[s.Count];
        splitWorks = new bool[s.Count];
        var plates = new List<int>[n];
        var bits = 0;
        for (var k = 0; k < s.Count; k++)
        {
            var sw = s[k];
            plateKind[k] = sw.Heavy ? PlateKind.Heavy : sw.Divide ? PlateKind.Split : PlateKind.Light;
            if (InGrid(sw.Pos.X, sw.Pos.Y))
            {
                (plates[Cell(sw.Pos.X, sw.Pos.Y)] ??= new List<int>()).Add(k);
            }

            if (plateKind[k] == PlateKind.Split)
            {
                splitWorks[k] = sw.LinkedSquares.Count >= 2;
                if (splitWorks[k])
                {
                    splitFirst[k] = CellOrOff(sw.LinkedSquares[0]);
                    splitSecond[k] = CellOrOff(sw.LinkedSquares[1]);
                }

                continue;
            }

            foreach (var c in sw.LinkedSquares)
            {
                if (!InGrid(c.X, c.Y))
                {
                    continue; // no tile there: the press skips it
                }

                var i = Cell(c.X, c.Y);
                if (tileBit[i] < 0)
                {
                    tileBit[i] = bits++;
                }
            }
        }

        TileBits = bits;
        for (var k = 0; k < s.Count; k++)
        {
            if (plateKind[k] == PlateKind.Split)
            {
                continue;
            }

            var sw = s[k];
            var any = false;
            foreach (var c in sw.LinkedSquares)
            {
                if (!InGrid(c.X, c.Y))
                {
                    continue;
                }

                any = true;
                var b = 1UL << tileBit[Cell(c.X, c.Y)];
                if (sw.Alternate)
                {
                    toggleMask[k] ^= b;
                }
                else
                {
                    setMask[k] |= b;
                }
            }

            setSolid[k] = sw.Activate;
            // a once switch remembers its first press only when a tile's flash has run to its end
            if (sw.Once && any)
            {
                onceBit[k] = 1UL << bits++;
            }
        }

        OnceBits = bits - TileBits;
        platesAt = new int[n][];
        for (var i = 0; i < n; i++)
        {
            platesAt[i] = plates[i]?.ToArray() ?? Array.Empty<int>();
        }

        _solidity = new int[n];
        xOf = new byte[n];
        yOf = new byte[n];
        for (var i = 0; i < n; i++)
        {
            _solidity[i] = tileBit[i] >= 0 ? tileBit[i] : solidAtStart[i] ? -1 : -2;
            xOf[i] = (byte)(i % L);
            yOf[i] = (byte)(i / L);
        }

        plated = new bool[n];
        for (var i = 0; i < n; i++)
        {
            plated[i] = platesAt[i].Length > 0;
        }

        cubeStep = new int[n * 4];
        for (var i = 0; i < n; i++)
        {
            int x = xOf[i], y = yOf[i];
            cubeStep[i * 4] = x > 0 ? i - 1 : -1;
            cubeStep[(i * 4) + 1] = x + 1 < L ? i + 1 : -1;
            cubeStep[(i * 4) + 2] = y > 0 ? i - L : -1;
            cubeStep[(i * 4) + 3] = y + 1 < W ? i + L : -1;
        }

        wholeRoll = new int[n * 12];
        for (var i = 0; i < n; i++)
        {
            for (var shape = 0; shape < 3; shape++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var (nx, ny, ns) = GridModel.Target(shape, xOf[i], yOf[i], (Dir)d);
                    var (ox, oy) = ns == StateBits.AlongX ? (nx + 1, ny) : ns == StateBits.AlongZ ? (nx, ny + 1) : (nx, ny);
                    var lands = InGrid(nx, ny) && InGrid(ox, oy) && _solidity[Cell(nx, ny)] != -2 && _solidity[Cell(ox, oy)] != -2;
                    wholeRoll[(((i * 3) + shape) * 4) + d] = lands ? ns | (Cell(nx, ny) << 2) : -1;
                }
            }
        }

        Start = m.StartPos;
        StartCell = CellOrOff(m.StartPos);
    }

    /// <summary>Cells of the grid; a cell's index is y·L + x.</summary>
    public int CellCount => L * W;

    public int Cell(int x, int y) => (y * L) + x;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < L && y < W;

    /// <summary>The cell's bit among the switch-controlled tiles of a state's switch part, or −1 when no switch links it.</summary>
    public int TileBitOf(int cell) => tileBit[cell];

    /// <summary>The bit of a state's switch part that remembers switch k's first press, or 0 when it is not a once switch.</summary>
    public ulong OnceBitOf(int switchIndex) => onceBit[switchIndex];

    internal int CellOrOff(Coord c) => InGrid(c.X, c.Y) ? Cell(c.X, c.Y) : -1;

    public Coord CoordOf(int cell) => new(cell % L, cell / L);

    /// <summary>Tile bits as the field is built: solid unless the cell is missing.</summary>
    internal ulong InitialTiles()
    {
        ulong t = 0;
        for (var i = 0; i < tileBit.Length; i++)
        {
            if (tileBit[i] >= 0 && solidAtStart[i])
            {
                t |= 1UL << tileBit[i];
            }
        }

        return t;
    }

    /// <summary>Whether a cell's tile holds the block, given the switch bits of a state.</summary>
    internal bool Solid(int cell, ulong sw)
    {
        if (cell < 0)
        {
            return false;
        }

        var b = _solidity[cell];
        return b >= 0 ? ((sw >> b) & 1) != 0 : b == -1;
    }

    /// <summary>
    /// A level the model can take, or a one-line reason why not: a size beyond <paramref name="maxSide"/> or a split
    /// switch dropping both cubes on one cell (see <see cref="LevelCheck"/>), or more switch state than a packed
    /// state holds. Other faults of a level still make a model, whose start falls or which cannot be won.
    /// </summary>
    public static GridLevel? From(Map? m, out string? error, int maxSide = LevelCheck.MaxSide)
    {
        error = null;
        if (m is null)
        {
            error = "the file is not a level";
            return null;
        }

        if (maxSide > StateBits.MaxSide)
        {
            error = "levels this large do not fit the solver's state";
            return null;
        }

        if (LevelCheck.Problems(m, maxSide).FirstOrDefault(p => p.Fault is LevelFault.Size or LevelFault.SplitOnOneCell) is { } problem)
        {
            error = problem.Text;
            return null;
        }

        var (tiles, onces) = SwitchBitsOf(m);
        if (tiles + onces > SwitchBitBudget)
        {
            error = string.Format(CultureInfo.InvariantCulture,
                "switches control {0} tiles and {1} once-switches; the solver can follow at most {2} in all",
                tiles, onces, SwitchBitBudget);
            return null;
        }

        return new GridLevel(m);
    }

    /// <summary>Whether the level's switches need no more state than a packed state holds.</summary>
    public static bool Fits(Map m)
    {
        var (tiles, onces) = SwitchBitsOf(m);
        return tiles + onces <= SwitchBitBudget;
    }

    /// <summary>
    /// The state bits a level's switches take, counted as the model lays them out: one per tile in the grid that a
    /// switch other than a split links (a tile linked by several counts once), one per such once switch that links
    /// any tile in the grid.
    /// </summary>
    public static (int Tiles, int Onces) SwitchBitsOf(Map m)
    {
        var linked = new HashSet<Coord>();
        var onces = 0;
        foreach (var sw in m.Switches)
        {
            if (!sw.Heavy && sw.Divide)
            {
                continue; // a split switch moves the block and changes no tile
            }

            var any = false;
            foreach (var c in sw.LinkedSquares)
            {
                if (c.X >= 0 && c.Y >= 0 && c.X < m.L && c.Y < m.W)
                {
                    linked.Add(c);
                    any = true;
                }
            }

            if (sw.Once && any)
            {
                onces++;
            }
        }

        return (linked.Count, onces);
    }

    public static GridLevel? FromJson(string? text, out string? error, int maxSide = LevelCheck.MaxSide) =>
        From(LevelJson.DecodeMap(text), out error, maxSide);
}
