using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Services;

namespace Quaddle.Online;

/// <summary>
/// Everything the player earns goes out through here: kept in the settings store first (so a restart of the game
/// loses nothing), then sent in order, each only once the one before it was answered, while the server answers. An
/// entry leaves the store only when the server has taken or refused it: after a crash mid-send it goes again, which
/// the server takes once (a win is judged on the player's record, a count is made only once the player's list lacks
/// the level, a code only while unused, a video only once per interval). A refusal drops the entry with a message; a
/// server error keeps it for a few tries and then drops it too, so nothing is retried for ever.
/// </summary>
public sealed class Outbox
{
    /// <summary>What the player hears when the game runs with no level server at all.</summary>
    public const string NoServer = "error try later";

    /// <summary>Server errors an entry may meet before it is given up.</summary>
    public const int MaxFailures = 5;

    private readonly ISettingsStore _store;
    private readonly ILogger _log;
    private readonly Func<OutboxEntry, Task<JsonNode?>> _send;
    private readonly Func<bool> _hasServer;
    private readonly Func<bool> _canSend;
    private readonly Func<string> _player;
    private readonly Dictionary<string, Listener> _heard = new(StringComparer.Ordinal);
    private IMainThreadQueue? _queue;
    private bool _sending;

    internal Outbox(ISettingsStore store, ILogger log, Func<OutboxEntry, Task<JsonNode?>> send, Func<bool> hasServer, Func<bool> canSend, Func<string> player)
    {
        _hasServer = hasServer;
        _store = store;
        _log = log;
        _send = send;
        _canSend = canSend;
        _player = player;
    }

    /// <summary>After an entry was refused and dropped (main thread): the message for the player.</summary>
    public event Action<OutboxEntry, string>? Dropped;

    /// <summary>The entries still to send, oldest first, as the store holds them.</summary>
    public IReadOnlyList<OutboxEntry> Pending => Load();

    internal void Attach(IMainThreadQueue queue) => _queue = queue;

    /// <summary>
    /// Keeps <paramref name="entry"/> and sends what waits. <paramref name="heard"/> hears how it ended, sent or
    /// refused, and before that, once, that it waits, when its first try finds no server: a panel that said "Saved"
    /// then shows what became of it, in this run of the game.
    /// </summary>
    public void Add(OutboxEntry entry, Action<OutboxOutcome>? heard = null)
    {
        if (!_hasServer())
        {
            _log.LogInformation("Outbox: {Kind} not kept: no level server is set", entry.Kind);
            heard?.Invoke(new OutboxOutcome(OutboxOutcome.Ending.Refused, Message: NoServer));
            return;
        }

        var list = Load();
        list.Add(entry);
        Save(list);
        _log.LogInformation("Outbox: kept {Kind} {Id} for {Player}", entry.Kind, entry.Id.Length > 0 ? entry.Id : entry.Level?.ToJsonString() ?? entry.Code, entry.Player);
        if (heard is not null)
        {
            _heard[entry.Key] = new Listener(heard);
        }

        if (!Pump())
        {
            Hear(entry, new OutboxOutcome(OutboxOutcome.Ending.Waiting, Message: OutboxOutcome.Saved));
        }
    }

    /// <summary>What waits for <paramref name="from"/> goes to <paramref name="to"/> instead (a device's record taken over by an account).</summary>
    public void Rekey(string from, string to)
    {
        var list = Load();
        if (list.Any(e => e.Player == from))
        {
            Save(list.Select(e => e.Player == from ? e with { Player = to } : e).ToList());
            Pump();
        }
    }

    /// <summary>Sends the oldest entry of the player in force, and after its answer the next; false when nothing can be sent now.</summary>
    public bool Pump()
    {
        if (_sending)
        {
            return true;
        }

        if (!_canSend() || _queue is not { } queue)
        {
            return false;
        }

        var player = _player();
        var list = Load();
        var index = list.FindIndex(e => e.Player == player);
        if (index < 0)
        {
            return true;
        }

        var entry = list[index];
        if (!entry.Tried)
        {
            // marked before it goes: after a crash or a lost answer, the next try knows this one may have got half way
            Replace(entry, entry with { Tried = true });
        }

        _sending = true;
        Task<JsonNode?> sending;
        try
        {
            sending = _send(entry);
        }
        catch (Exception e) when (e is CloudException or OutboxRefusal)
        {
            sending = Task.FromException<JsonNode?>(e);
        }

        sending.ContinueOnMainThread(queue, t =>
        {
            _sending = false;
            if (Answered(entry, t))
            {
                Pump();
            }
        });
        return true;
    }

