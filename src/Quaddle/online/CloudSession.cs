using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;

namespace Quaddle.Online;

/// <summary>
/// The level server as one run sees it: the cloud client built once from the server address, the start-up check, the
/// auth service and the login kit, the house adverts, and the calls that do not belong to a scene (the player's record,
/// publishing, counting a level). Each scene's <see cref="OnlineServices"/> shows it; the session outlives the scenes.
/// </summary>
public sealed class CloudSession : IDisposable
{
    private readonly GameRun _run;
    private CloudServices? _cloud;
    private ValueListener? _profileListener;
    private string? _listenedKey;

    internal CloudSession(GameRun run)
    {
        this._run = run;
        adverts = new HouseAdvertKit(run.Options.adverts, run.Log);
        outbox = new Outbox(run.Settings, run.Log, SendAsync, () => hasServer, () => connected && playerSettled(), () =>
        {
            if (_run.Player.shareID.Length == 0)
            {
                _run.setShareIDAnonym();
            }

            return _run.Player.shareID;
        });
        if (run.MainThread is { } queue)
        {
            outbox.Attach(queue);
        }
    }

    /// <summary>What the player earned that the server has not taken yet; it survives a restart of the game.</summary>
    public Outbox outbox { get; }

    /// <summary>The last win sent, until the server has answered it: an opinion of the level waits for it, as it needs the win.</summary>
    internal Task winSending { get; set; } = Task.CompletedTask;

    /// <summary>A level server is set for this run (with none the game is offline by choice, and keeps nothing to send).</summary>
    public bool hasServer => !string.IsNullOrWhiteSpace(_run.Options.serverAddress);

    /// <summary>The server was found in this run and answers now.</summary>
    public bool connected => db is not null && _cloud is { Reachability.IsReachable: true };

    /// <summary>The user kept from an earlier sign-in, known also while the server cannot be reached.</summary>
    public CloudUser? savedUser => auth?.CurrentUser ?? _cloud?.Auth.CurrentUser;

    /// <summary>
    /// The player in force is the one the server will see: the signed-in user, or the device. Between the server's
    /// return and the auth state reaching the scene the two can differ; nothing is sent then, as it would go to (or
    /// be refused by) the wrong record.
    /// </summary>
    private bool playerSettled()
    {
        var key = _run.Player.shareID.Length == 0 ? _run.DeviceId : _run.Player.shareID;
        return key == (auth?.CurrentUser?.UserId ?? _run.DeviceId);
    }

    /// <summary>The server refused this device's secret (it was lost): the device's record is out of reach.</summary>
    public bool deviceLost => _cloud?.Auth.DeviceRefused ?? false;

    /// <summary>
    /// Makes this machine a new device for the game: a new id and secret, a new record with a new player's power.
    /// What the lost device's record held stays on the server, out of reach; what waits in the outbox is the new one's.
    /// </summary>
    internal Task startNewDevice()
    {
        if (_cloud is not { } cloud || _run.DataFolder is not { } folder)
        {
            return Task.CompletedTask;
        }

        var id = Engine.Services.DeviceId.Renew(folder);
        Log.LogInformation("New device profile {Id}", id);
        // what this machine earned and could not send as the lost device goes with the new one
        outbox.Rekey(_run.DeviceId, id);
        _run.DeviceId = id;
        if (_run.Player.user is null)
        {
            _run.setShareIDAnonym();
        }

        return cloud.Auth.UseNewDeviceAsync(id);
    }

