using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Routines;

namespace Quaddle.Online;

/// <summary>
/// The online level store under "games": publishing, the ordered list for the browser, one level by its id, and the
/// counters a player moves once per level (played, won, likes, dislikes).
/// </summary>
public sealed partial class OnlineServices
{
    public const string Games = "games";

    /// <summary>How many levels the browser asks for.</summary>
    public const int BrowserLimit = 50;

    /// <summary>The fields the browser orders by.</summary>
    public static readonly IReadOnlyList<string> SortFields = ["likes", "dislikes", "played", "won", "date"];

    /// <summary>The level fields a player counts once; each names the list of the same name in the profile.</summary>
    public static readonly IReadOnlyList<string> CountedFields = ["played", "won", "likes", "dislikes"];

    /// <summary>The publication clock, in milliseconds since 1970-01-01 00:00 local time; tests set it.</summary>
    public static Func<double> publishClock = () => (DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;

    // ---- publishing --------------------------------------------------------------------------

    /// <summary>
    /// Publishes a level record with the moves that won it: a new push key as its id, the date, the signed-in author;
    /// the server checks the level, replays the moves, and stores it and takes its 10 power together. The task ends
    /// with the id once the server has stored the record, and fails with the reason when it did not, so the caller
    /// keeps the level "local" until then. A record that already has an id is published: its id comes back and
    /// nothing is written.
    /// </summary>
    public static async Task<string> saveGameOnline(string gameStr, string moves) => (await publish(gameStr, moves).ConfigureAwait(false)).id;

    /// <summary>As <see cref="saveGameOnline"/>, ending with the record as published.</summary>
    internal static Task<GameStruct> publish(string gameStr, string moves)
    {
        var g = LevelJson.DecodeGame(gameStr);
        if (g is null)
        {
            return Task.FromException<GameStruct>(new CloudException(0, "the level record cannot be read"));
        }

        if (g.id != new GameStruct().id)
        {
            Platform.Log.LogInformation("saveGameOnline: {Id} is published already", g.id);
            return Task.FromResult(g);
        }

        if (_db is null)
        {
            return Task.FromException<GameStruct>(new CloudException(0, "there is no connection to the level server"));
        }

        var node = _db.GetReference(Games).Push();
        g.id = node.Key!;
        g.date = publishClock();
        if (Globals.loggedIn && Globals.user is { } user)
        {
            g.author = user.DisplayName;
        }

        Platform.Log.LogInformation("Publishing {Id}", g.id);
        // the power comes back with the profile's listener
        return PlayClient.PublishAsync(_db, g, moves);
    }

    /// <summary>Why a publication failed, in words for the player.</summary>
    public static string PublishFailure(Exception? e)
    {
        var reason = e?.GetBaseException() switch
        {
            // the server's own words: what is wrong with the level, its moves or the power
            CloudException { Status: 400 or 403 or 409 } refused => "the level server refused it (" + refused.Message.TrimEnd('.') + ")",
            _ => "the level server could not be reached",
        };
        return "Your level was not published: " + reason + ". It stays a local level; try again later.";
    }

    // ---- the browser's list -----------------------------------------------------------------

    /// <summary>Up to 50 level records ordered by <paramref name="by"/>, lowest first; <paramref name="failed"/> hears of a failed read.</summary>
    public void getOnline(string by, Action<List<string>> doLast, Action<string>? failed = null)
    {
        Platform.Log.LogInformation("getOnline by {Field}", by);
        StartCoroutine(getOnlineTask(by, doLast, failed));
    }

    /// <summary>Until the run's first start-up check has answered: a list opened at once waits for it.</summary>
    private static IEnumerator untilStarted()
    {
        while (_db is null && !startupOver)
        {
            yield return Wait.Frame;
        }
    }

    private IEnumerator getOnlineTask(string by, Action<List<string>> doLast, Action<string>? failed)
    {
        yield return untilStarted();
        if (_db is null)
        {
            failed?.Invoke("There is no connection to the level server.");
            yield break;
        }

        var read = _db.GetReference(Games).OrderByChild(by).LimitToLast(BrowserLimit).GetValueAsync();
        yield return StartCoroutine(WaitTask(read, doLast, failed));
    }

    private static IEnumerator WaitTask(Task<DataSnapshot> read, Action<List<string>> doLast, Action<string>? failed)
    {
        while (!read.IsCompleted)
        {
            yield return Wait.Frame;
        }

        if (!read.IsCompletedSuccessfully)
        {
            Platform.Log.LogWarning("Reading the online levels failed: {Error}", read.Exception?.GetBaseException().Message);
            failed?.Invoke("The levels could not be loaded.");
            yield break;
        }

        var list = new List<string>();
        foreach (var child in read.Result.Children)
        {
            Platform.Log.LogDebug("online level {Key}", child.Key);
            list.Add(child.GetRawJsonValue());
        }

        doLast(list);
    }

    // ---- one level by its id ----------------------------------------------------------------

    /// <summary>Looks up "games"/⟨id⟩: its record goes to <paramref name="doLast"/>, no such level shows the not-found objects.</summary>
    public void findGame(string by, Action<string> doLast, Action<string>? failed = null)
    {
        Platform.Log.LogInformation("findGame {Id}", by);
        StartCoroutine(getFindTask(by, doLast, failed));
    }

    private IEnumerator getFindTask(string id, Action<string> doLast, Action<string>? failed)
    {
        if (!IsKey(id))
        {
            // not a key the store can hold: nothing can be found under it, and nothing is asked
            showNotFound();
            yield break;
        }

        yield return untilStarted();
        if (_db is null)
        {
            load?.SetActive(false);
            failed?.Invoke("There is no connection to the level server.");
            yield break;
        }

        var read = _db.GetReference(Games).Child(id).GetValueAsync();
        Platform.Log.LogDebug("reading games/{Id}", id);
        yield return StartCoroutine(WaitFindTask(read, doLast, failed));
    }

    private IEnumerator WaitFindTask(Task<DataSnapshot> read, Action<string> doLast, Action<string>? failed)
    {
        while (!read.IsCompleted)
        {
            yield return Wait.Frame;
        }

        if (!read.IsCompletedSuccessfully)
        {
            Platform.Log.LogWarning("Looking up a level failed: {Error}", read.Exception?.GetBaseException().Message);
            load?.SetActive(false);
            failed?.Invoke("The level could not be looked up.");
            yield break;
        }

        if (read.Result.Value is JsonObject)
        {
            doLast(read.Result.GetRawJsonValue());
        }
        else
        {
            showNotFound();
        }
    }

    private void showNotFound()
    {
        load?.SetActive(false);
        notFound?.SetActive(true);
        ex?.SetActive(true);
    }

    // ---- counting once per player -----------------------------------------------------------

    /// <summary>The id of the online level being played, from its record under "gameJs"; null when there is none.</summary>
    public static string? playedId()
    {
        var id = LevelJson.DecodeGame(Platform.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs))?.id;
        return id is null || id == new GameStruct().id || !IsKey(id) ? null : id;
    }

