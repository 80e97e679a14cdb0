using System.Globalization;
using System.Text.Json.Nodes;
using Quaddle.Server.Postgres;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server;

/// <summary>
/// What operators do straight on the store: a data folder's database (also while a server runs on it: SQLite
/// serialises the writes; its listeners are not told), or the PostgreSQL database given by <c>postgres</c>
/// (there every instance's listeners hear of the change).
/// </summary>
public static class OperatorCommands
{
    public static async Task<int> AddCodeAsync(string dataDir, string code, long value, TextWriter output, TextWriter errors, string? postgres = null)
    {
        if (KeyRules.Problem(code) is { } problem)
        {
            errors.WriteLine($"bad code: {problem}");
            return 2;
        }
        if (value is < 1 or > NumberBounds.Ceiling)
        {
            // a code gives power: one of 0 or less would take it, one past the ceiling could never be used
            errors.WriteLine($"bad value {value.ToString(CultureInfo.InvariantCulture)}: a code gives a whole number of power from 1 to {NumberBounds.CeilingText}");
            return 2;
        }
        using var store = await OpenAsync(dataDir, postgres).ConfigureAwait(false);
        await store.SetRecordAsync(AccessRules.CodePromos, code, JsonValue.Create(value)).ConfigureAwait(false);
        output.WriteLine($"code {code} gives {value.ToString(CultureInfo.InvariantCulture)} power");
        return 0;
    }

    /// <summary>
    /// Blocks the calling thread until ListCodesAsync has finished, for callers that cannot await.
    /// </summary>
    public static int ListCodes(string dataDir, TextWriter output, string? postgres = null) =>
        ListCodesAsync(dataDir, output, postgres).GetAwaiter().GetResult();

    public static async Task<int> ListCodesAsync(string dataDir, TextWriter output, string? postgres = null)
    {
        using var store = await OpenAsync(dataDir, postgres).ConfigureAwait(false);
        // One line per code: the key, a tab, then the stored value as JSON text.
        foreach (var (code, json) in await store.ListAsync(AccessRules.CodePromos).ConfigureAwait(false))
            output.WriteLine($"{code}\t{json}");
        return 0;
    }

    public static async Task<int> RemoveGameAsync(string dataDir, string id, TextWriter output, TextWriter errors, string? postgres = null)
    {
        if (KeyRules.Problem(id) is { } problem)
        {
            errors.WriteLine($"bad level id: {problem}");
            return 2;
        }
        using var store = await OpenAsync(dataDir, postgres).ConfigureAwait(false);
        // False means there was nothing to remove, which is reported as exit code 1 so that a
        // script can tell it from a removal.
        if (!await store.RemoveRecordAsync(AccessRules.Games, id).ConfigureAwait(false))
        {
            errors.WriteLine($"no level {id}");
            return 1;
        }
        output.WriteLine($"level {id} removed");
        return 0;
    }

    /// <summary>Copies a data folder's SQLite database into an empty PostgreSQL store and compares the counts.</summary>
    public static async Task<int> MigrateAsync(string dataDir, string postgres, TextWriter output, TextWriter errors)
    {
        // An InvalidOperationException becomes a message and exit code 1; other failures, such as
        // a lost connection, pass through. The counts are printed after RunAsync has returned.
        try
        {
            var copied = await PostgresMigration.RunAsync(dataDir, postgres).ConfigureAwait(false);
            foreach (var (table, count) in copied)
                output.WriteLine($"{table}: {count.ToString(CultureInfo.InvariantCulture)} copied, the same number in PostgreSQL");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    private static async Task<ILevelStore> OpenAsync(string dataDir, string? postgres)
    {
        // An empty string counts as not given and falls through to SQLite. When a connection is
        // given, dataDir is not used.
        if (!string.IsNullOrEmpty(postgres))
            return await PostgresStore.OpenAsync(postgres, new ChangeHub(), RecordLimits.Default, TimeProvider.System).ConfigureAwait(false);
        // The directory is made ready before Database.Open works in it. The ChangeHub belongs to
        // this store alone, so it has no listeners from a running server.
        DataFolder.EnsureDirectory(dataDir);
        return new SqliteLevelStore(Database.Open(dataDir), new ChangeHub(), RecordLimits.Default, TimeProvider.System);
    }
}
