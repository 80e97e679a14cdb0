using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Quaddle.Rules;

/// <summary>
/// A switch on the floor. One object is shared by whoever holds it; two switches on the same cell
/// count as the same switch whatever their links and flags.
/// </summary>
public sealed class SwitchStruct : IEquatable<SwitchStruct>
{
    public Coord Pos;

    /// <summary>Cells the switch changes; for a split switch, entries 0 and 1 are where the two cubes land.</summary>
    public List<Coord> LinkedSquares;

    public bool Heavy;
    public bool Alternate;
    public bool Activate;
    public bool Divide;
    public bool Once;

    /// <summary>The flags come divide first, unlike the fields. The list is kept, not copied.</summary>
    public SwitchStruct(Coord pos, List<Coord> linkedSquares, bool divide, bool heavy, bool alternate, bool activate, bool once)
    {
        Pos = pos;
        LinkedSquares = linkedSquares;
        Divide = divide;
        Heavy = heavy;
        Alternate = alternate;
        Activate = activate;
        Once = once;
    }

    // Used by the reader so that a missing key leaves an empty list, not a null one.
    [JsonConstructor]
    internal SwitchStruct() : this(default, new List<Coord>(), false, false, false, false, false)
    {
    }

    public void setOnce(bool once) => Once = once;

    public void setAlternate(bool alternate) => Alternate = alternate;

    public void setActivate(bool activate) => Activate = activate;

    public bool Equals(SwitchStruct? other) => other is not null && Pos == other.Pos;

    public override bool Equals(object? obj) => obj is SwitchStruct other && Equals(other);

    public override int GetHashCode() => Pos.GetHashCode();

    public static bool operator ==(SwitchStruct? a, SwitchStruct? b) =>
        a is null ? b is null : a.Equals(b);

    public static bool operator !=(SwitchStruct? a, SwitchStruct? b) => !(a == b);

    public override string ToString() =>
        "pos : " + Pos + string.Format(CultureInfo.InvariantCulture,
            ", heavy : {0}, alternate : {1}, activate : {2}, divide : {3}, once : {4}, linked : {5}",
            Heavy, Alternate, Activate, Divide, Once, listToStr(LinkedSquares));

    private static string listToStr(List<Coord>? cells)
    {
        if (cells is null)
        {
            return "";
        }

        var text = new StringBuilder();
        foreach (var cell in cells)
        {
            text.Append(cell.ToString()).Append(", ");
        }

        return text.ToString();
    }
}
