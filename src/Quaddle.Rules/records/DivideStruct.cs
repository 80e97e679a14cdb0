namespace Quaddle.Rules;

/// <summary>
/// A split switch with its two landing cells. No level holds one: split switches keep their
/// landing cells as the first two entries of <see cref="SwitchStruct.LinkedSquares"/>.
/// </summary>
public struct DivideStruct : IEquatable<DivideStruct>
{
    public Coord Pos;
    public Coord First;
    public Coord Second;

    public DivideStruct(Coord pos, Coord first, Coord second)
    {
        Pos = pos;
        First = first;
        Second = second;
    }

    public readonly bool Equals(DivideStruct other) => Pos == other.Pos;

    public override readonly bool Equals(object? obj) => obj is DivideStruct other && Equals(other);

    public override readonly int GetHashCode() => Pos.GetHashCode();

    public static bool operator ==(DivideStruct a, DivideStruct b) => a.Equals(b);

    public static bool operator !=(DivideStruct a, DivideStruct b) => !a.Equals(b);

    public override readonly string ToString() => "pos : " + Pos + ", first : " + First + ", second : " + Second;
}
