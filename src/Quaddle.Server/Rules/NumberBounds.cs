using System.Globalization;

namespace Quaddle.Server.Rules;

/// <summary>
/// The range of the whole numbers the rules keep: power, a level's counters and a code's value. The game reads them
/// as 32-bit numbers, and adds a code's value to its power before writing it back, so the ceiling leaves room for
/// that sum below the 32-bit maximum.
/// </summary>
public static class NumberBounds
{
    public const long Ceiling = 1_000_000_000;

    /// <summary>The ceiling as the messages write it.</summary>
    public static string CeilingText { get; } = Ceiling.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether <paramref name="after"/> is from <paramref name="min"/> to <paramref name="max"/>, or, for a number
    /// stored outside that range before the bounds held, at least no further out than <paramref name="before"/>.
    /// </summary>
    public static bool Keeps(long before, long after, long min, long max) =>
        (after >= min && after <= max)
        || (before < min && after >= before && after < min)
        || (before > max && after <= before && after > max);
}
