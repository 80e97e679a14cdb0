using System.Collections;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Routines;

namespace Quaddle.Online;

/// <summary>
/// The online level store under "games": publishing, the browser's pages of a search, one level by its id, and the
/// counters a player moves once per level (played, won, likes, dislikes).
/// </summary>
public sealed partial class OnlineServices
{
    public const string Games = "games";

    /// <summary>How many levels the browser asks for at a time.</summary>
    public const int BrowserLimit = GameSearch.PageLimit;

    /// <summary>
    /// The level fields a player counts once; each names the list of the same name in the profile. "won" is not one:
    /// only the server's replay of a win (<see cref="PlayWins"/>) counts it.
    /// </summary>
    public static readonly IReadOnlyList<string> CountedFields = ["played", "likes", "dislikes"];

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

    /// <summary>Until the run's first start-up check has answered: a list opened at once waits for it.</summary>
    private IEnumerator untilStarted()
    {
        while (Cloud is { db: null, startupOver: false })
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// One page of <paramref name="search"/> (the first, or the one after <paramref name="after"/>), handed to
    /// <paramref name="page"/> on the main thread; <paramref name="failed"/> hears of a failed read, in words for the player.
    /// </summary>
    public void searchGames(GameSearch search, string? after, Action<GameSearchPage> page, Action<string> failed)
    {
        World.Run.Log.LogInformation("searchGames {Search} after {After}", search, after ?? "the start");
        StartCoroutine(searchTask(search, after, page, failed));
    }

    private IEnumerator searchTask(GameSearch search, string? after, Action<GameSearchPage> page, Action<string> failed)
    {
        yield return untilStarted();
        if (Cloud.db is null)
        {
            failed("There is no connection to the level server.");
            yield break;
        }

        var read = Cloud.db.SearchGamesAsync(search, after);
        void Answer(Task<GameSearchPage> t)
        {
            if (!gameObject.Exists)
            {
                return;
            }

            if (t.IsCompletedSuccessfully)
            {
                page(t.Result);
                return;
            }

            World.Run.Log.LogWarning("Searching the online levels failed: {Error}", t.Exception?.GetBaseException().Message);
            failed("The levels could not be loaded.");
        }

        if (World.Run.MainThread is { } queue)
        {
            // the answer comes through the frame loop's queue: nothing here waits for it
            read.ContinueOnMainThread(queue, Answer);
            yield break;
        }

        while (!read.IsCompleted)
        {
            yield return Wait.Frame;
        }

        Answer(read);
    }

    // ---- one level by its id ----------------------------------------------------------------

    /// <summary>Looks up "games"/⟨id⟩: its record goes to <paramref name="doLast"/>, no such level shows the not-found objects.</summary>
    public void findGame(string by, Action<string> doLast, Action<string>? failed = null)
    {
        World.Run.Log.LogInformation("findGame {Id}", by);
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
        if (Cloud.db is null)
        {
            load?.SetActive(false);
            failed?.Invoke("There is no connection to the level server.");
            yield break;
        }

        var read = Cloud.db.GetReference(Games).Child(id).GetValueAsync();
        World.Run.Log.LogDebug("reading games/{Id}", id);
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
            World.Run.Log.LogWarning("Looking up a level failed: {Error}", read.Exception?.GetBaseException().Message);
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
        notFoundMark?.SetActive(true);
    }

    // ---- counting once per player -----------------------------------------------------------

    /// <summary>Counts a play, win, like or dislike of the level being played, once per player and level.</summary>
    public void incField(string field) => incField(field, null);

    /// <summary>
    /// The same, telling <paramref name="done"/> whether it was counted now. The count goes out through the outbox:
    /// with no server it is kept and sent when the server answers again, and the player is told so.
    /// </summary>
    public void incField(string field, Action<bool>? done)
    {
        if (!CountedFields.Contains(field))
        {
            World.Run.Log.LogWarning("incField: {Field} is not a counted field", field);
            done?.Invoke(false);
            return;
        }

        if (World.Run.Player.shareID.Length == 0)
        {
            World.Run.setShareIDAnonym();
        }

        if (Cloud.playedId() is not { } id || !Cloud.hasServer)
        {
            World.Run.Log.LogInformation("incField({Field}): no online level or no level server; not counted", field);
            done?.Invoke(false);
            return;
        }

        // the count goes on without this scene: a player who leaves right after a win still has it counted
        Cloud.outbox.Add(new OutboxEntry(OutboxEntry.Count, World.Run.Player.shareID, Field: field, Id: id), outcome =>
        {
            if (!gameObject.Exists)
            {
                return;
            }

            var counted = outcome.Answer is JsonValue v && v.TryGetValue<bool>(out var b) && b;
            if (outcome.End == OutboxOutcome.Ending.Waiting && field != "played")
            {
                showMessage(outcome.Message, true);
            }

            done?.Invoke(counted || outcome.End == OutboxOutcome.Ending.Waiting);
        });
    }
}
