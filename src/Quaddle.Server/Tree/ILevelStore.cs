using System.IO.Pipelines;
using System.Text.Json.Nodes;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>
/// Where the tree is kept (SQLite in the data folder, or a shared PostgreSQL database). The HTTP layer and the
/// rules see only this; each store keeps its own guarantees for transactions and listeners.
/// </summary>
public interface ILevelStore : IDisposable
{
    /// <summary>The text of the value at a path of depth 1 or more ("null" when there is none).</summary>
    Task<string> ReadValueTextAsync(DbPath path);

    /// <summary>The same text as <see cref="ReadValueTextAsync"/> in UTF-8, in a pooled buffer that the caller disposes once it is sent.</summary>
    async Task<PooledBuffer> ReadValueUtf8Async(DbPath path) => PooledBuffer.Utf8Of(await ReadValueTextAsync(path).ConfigureAwait(false));

    /// <summary>
    /// The last <paramref name="limitToLast"/> children of a collection ascending by a field (missing first), ties by
    /// key, written to <paramref name="output"/> as one JSON object while they are read (see <see cref="TreeStore.WriteOrderedAsync"/>);
    /// <paramref name="wholeLength"/> hears the length when the answer was made whole before any of it went out.
    /// </summary>
    Task WriteOrderedAsync(string collection, string field, int limitToLast, PipeWriter output, Action<long>? wholeLength, CancellationToken cancel);

    /// <summary>One page of a search of the published levels (see <see cref="Search.GameSearch"/>), read in one moment of the tree.</summary>
    Task<Search.SearchPage> SearchGamesAsync(Search.GameSearch search, CancellationToken cancel);

    /// <summary>A write with its precondition and the rules, applied atomically; listeners hear of it after the commit.</summary>
    Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request);

    /// <summary>
    /// Reads and changes several records in one transaction, with no rules but the caller's (verified play): the
    /// records <paramref name="work"/> writes are stored together or not at all, and listeners hear of them after the
    /// commit. The work may run more than once and must change nothing but the records.
    /// </summary>
    Task<T> TransactAsync<T>(Func<Play.RecordTransaction, T> work);

    /// <summary>A listener on a record (or a value inside one) and the "put" event of the value it starts from, with no change between them.</summary>
    Task<(ChangeHub.Listener Listener, byte[]? Initial)> ListenAsync(DbPath path, CancellationToken cancel);

    void StopListening(ChangeHub.Listener listener);

    ChangeHub Hub { get; }

    Auth.IAuthStore Auth { get; }

    /// <summary>What to answer when the store itself failed (damaged, full, unreachable), or null for other failures.</summary>
    (int Status, string Message)? FailureAnswer(Exception e);

    // operator commands: plain record access, no rules

    Task SetRecordAsync(string collection, string key, JsonNode? value);

    /// <summary>Removes a record; false when there was none.</summary>
    Task<bool> RemoveRecordAsync(string collection, string key);

    Task<IReadOnlyList<(string Key, string Json)>> ListAsync(string collection);
}
