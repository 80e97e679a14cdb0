using System.Globalization;

namespace Quaddle.Rules;

/// <summary>A grid cell. Stored and written row first, while the constructor takes the column first.</summary>
public struct Coord : IEquatable<Coord>
{
    /// <summary>Row, along world z.</summary>
    public int Y;

    /// <summary>Column, along world x.</summary>
    public int X;

    public Coord(int x, int y)
    {
        Y = y;
        X = x;
    }

    public readonly bool Equals(Coord other) => Y == other.Y && X == other.X;

    public override readonly bool Equals(object? obj) => obj is Coord other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Y, X);

    public static bool operator ==(Coord a, Coord b) => a.Equals(b);

    public static bool operator !=(Coord a, Coord b) => !a.Equals(b);

    /// <summary>Also the scene-object name of the cell's floor tile.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1})", X, Y);
}
