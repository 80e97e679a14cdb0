/*
 * Tests the outbox without a game or server, by standing in for the function that sends an entry.
 * Each try is recorded with a TaskCompletionSource, and the test decides when and how it is
 * answered. After an answer the test calls Drain, which waits for the outbox's continuation to
 * reach the queue and runs it on the test's thread. Entries are kept in a settings store that
 * outlives the outbox, so building a second outbox on it plays a restart of the game.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Services;
using Quaddle.Online;

namespace Quaddle.Tests.Online;

/// <summary>The outbox on its own: order, one try at a time, what is kept and what is dropped, and a restart.</summary>
public sealed class OutboxOrderTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Shared by all outboxes of a test, so the last element is the newest try even after a
    /// restart.
    /// </summary>
    private readonly List<(OutboxEntry Entry, TaskCompletionSource<JsonNode?> Answer)> _tries = [];
    private string _player = "me";
    private bool _connected = true;

    private Outbox NewOutbox()
    {
        // Connection and player are passed as lambdas over the fields, so a test can change either
        // one after the outbox is built.
        var outbox = new Outbox(_store, NullLogger.Instance, entry =>
        {
            var answer = new TaskCompletionSource<JsonNode?>();
            _tries.Add((entry, answer));
            return answer.Task;
        }, () => true, () => _connected, () => _player);
        outbox.Attach(_queue);
        return outbox;
    }

    /// <summary>Runs the continuation the answer just given posts (from the thread pool) on this "main thread".</summary>
    private void Drain()
    {
        // The answer is posted from another thread, so draining at once could find an empty queue
        // and run nothing. The time limit turns a lost answer into a failure instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => _queue.Count > 0, TimeSpan.FromSeconds(10)), "the answer should reach the main thread");
        _queue.Drain();
    }

    private static OutboxEntry Count(string id, string player = "me") => new(OutboxEntry.Count, player, Field: "likes", Id: id);

    [Fact]
    public void Entries_go_one_at_a_time_in_order_and_a_missing_server_keeps_them_across_a_restart()
    {
        var outbox = NewOutbox();
        var heard = new List<(string, OutboxOutcome.Ending)>();
        outbox.Add(Count("a"), o => heard.Add(("a", o.End)));
        outbox.Add(Count("b"), o => heard.Add(("b", o.End)));
        // Entry b is already added, but it must not be sent while a is unanswered.
        Assert.Equal(["a"], _tries.Select(t => t.Entry.Id));

        _tries[0].Answer.SetException(new CloudException(0, "the server could not be reached"));
        Drain();
        // One failed connection settles both callers: b hears that it waits without having been
        // tried, as the single try below confirms.
        Assert.Equal([("a", OutboxOutcome.Ending.Waiting), ("b", OutboxOutcome.Ending.Waiting)], heard);
        Assert.Single(_tries);

        // the game starts again: the same two, in order, the first one first
        var again = NewOutbox();
        Assert.Equal(["a", "b"], again.Pending.Select(e => e.Id));
        Assert.True(again.Pump());
        Assert.Equal("a", _tries[^1].Entry.Id);
        _tries[^1].Answer.SetResult(JsonValue.Create(true));
        Drain();
        // No Pump comes in between: the answer to a is what sets b going.
        Assert.Equal("b", _tries[^1].Entry.Id);
        _tries[^1].Answer.SetResult(JsonValue.Create(true));
        Drain();
        Assert.Empty(again.Pending);
        // An emptied outbox removes its key instead of storing an empty list.
        Assert.False(_store.HasKey(Globals.Keys.outbox));
    }

    [Fact]
    public void Nothing_is_tried_while_the_server_is_away_and_another_player_s_entries_wait_for_that_player()
    {
        _connected = false;
        var outbox = NewOutbox();
        OutboxOutcome? heard = null;
        outbox.Add(Count("theirs", player: "device"));
        outbox.Add(Count("mine"), o => heard = o);
        Assert.Empty(_tries);
        Assert.Equal((OutboxOutcome.Ending.Waiting, OutboxOutcome.Saved), (heard!.End, heard.Message));

        _connected = true;
        outbox.Pump();
        // The other player's entry was added first, yet it is passed over rather than blocking the
        // queue.
        Assert.Equal(["mine"], _tries.Select(t => t.Entry.Id));
        // A null answer is still a success and removes the entry.
        _tries[0].Answer.SetResult(null);
        Drain();
        Assert.Equal(["theirs"], outbox.Pending.Select(e => e.Id));

        // The stored entry goes out once its own player is the current one.
        _player = "device";
        outbox.Pump();
        Assert.Equal("theirs", _tries[^1].Entry.Id);
    }

    public static TheoryData<Exception, bool, int> Answers => new()
    {
        // what the try met, whether the entry is dropped at once, the failures it then carries
        { new CloudException(400, "bad moves"), true, 0 },
        { new CloudException(403, "not won"), true, 0 },
        { new CloudException(404, "no such level"), true, 0 },
        { new CloudException(409, "taken"), true, 0 },
        { new CloudException(413, "too large"), true, 0 },
        { new OutboxRefusal("invalid code"), true, 0 },
        { new CloudException(0, "no server"), false, 0 },
        { new CloudException(401, "the level server no longer knows this device's secret"), false, 0 },
        { new CloudException(429, "slow down"), false, 0 },
        { new CloudException(500, "failed"), false, 1 },
        { new System.Text.Json.JsonException("not JSON"), false, 1 },
    };

    /// <summary>
    /// Three outcomes are told apart. A refusal such as 400 or 409 drops the entry; no connection,
    /// 401 and 429 keep it without counting a failure; 500 or an unreadable answer keeps it and
    /// counts one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_refusal_drops_the_entry_with_a_message_and_anything_else_keeps_it(Exception met, bool dropped, int failures)
    {
        var outbox = NewOutbox();
        var said = new List<string>();
        outbox.Dropped += (_, message) => said.Add(message);
        outbox.Add(Count("x"));
        _tries[0].Answer.SetException(met);
        Drain();
        Assert.Equal(dropped, outbox.Pending.Count == 0);
        Assert.Equal(dropped ? 1 : 0, said.Count);
        if (dropped)
        {
            Assert.Contains(met.Message, said[0], StringComparison.Ordinal);
        }
        else
        {
            // The failure count is what later ends the retries, so waiting for a connection must
            // leave it at 0.
            Assert.Equal(failures, outbox.Pending[0].Failures);
        }
    }

    [Fact]
    public void A_server_error_is_tried_again_a_few_times_and_then_given_up_not_retried_for_ever()
    {
        var outbox = NewOutbox();
        string? said = null;
        outbox.Dropped += (_, message) => said = message;
        outbox.Add(new OutboxEntry(OutboxEntry.Reward, "me", Amount: 2));
        // Add has already started the first try, so the first Pump must start nothing. Later
        // rounds start one each, which is why the tries add up to exactly MaxFailures.
        for (var i = 0; i < Outbox.MaxFailures; i++)
        {
            outbox.Pump();
            _tries[^1].Answer.SetException(new CloudException(500, "the store failed"));
            Drain();
        }

        Assert.Equal(Outbox.MaxFailures, _tries.Count);
        Assert.Empty(outbox.Pending);
        Assert.Equal("Your video reward was not counted: the level server failed (the store failed).", said);
    }

    [Fact]
    public void A_damaged_outbox_starts_empty_and_an_unknown_entry_is_passed_over()
    {
        // This JSON is cut off in the middle, and loading it must give an empty outbox instead of
        // throwing.
        _store.SetString(Globals.Keys.outbox, "[{\"kind\":\"win\"");
        Assert.Empty(NewOutbox().Pending);
        _store.SetString(Globals.Keys.outbox, "[{\"kind\":\"teleport\",\"player\":\"me\"},{\"key\":\"k\",\"kind\":\"code\",\"player\":\"me\",\"code\":\"ABC\"}]");
        // Just the entry of unknown kind is lost; the valid one after it still loads.
        Assert.Equal(["ABC"], NewOutbox().Pending.Select(e => e.Code));
    }
}
