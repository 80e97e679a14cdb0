namespace Quaddle.Rules;

/// <summary>How far a host's searches may go before they give up.</summary>
/// <param name="Solver">States a solver search may visit (9–16 bytes each on most levels, up to about 30 on levels with many switches).</param>
/// <param name="HintTable">States a hint table may hold (about 40 bytes each); a level with more is hinted by a search each time.</param>
/// <param name="SolverBytes">Bytes a solve (a par, the solve command) may hold, its tables' growth included.</param>
/// <param name="HintBytes">Bytes a hint may hold: its search, or the level's table while it is built.</param>
public sealed record SearchLimits(
    int Solver = SearchLimits.DefaultSolver,
    int HintTable = SearchLimits.DefaultHintTable,
    long SolverBytes = SearchLimits.DefaultSolverBytes,
    long HintBytes = SearchLimits.DefaultHintBytes)
{
    public const int DefaultSolver = 20_000_000;
    public const int DefaultHintTable = 2_000_000;
    public const long DefaultSolverBytes = 1L << 30;
    public const long DefaultHintBytes = 256L << 20;
}
