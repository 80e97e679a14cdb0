namespace Quaddle.Solver;

/// <summary>How the game's searches hand their answers back to the main thread.</summary>
public static class SolverWork
{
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
