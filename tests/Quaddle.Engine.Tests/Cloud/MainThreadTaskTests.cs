/*
 * Checks that ContinueOnMainThread posts its callback to the queue, for a task that ends with a
 * value and for one that fails. Nothing runs until RunUntil drains the queue on the test thread.
 */
using Quaddle.Engine.Cloud;

namespace Quaddle.Engine.Tests.Cloud;

public class MainThreadTaskTests
{
    [Fact]
    public void Continuations_run_on_the_thread_that_drains_the_queue_not_where_the_task_ended()
    {
        var main = new TestMainThread();
        var ranOn = new List<int>();
        var workerThread = 0;
        var work = Task.Run(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            return 42;
        });
        var result = 0;
        work.ContinueOnMainThread(main, t =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            result = t.Result;
        });
        // A fault is recorded as the negated thread id, so thread 7 gives -7; a missing fault
        // would give 0.
        Task.Run(() => throw new InvalidOperationException("failed")).ContinueOnMainThread(main, t => ranOn.Add(t.IsFaulted ? -Environment.CurrentManagedThreadId : 0));

        main.RunUntil(() => ranOn.Count == 2);

        Assert.Equal(42, result);
        Assert.Contains(main.ThreadId, ranOn);   // the value
        Assert.Contains(-main.ThreadId, ranOn);  // the fault, also on the main thread
        Assert.NotEqual(main.ThreadId, workerThread);
    }
}
