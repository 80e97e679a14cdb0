using System.Globalization;

namespace Quaddle.Rules;

/// <summary>A level: its grid size, the special cells and the switches. Its JSON form is the level file format.</summary>
public sealed class Map
{
    /// <summary>Columns, along world x.</summary>
    public int L;

    /// <summary>Rows, along world z.</summary>
    public int W;

    /// <summary>Cells without floor.</summary>
    public List<Coord> Empty = new();

    /// <summary>Cells whose tile gives way under the upright block.</summary>
    public List<Coord> Fragile = new();

    /// <summary>The goal cell.</summary>
    public Coord Hole;

    /// <summary>Where the block is dropped at the start and after every fall.</summary>
    public Coord StartPos;

    /// <summary>In the order the builder creates them.</summary>
    public List<SwitchStruct> Switches = new();

    public Map()
    {
    }

    /// <summary>The arrays are copied into new lists; the switch records themselves are shared.</summary>
    public Map(int l, int w, Coord hole, Coord startPos, Coord[] empty, Coord[] fragile, SwitchStruct[] switches)
    {
        L = l;
        W = w;
        Hole = hole;
        StartPos = startPos;
        Empty = new List<Coord>(empty);
        Fragile = new List<Coord>(fragile);
        Switches = new List<SwitchStruct>(switches);
    }

    /// <summary>A short summary for log lines; the JSON form is the full record.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "L : {0}, W : {1}, hole : {2}, start : {3}, empty : {4}, fragile : {5}, switches : {6}",
        L, W, Hole, StartPos, Empty?.Count ?? 0, Fragile?.Count ?? 0, Switches?.Count ?? 0);
}
