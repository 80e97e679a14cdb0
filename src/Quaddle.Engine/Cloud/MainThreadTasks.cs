/*
 * Hands a finished task to the frame loop: the completing side only posts, and the queue runs the
 * caller's continuation.
 */
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Cloud;

/// <summary>Continuations that run on the main thread, through the frame loop's dispatch queue.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Faulted and cancelled tasks reach the continuation too, so it must check the status before
    /// reading a result.
    /// </summary>
    public static void ContinueOnMainThread(this Task task, IMainThreadQueue queue, Action<Task> continuation) =>
        task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    public static void ContinueOnMainThread<T>(this Task<T> task, IMainThreadQueue queue, Action<Task<T>> continuation) =>
        task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}
