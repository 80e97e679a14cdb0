using System.Globalization;

namespace Quaddle.Rules;

/// <summary>How a replay ended, and where the block or the cubes were left.</summary>
public sealed record ReplayResult(Outcome Outcome, int Moves, IReadOnlyList<Coord> Cells, bool Split)
{
    /// <summary>"won in N moves" ("1 move"), "fell at move K", or "still playing on" and the cells under the block.</summary>
    public override string ToString() => Outcome switch
    {
        Outcome.Won => "won in " + MoveCount.Text(Moves),
        Outcome.Fell => string.Format(CultureInfo.InvariantCulture, "fell at move {0}", Moves),
        _ when Split => string.Format(CultureInfo.InvariantCulture, "still playing on {0} (\"DBlock\") and {1} (\"DBlock1\")", Cells[0], Cells[1]),
        _ => "still playing on " + string.Join(" ", Cells),
    };
}
