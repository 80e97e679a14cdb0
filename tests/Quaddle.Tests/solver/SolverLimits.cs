namespace Quaddle.Tests.Solver;

/// <summary>
/// Tests that change the solver's process-wide limits or where its searches run: they run alone, after the others,
/// so no game running beside them searches under their settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SolverLimits
{
    public const string Name = "SolverLimits";
}
