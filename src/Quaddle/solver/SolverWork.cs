namespace Quaddle.Solver;

/// <summary>Where the game's searches run, and how their answers come back to the main thread.</summary>
public static class SolverWork
{
    /// <summary>Runs a search: on a worker thread; tests run it at once to stay on virtual time.</summary>
    public static Action<Action> Background = work => Task.Run(work);

    /// <summary>
    /// How to hand an answer to the main thread of the run that asked: its queue, taken when the search starts,
    /// so an answer that comes late never reaches another run's world (at once when no queue is installed).
    /// </summary>
    public static Action<Action> MainThread(GameRun run)
    {
        var queue = run.MainThread;
        return answer =>
        {
            if (queue is null)
            {
                answer();
            }
            else
            {
                queue.Post(answer);
            }
        };
    }
}