    /// <summary>
    /// The account just made on this device takes over the device's record on the server (once per device record),
    /// and what the device still had to send goes to the account with it. The listener brings the record in.
    /// </summary>
    internal void takeOverDevice(Task<string> deviceToken)
    {
        if (db is not { } database || _run.MainThread is not { } queue)
        {
            return;
        }

        var device = _run.DeviceId;
        var account = _run.Player.shareID;
        deviceToken.ContinueWith(t => PlayClient.TakeOverDeviceAsync(database, t.GetAwaiter().GetResult()), TaskScheduler.Default).Unwrap()
            .ContinueOnMainThread(queue, t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    Log.LogInformation("The new account took over this device's record");
                    outbox.Rekey(device, account);
                }
                else
                {
                    Log.LogWarning("The new account did not take over this device's record: {Error}", t.Exception?.GetBaseException().Message);
                }
            });
    }

    /// <summary>After the server went away or came back (main thread); the session has followed it already.</summary>
    public event Action? ConnectionChanged;

    /// <summary>The database, set once the start-up check has found the server; null while offline.</summary>
    public CloudDatabase? db { get; private set; }

    /// <summary>The auth service, set with <see cref="db"/>.</summary>
    public CloudAuth? auth { get; private set; }

    internal LoginKit? loginKit { get; set; }

    internal HouseAdvertKit adverts { get; }

    /// <summary>The start-up check has answered, either way; reads wait for it.</summary>
    public bool startupOver { get; private set; }

    /// <summary>The last advert's time has been read in this run.</summary>
    internal bool timeRead { get; set; }

    /// <summary>True once the cloud is up in this run.</summary>
    public bool IsOnline => db is not null;

    private ILogger Log => _run.Log;

    /// <summary>Builds the cloud client once per run and asks the server whether it answers.</summary>
    internal Task<CloudServices> CheckDependencies()
    {
        var options = _run.Options;
        try
        {
            if (_cloud is null)
            {
                if (string.IsNullOrWhiteSpace(options.serverAddress))
                {
                    return Task.FromException<CloudServices>(new CloudException(0, "no level server address is set"));
                }

                if (_run.DataFolder is not { } folder || _run.MainThread is not { } queue)
                {
                    return Task.FromException<CloudServices>(new CloudException(0, "no data folder for the session"));
                }

                _cloud = new CloudServices(new Uri(options.serverAddress), folder, _run.DeviceId, queue);
                _cloud.Reachability.Changed += ReachabilityChanged;
                // a player signed in on an earlier run is that player from the start: what they earn before the
                // server answers (or while it never does) is theirs, not the device's
                if (_run.Player.shareID.Length == 0 && _cloud.Auth.CurrentUser is { } saved)
                {
                    _run.Player.shareID = saved.UserId;
                }
            }

            var built = _cloud;
            return built.CheckAsync(options.serverCheckTimeout).ContinueWith(t =>
            {
                t.GetAwaiter().GetResult();
                return built;
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return Task.FromException<CloudServices>(new CloudException(0, "the level server address is not valid", e));
        }
    }

    /// <summary>The start-up check has answered: with the services when the server was found, else null.</summary>
    internal void StartupAnswered(CloudServices? found)
    {
        startupOver = true;
        if (found is not null)
        {
            db = found.Database;
            auth = found.Auth;
            outbox.Pump();
        }
    }

    /// <summary>
    /// The server went away or answers again. When it is back the player's listener starts afresh (its own back-off
    /// may be long by now) and the outbox sends what waits; a run that started offline takes the services now.
    /// </summary>
    private void ReachabilityChanged(bool reachable)
    {
        Log.LogInformation("The level server {State}", reachable ? "answers again" : "cannot be reached");
        if (reachable && _cloud is { } cloud)
        {
            if (db is null)
            {
                StartupAnswered(cloud);
            }
            else if (_listenedKey is not null)
            {
                StopListening();
                ListenToPlayer();
            }

            outbox.Pump();
        }

        ConnectionChanged?.Invoke();
    }

    // ---- the player's record ----------------------------------------------------------------

    /// <summary>After each value of the player's record the session has taken in (main thread).</summary>
    public event Action? ProfileChanged;

    /// <summary>Follows "players"/⟨shareID⟩ of the player in force; a listener already on that key goes on.</summary>
    internal void ListenToPlayer()
    {
        if (db is null)
        {
            return;
        }

        if (_run.Player.shareID.Length == 0)
        {
            _run.setShareIDAnonym();
        }

        if (_profileListener is not null && _listenedKey == _run.Player.shareID)
        {
            return;
        }

        StopListening();
        _listenedKey = _run.Player.shareID;
        _profileListener = db.GetReference(OnlineServices.Players).Child(_listenedKey).Listen(PlayerValue);
    }

    internal void StopListening()
    {
        _profileListener?.Dispose();
        _profileListener = null;
        _listenedKey = null;
    }

    /// <summary>Each value of "players"/⟨shareID⟩: once when the listener starts, then after every change.</summary>
    private void PlayerValue(ValueChangedEventArgs e)
    {
        Log.LogDebug("Profile of {Key} changed", _listenedKey);
        if (e.DatabaseError is { } error)
        {
            Log.LogWarning("Profile listener: {Error}", error.Message);
            return;
        }

        var player = _run.Player;
        if (e.Snapshot?.Value is JsonObject)
        {
            var p = Profile.FromJson(e.Snapshot.GetRawJsonValue());
            if (p is null)
            {
                Log.LogError("Profile of {Key} is not a profile record", _listenedKey);
                return;
            }

            player.myProfile = p;
            player.ach = p.ach;
            player.power = p.power;
            ProfileChanged?.Invoke();
            return;
        }

        // a new player or device: the record starts with the defaults, and comes back through this listener
        player.myProfile = new Profile();
        if (db is not null && _listenedKey is { } key)
        {
            var log = Log;
            ProfileTransactions.CreateIfAbsentAsync(db.GetReference(OnlineServices.Players).Child(key)).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    log.LogWarning("New profile of {Key} could not be written: {Error}", key, t.Exception?.GetBaseException().Message);
                }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>The record of the player in force.</summary>
    public DatabaseReference? myRecord =>
        db is null || _run.Player.shareID.Length == 0 ? null : db.GetReference(OnlineServices.Players).Child(_run.Player.shareID);

    /// <summary>
    /// Changes the record of the player in force as one transaction (see <see cref="ProfileTransactions"/>); the
    /// listener then brings the new record into the session. Null when offline or when nothing was written.
    /// </summary>
    public Task<Profile?> changeProfile(Func<Profile, bool> change) =>
        myRecord is { } record ? ProfileTransactions.ChangeAsync(record, change) : Task.FromResult<Profile?>(null);

    // ---- publishing --------------------------------------------------------------------------

    /// <summary>
    /// Publishes a level record with the moves that won it: a new push key as its id, the date, the signed-in author;
    /// the server checks the level, replays the moves, and stores it and takes its 10 power together. The task ends
    /// with the id once the server has stored the record, and fails with the reason when it did not, so the caller
    /// keeps the level "local" until then. A record that already has an id is published: its id comes back and
    /// nothing is written.
    /// </summary>
    public async Task<string> saveGameOnline(string gameStr, string moves) => (await publish(gameStr, moves).ConfigureAwait(false)).id;

    /// <summary>As <see cref="saveGameOnline"/>, ending with the record as published.</summary>
    internal Task<GameStruct> publish(string gameStr, string moves)
    {
        var g = LevelJson.DecodeGame(gameStr);
        if (g is null)
        {
            return Task.FromException<GameStruct>(new CloudException(0, "the level record cannot be read"));
        }

        if (g.id != GameStruct.Unpublished)
        {
            Log.LogInformation("saveGameOnline: {Id} is published already", g.id);
            return Task.FromResult(g);
        }

        if (db is null)
        {
            return Task.FromException<GameStruct>(new CloudException(0, "there is no connection to the level server"));
        }

        var node = db.GetReference(OnlineServices.Games).Push();
        g.id = node.Key!;
        g.date = (_run.Time.GetLocalNow().DateTime - new DateTime(1970, 1, 1)).TotalMilliseconds;
        if (_run.Player.user is { } user)
        {
            g.author = user.DisplayName;
        }

        Log.LogInformation("Publishing {Id}", g.id);
        // the power comes back with the profile's listener
        return PlayClient.PublishAsync(db, g, moves);
    }

    // ---- counting once per player -----------------------------------------------------------

    /// <summary>The id of the online level being played, from its record under "gameJs"; null when there is none.</summary>
    public string? playedId()
    {
        var id = LevelJson.DecodeGame(_run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs))?.id;
        return id is null || id == GameStruct.Unpublished || !OnlineServices.IsKey(id) ? null : id;
    }

    /// <summary>
    /// The level joins the field's list in the player's record (one change, unless it is there already or, for a like
    /// or a dislike, in either: a player gives one opinion of a level), then the level's counter goes up: only after
    /// the server holds the list with the level in it does it take the count, once. True when counted now. A failure
    /// of either step fails the task; the try after one (<paramref name="triedBefore"/>) finds the list holding the
    /// level and raises the counter still, which the server takes only if the earlier try did not.
    /// </summary>
    internal async Task<bool> countOnce(string field, string id, bool triedBefore = false)
    {
        var written = await changeProfile(p =>
        {
            var holds = field is "likes" or "dislikes" ? p.likes.Contains(id) || p.dislikes.Contains(id) : p.getField(field)!.Contains(id);
            if (holds)
            {
                return false;
            }

            p.addToField(field, id);
            return true;
        }).ConfigureAwait(false);

        if (written is not null)
        {
            Log.LogDebug("incField({Field}): profile now {Profile}", field, written.ToJson());
        }
        else if (!triedBefore)
        {
            Log.LogInformation("incField({Field}): {Id} was counted before", field, id);
            return false;
        }

        try
        {
            await incGameField(field, id).ConfigureAwait(false);
            if (written is null)
            {
                Log.LogInformation("incField({Field}): {Id} counted, as an earlier try listed it but did not get to the counter", field, id);
            }
        }
        catch (CloudException e) when (e.Status is 403 or 409)
        {
            // the server takes one raise per listing: this one was made already
            Log.LogInformation("incField({Field}): the level's counter holds this player's count already: {Error}", field, e.Message);
        }

        return written is not null;
    }

    /// <summary>One more on the level's counter, in a transaction that never replaces or removes the record.</summary>
    public Task incGameField(string field) => playedId() is { } id ? incGameField(field, id) : Task.CompletedTask;

    /// <summary>The same for level <paramref name="id"/>.</summary>
    internal Task incGameField(string field, string id)
    {
        if (db is null)
        {
            return Task.CompletedTask;
        }

        return db.GetReference(OnlineServices.Games + "/" + id + "/").RunTransactionAsync(node =>
        {
            if (node is not JsonObject level)
            {
                return TransactionResult.Abort();
            }

            var text = level[field]?.ToJsonString() ?? "0";
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                return TransactionResult.Abort();
            }

            level[field] = n + 1;
            return TransactionResult.Success(level);
        });
    }

    // ---- the outbox -------------------------------------------------------------------------

    /// <summary>One try of an outbox entry; the task fails with the server's refusal or the missing connection.</summary>
    private async Task<JsonNode?> SendAsync(OutboxEntry entry)
    {
        if (db is not { } database || myRecord is not { } record)
        {
            throw new CloudException(0, "there is no connection to the level server");
        }

        switch (entry.Kind)
        {
            case OutboxEntry.Win:
                return await database.PostAsync("play/win", new JsonObject { ["level"] = entry.Level?.DeepClone(), ["moves"] = entry.Moves }).ConfigureAwait(false);
            case OutboxEntry.Count:
                return JsonValue.Create(await countOnce(entry.Field, entry.Id, entry.Tried).ConfigureAwait(false));
            case OutboxEntry.Reward:
                var amount = entry.Amount;
                return JsonValue.Create(await ProfileTransactions.ChangeAsync(record, p =>
                {
                    p.power += amount;
                    return true;
                }).ConfigureAwait(false) is not null);
            default:
                return await UseCodeAsync(database, record, entry.Code).ConfigureAwait(false);
        }
    }

    /// <summary>A code's value joins the power once per player; an unknown or used code is refused.</summary>
    private static async Task<JsonNode?> UseCodeAsync(CloudDatabase database, DatabaseReference record, string code)
    {
        var read = await database.GetReference(OnlineServices.CodePromos).Child(code).GetValueAsync().ConfigureAwait(false);
        if (!read.Exists)
        {
            throw new OutboxRefusal("invalid code");
        }

        if (!int.TryParse(read.GetRawJsonValue(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new OutboxRefusal("invalid code");
        }

        var used = false;
        var written = await ProfileTransactions.ChangeAsync(record, fresh =>
        {
            used = fresh.usedCodes.Contains(code);
            if (used)
            {
                return false;
            }

            fresh.power += value;
            fresh.usedCodes.Add(code);
            return true;
        }).ConfigureAwait(false);
        if (written is null)
        {
            throw new OutboxRefusal(used ? "you've already used this code!" : "error try later");
        }

        return JsonValue.Create(value);
    }

    public void Dispose()
    {
        StopListening();
        _cloud?.Dispose();
        _cloud = null;
    }
}
