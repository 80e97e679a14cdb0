using System.Globalization;

namespace Quaddle.Rules;

/// <summary>How a number of moves reads wherever it is shown or printed.</summary>
public static class MoveCount
{
    /// <summary>"1 move", "N moves".</summary>
    public static string Text(int moves) =>
        moves == 1 ? "1 move" : string.Format(CultureInfo.InvariantCulture, "{0} moves", moves);
}
