namespace Quaddle.Solver;

/// <summary>The par of what is being played, from the run's catalog, settings and searches.</summary>
public static class PlayPars
{
    /// <summary>The catalog's par for a built-in level played from its packaged file, else the one kept; null when unknown.</summary>
    public static int? Of(GameRun run, PlayContext context, Map? level) =>
        Pars.Of(level, context.IsBuiltIn ? context.Level : null, run.Levels, run.Searches.Memory);

    /// <summary>Makes sure the level's par is known; <paramref name="then"/> gets it on the main thread.</summary>
    public static void Ensure(GameRun run, Map level, Action<int?>? then = null) => Pars.Ensure(level, run.Searches, then);
}