    /// <summary>Counts a play, win, like or dislike of the level being played, once per player and level.</summary>
    public void incField(string field) => incField(field, null);

    /// <summary>The same, telling <paramref name="done"/> whether it was counted now.</summary>
    public void incField(string field, Action<bool>? done)
    {
        if (!CountedFields.Contains(field))
        {
            Platform.Log.LogWarning("incField: {Field} is not a counted field", field);
            done?.Invoke(false);
            return;
        }

        StartCoroutine(checkField(field, incGameField, done));
    }

    private IEnumerator checkField(string field, Func<string, Task> doIfNot, Action<bool>? done)
    {
        if (Globals.shareID.Length == 0)
        {
            Globals.setShareIDAnonym();
        }

        if (playedId() is not { } id || myRecord is null)
        {
            Platform.Log.LogInformation("incField({Field}): no online level or no connection; not counted", field);
            done?.Invoke(false);
            yield break;
        }

        // the count goes on without this scene: a player who leaves right after a win still has it counted
        var counting = countOnce(field, id, doIfNot);
        while (!counting.IsCompleted)
        {
            yield return Wait.Frame;
        }

        if (counting.IsFaulted)
        {
            Platform.Log.LogWarning("incField({Field}): not counted: {Error}", field, counting.Exception?.GetBaseException().Message);
        }

        var counted = counting.IsCompletedSuccessfully && counting.Result;
        if (counted && field == "won")
        {
            plus1?.SetActive(true);
            plus1O?.SetActive(true);
        }

        done?.Invoke(counted);
    }

    /// <summary>
    /// The level joins the field's list in the player's record (one change, unless it is there already or, for a like
    /// or a dislike, in either: a player gives one opinion of a level), then the level's counter goes up: only after
    /// the server holds the list with the level in it does it take the count. True when counted now.
    /// </summary>
    private static async Task<bool> countOnce(string field, string id, Func<string, Task> doIfNot)
    {
        Profile? written;
        try
        {
            written = await changeProfile(p =>
            {
                var holds = field is "likes" or "dislikes" ? p.likes.Contains(id) || p.dislikes.Contains(id) : p.getField(field)!.Contains(id);
                if (holds)
                {
                    return false;
                }

                if (field == "won")
                {
                    p.power += 1;
                }

                p.addToField(field, id);
                return true;
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is CloudException or HttpRequestException or OperationCanceledException)
        {
            Platform.Log.LogWarning("incField({Field}): the profile change failed: {Error}", field, e.Message);
            return false;
        }

        if (written is null)
        {
            Platform.Log.LogInformation("incField({Field}): {Id} was counted before", field, id);
            return false;
        }

        Platform.Log.LogDebug("incField({Field}): profile now {Profile}", field, written.ToJson());
        try
        {
            await doIfNot(field).ConfigureAwait(false);
        }
        catch (Exception e) when (e is CloudException or HttpRequestException or OperationCanceledException)
        {
            Platform.Log.LogWarning("incField({Field}): the level's counter did not move: {Error}", field, e.Message);
        }

        return true;
    }

    /// <summary>One more on the level's counter, in a transaction that never replaces or removes the record.</summary>
    public static Task incGameField(string field)
    {
        if (_db is null || playedId() is not { } id)
        {
            return Task.CompletedTask;
        }

        return _db.GetReference(Games + "/" + id + "/").RunTransactionAsync(node =>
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
}
