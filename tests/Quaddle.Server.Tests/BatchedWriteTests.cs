/*
 * Checks how the database queues writes, commits them in batches and answers them. A write is a
 * function run on the writer's connection and transaction; its task is answered, and its listener
 * called with the result, only once the commit is flushed. The tests hold the writer or the flush
 * with events to force an order that timing alone would not give. They then compare the answers,
 * the listener calls in heard and, in some, the rows found after opening the folder again.
 */
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

public sealed class BatchedWriteTests
{
    /// <summary>
    /// Queues four writes behind a held one: a=1, b=2, a failing one that touches b and c, and one
    /// that adds 10 to b. The failure must undo its own changes and nothing else of the batch.
    /// </summary>
    [Fact]
    public async Task Writes_that_wait_for_a_commit_go_to_disk_together_yet_each_is_kept_or_dropped_alone_and_in_order()
    {
        using var folder = new TempFolder();
        var heard = new List<string>();
        Task<string> first, second, failing, third;
        using (var db = Database.Open(folder.Path))
        using (var gate = new ManualResetEventSlim())
        {
            // the first write holds the writer until the others are queued, so they share the next commit
            first = db.WriteAsync((c, tx) =>
            {
                // Blocks the writer until the gate opens. The time limit lets a broken run end
                // instead of hanging.
                gate.Wait(TimeSpan.FromSeconds(15));
                TreeStore.WriteRecord(c, tx, "players", "a", JsonValue.Create(1L));
                return "a";
            }, heard.Add);
            second = db.WriteAsync((c, tx) =>
            {
                TreeStore.WriteRecord(c, tx, "players", "b", JsonValue.Create(2L));
                return "b";
            }, heard.Add);
            failing = db.WriteAsync<string>((c, tx) =>
            {
                TreeStore.WriteRecord(c, tx, "players", "c", JsonValue.Create(3L));
                // Removes the b of the write before it, so the throw has to bring back 2, and not
                // merely drop c.
                TreeStore.WriteRecord(c, tx, "players", "b", null);
                throw new BadRequestException("refused after writing");
            }, heard.Add);
            third = db.WriteAsync((c, tx) =>
            {
                // sees the second write and nothing of the failed one
                var b = (long)TreeStore.ReadRecord(c, "players", "b")!;
                TreeStore.WriteRecord(c, tx, "players", "b", JsonValue.Create(b + 10));
                return "b+10";
            }, heard.Add);
            // Opened only after all four writes are queued.
            gate.Set();

            Assert.Equal(["a", "b", "b+10"], await Task.WhenAll(first, second, third));
            await Assert.ThrowsAsync<BadRequestException>(() => failing);
        }

        // Listeners ran in queue order, and the failed write called none.
        Assert.Equal(["a", "b", "b+10"], heard);
        // The first database is closed by now, so the rows come from what was stored: b is 2 + 10
        // = 12 and there is no c.
        using var reopened = Database.Open(folder.Path);
        var rows = reopened.Read(c => TreeStore.List(c, "players").ToList());
        Assert.Equal([("a", "1"), ("b", "12")], rows);
    }

    /// <summary>
    /// Three outcomes side by side: a write that changes a record, one whose result changedNothing
    /// recognises, and one that known answers beforehand. All three tasks complete, but only the
    /// first reaches the listener.
    /// </summary>
    [Fact]
    public async Task Writes_that_change_nothing_are_answered_without_their_committed_step_and_a_known_answer_runs_no_work()
    {
        using var folder = new TempFolder();
        var heard = new List<string>();
        var worked = new List<string>();
        using (var db = Database.Open(folder.Path))
        {
            var changed = db.WriteAsync((c, tx) =>
            {
                worked.Add("changed");
                TreeStore.WriteRecord(c, tx, "players", "a", JsonValue.Create(1L));
                return "changed";
            }, heard.Add, changedNothing: r => r == "nothing");
            var nothing = db.WriteAsync((c, tx) =>
            {
                worked.Add("nothing");
                return "nothing";
            }, heard.Add, changedNothing: r => r == "nothing");
            // The known function sets the answer and returns true, as the string is not null. The
            // work is then skipped, so "worked" is never returned.
            var known = db.WriteAsync((c, tx) =>
            {
                worked.Add("known");
                return "worked";
            }, heard.Add, known: (out string answer) => (answer = "known") is not null);

            Assert.Equal(["changed", "nothing", "known"], await Task.WhenAll(changed, nothing, known));
        }
        Assert.Equal(["changed", "nothing"], worked);
        Assert.Equal(["changed"], heard);
        using var reopened = Database.Open(folder.Path);
        Assert.Equal([("a", "1")], reopened.Read(c => TreeStore.List(c, "players").ToList()));
    }

