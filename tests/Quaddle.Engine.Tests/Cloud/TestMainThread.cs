using System.Collections.Concurrent;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Cloud;

/// <summary>A dispatch queue the test thread drains, standing in for the frame loop.</summary>
public sealed class TestMainThread : IMainThreadQueue
{
    private readonly BlockingCollection<Action> _work = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _work.Add(action);

    /// <summary>Runs posted work on this thread until <paramref name="done"/> holds; fails after a generous bound.</summary>
    public void RunUntil(Func<bool> done, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new Xunit.Sdk.XunitException("timed out waiting on the main thread");
            if (_work.TryTake(out var action, left))
                action();
        }
    }

    public T Await<T>(Task<T> task)
    {
        WakeWhenDone(task);
        RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        WakeWhenDone(task);
        RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    // a task that ends on a worker posts nothing; wake the loop so it looks again
    private void WakeWhenDone(Task task) => task.ContinueWith(_ => Post(() => { }), TaskScheduler.Default);
}
