using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

public sealed class BatchedWriteTests
{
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
            gate.Set();

            Assert.Equal(["a", "b", "b+10"], await Task.WhenAll(first, second, third));
            await Assert.ThrowsAsync<BadRequestException>(() => failing);
        }

        Assert.Equal(["a", "b", "b+10"], heard);
        using var reopened = Database.Open(folder.Path);
        var rows = reopened.Read(c => TreeStore.List(c, "players").ToList());
        Assert.Equal([("a", "1"), ("b", "12")], rows);
    }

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
        Assert.Equal("1", await read.WaitAsync(TimeSpan.FromSeconds(15)));
    }
}