    /// <summary>Takes in the answer of one try; true when the next entry may go.</summary>
    private bool Answered(OutboxEntry entry, Task<JsonNode?> t)
    {
        if (t.IsCompletedSuccessfully)
        {
            Remove(entry);
            _log.LogInformation("Outbox: {Kind} sent", entry.Kind);
            Hear(entry, new OutboxOutcome(OutboxOutcome.Ending.Sent, t.Result));
            return true;
        }

        var error = t.Exception?.GetBaseException();
        switch (error)
        {
            case OutboxRefusal refusal:
                Drop(entry, refusal.Message);
                return true;
            case CloudException { Status: 400 or 403 or 404 or 409 or 413 } refused:
                Drop(entry, entry.Refused(refused.Message.TrimEnd('.') + "."));
                return true;
        }

        // a server error (or an answer that makes no sense) counts against the entry; no server, no session or a
        // busy server do not
        var failed = error is not (null or CloudException { Status: 0 or 401 or 429 } or OperationCanceledException or HttpRequestException);
        if (failed && entry.Failures + 1 >= MaxFailures)
        {
            Drop(entry, entry.Refused("the level server failed (" + error!.Message.TrimEnd('.') + ")."));
            return true;
        }

        if (failed)
        {
            Replace(entry, entry with { Failures = entry.Failures + 1, Tried = true });
        }

        // no server, no session, or a server error: the entry and those after it wait for the next try, and say so
        _log.LogWarning("Outbox: {Kind} waits: {Error}", entry.Kind, error?.Message);
        Hear(entry, new OutboxOutcome(OutboxOutcome.Ending.Waiting, Message: OutboxOutcome.Saved));
        foreach (var after in Load())
        {
            Hear(after, new OutboxOutcome(OutboxOutcome.Ending.Waiting, Message: OutboxOutcome.Saved));
        }

        return false;
    }

    private void Drop(OutboxEntry entry, string message)
    {
        Remove(entry);
        _log.LogWarning("Outbox: {Kind} dropped: {Message}", entry.Kind, message);
        Hear(entry, new OutboxOutcome(OutboxOutcome.Ending.Refused, Message: message));
        Dropped?.Invoke(entry, message);
    }

    private void Hear(OutboxEntry entry, OutboxOutcome outcome)
    {
        if (!_heard.TryGetValue(entry.Key, out var listener))
        {
            return;
        }

        if (outcome.End != OutboxOutcome.Ending.Waiting)
        {
            _heard.Remove(entry.Key);
        }
        else if (listener.ToldWaiting)
        {
            // every retry while the server is away would say the same again
            return;
        }
        else
        {
            listener.ToldWaiting = true;
        }

        listener.Heard(outcome);
    }

    private sealed class Listener(Action<OutboxOutcome> heard)
    {
        public Action<OutboxOutcome> Heard { get; } = heard;

        public bool ToldWaiting { get; set; }
    }

    private void Remove(OutboxEntry entry)
    {
        var list = Load();
        var index = list.FindIndex(e => e.Key == entry.Key);
        if (index >= 0)
        {
            list.RemoveAt(index);
            Save(list);
        }
    }

    private void Replace(OutboxEntry entry, OutboxEntry with)
    {
        var list = Load();
        var index = list.FindIndex(e => e.Key == entry.Key);
        if (index >= 0)
        {
            list[index] = with;
            Save(list);
        }
    }

    private List<OutboxEntry> Load()
    {
        var text = _store.GetString(Globals.Keys.outbox, "");
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            return JsonNode.Parse(text) is JsonArray a ? a.Select(OutboxEntry.FromJson).OfType<OutboxEntry>().ToList() : [];
        }
        catch (System.Text.Json.JsonException)
        {
            _log.LogWarning("Outbox: the stored outbox is damaged; it starts empty");
            return [];
        }
    }

    private void Save(List<OutboxEntry> list)
    {
        if (list.Count == 0)
        {
            _store.DeleteKey(Globals.Keys.outbox);
            return;
        }

        _store.SetString(Globals.Keys.outbox, new JsonArray(list.Select(e => (JsonNode)e.ToJson()).ToArray()).ToJsonString());
    }
}
