namespace Quaddle.Rules;

/// <summary>How far a host's searches may go before they give up.</summary>
/// <param name="Solver">States a solver search may visit (about 21 bytes each).</param>
/// <param name="HintTable">States a hint table may hold (about 40 bytes each); a level with more is hinted by a search each time.</param>
public sealed record SearchLimits(int Solver = SearchLimits.DefaultSolver, int HintTable = SearchLimits.DefaultHintTable)
{
    public const int DefaultSolver = 20_000_000;
    public const int DefaultHintTable = 2_000_000;
}