    /// <summary>
    /// The write signals that it is running and then waits, so the read is sure to be queued while
    /// the write is open.
    /// </summary>
    [Fact]
    public async Task A_read_that_arrives_while_a_write_is_open_is_answered_after_its_commit()
    {
        using var folder = new TempFolder();
        using var db = Database.Open(folder.Path);
        using var running = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var write = db.WriteAsync((c, tx) =>
        {
            running.Set();
            gate.Wait(TimeSpan.FromSeconds(15));
            TreeStore.WriteRecord(c, tx, "players", "a", JsonValue.Create(1L));
            return 0;
        });
        Assert.True(running.Wait(TimeSpan.FromSeconds(15)));
        // queued behind the open write, so the batch meets it when it looks for more writes
        var read = db.ExclusiveReadAsync(c => TreeStore.ReadRecord(c, "players", "a")?.ToJsonString());
        gate.Set();

        await write;
        // The value 1 shows that the read ran after the commit; before it the record was missing
        // and the answer would be null.
        Assert.Equal("1", await read.WaitAsync(TimeSpan.FromSeconds(15)));
    }

    [Fact]
    public async Task A_write_is_answered_only_after_the_log_is_flushed_while_the_next_writes_go_on_and_refusals_need_no_flush()
    {
        using var folder = new TempFolder();
        using var flushing = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var heard = new List<string>();
        // The function given to Open runs as part of each flush. Here it reports that a flush has
        // begun and holds it until the gate opens.
        using var db = Database.Open(folder.Path, () =>
        {
            flushing.Set();
            gate.Wait(TimeSpan.FromSeconds(15));
        });

        var first = db.WriteAsync((c, tx) =>
        {
            TreeStore.WriteRecord(c, tx, "players", "a", JsonValue.Create(1L));
            return "a";
        }, heard.Add);
        Assert.True(flushing.Wait(TimeSpan.FromSeconds(15)), "the first commit reached the flush");
        // the writer goes on with the next write during the flush; neither is answered before its flush
        var secondRan = new TaskCompletionSource();
        var second = db.WriteAsync((c, tx) =>
        {
            TreeStore.WriteRecord(c, tx, "players", "b", JsonValue.Create(2L));
            secondRan.SetResult();
            return "b";
        }, heard.Add);
        // Has nothing to store, so it must be answered while the gate is still shut.
        var refused = db.WriteAsync((c, tx) => "refused", heard.Add, changedNothing: r => r == "refused");
        // a read between writes waits until what was committed before it is answered
        var between = db.ExclusiveReadAsync(c => TreeStore.ReadRecord(c, "players", "b")?.ToJsonString());

        await secondRan.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal("refused", await refused.WaitAsync(TimeSpan.FromSeconds(15)));
        // The gate is still shut here. The second write has run and the read may have seen its
        // value, but neither may be answered before the flush.
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.False(between.IsCompleted);
        Assert.Empty(heard);

        gate.Set();
        Assert.Equal(["a", "b"], await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal("2", await between.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(["a", "b"], heard);
    }

    /// <summary>
    /// Makes the flush throw for one write. Its task must fail with that same exception and its
    /// listener stay silent.
    /// </summary>
    [Fact]
    public async Task A_failed_flush_answers_its_writes_with_the_failure_and_tells_no_listener()
    {
        using var folder = new TempFolder();
        var failing = false;
        var heard = new List<string>();
        using var db = Database.Open(folder.Path, () =>
        {
            // Volatile, because the flag is set by the test and may be read on another thread.
            if (Volatile.Read(ref failing))
                throw new IOException("the disk went away");
        });
        // Switched on only after Open has returned, so opening the database is not affected.
        Volatile.Write(ref failing, true);
        var lost = db.WriteAsync((c, tx) =>
        {
            TreeStore.WriteRecord(c, tx, "players", "a", JsonValue.Create(1L));
            return "a";
        }, heard.Add);

        await Assert.ThrowsAsync<IOException>(() => lost.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Empty(heard);
        Volatile.Write(ref failing, false);
        // The database keeps working after a failed flush. This write changes no record but gives
        // no changedNothing, so its listener is called all the same.
        Assert.Equal("b", await db.WriteAsync((c, tx) => "b", heard.Add).WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(["b"], heard);
    }
}
