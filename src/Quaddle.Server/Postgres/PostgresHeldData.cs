using Npgsql;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

/// <summary>
/// The emptied-store guard on PostgreSQL: an instance whose data folder has seen the database hold records refuses
/// to serve it empty (tables dropped or truncated, or the connection now naming another database or schema). The
/// database itself cannot carry the marker, as emptying it would take the marker too; an instance with a new data
/// folder cannot know and starts.
/// </summary>
internal static class PostgresHeldData
{
    public static string MarkerIn(string dataDir) => Path.Combine(dataDir, "postgres" + HeldDataMarker.Suffix);

    /// <summary>Refuses an empty database the marker says held records; writes the marker when it holds some.</summary>
    public static async Task CheckAsync(PostgresStore store, string dataDir, CancellationToken cancel)
    {
        var marker = MarkerIn(dataDir);
        if (await HoldsDataAsync(store, cancel).ConfigureAwait(false))
            HeldDataMarker.Mark(marker, Name(store));
        else if (File.Exists(marker))
            throw DamagedDatabaseException.Emptied(Name(store), marker, "empty");
    }

    /// <summary>Writes the marker once the database holds records (at stop, for a store that started empty).</summary>
    public static async Task NoteAsync(PostgresStore store, string dataDir)
    {
        var marker = MarkerIn(dataDir);
        if (File.Exists(marker))
            return;
        try
        {
            if (await HoldsDataAsync(store, CancellationToken.None).ConfigureAwait(false))
                HeldDataMarker.Mark(marker, Name(store));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // unreachable at stop: the next start that finds records writes it
        }
    }

    private static async Task<bool> HoldsDataAsync(PostgresStore store, CancellationToken cancel)
    {
        await using var c = await store.Data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var any = new NpgsqlCommand(
            "SELECT EXISTS(SELECT 1 FROM records WHERE json IS NOT NULL) OR EXISTS(SELECT 1 FROM devices) OR EXISTS(SELECT 1 FROM accounts)", c);
        return (bool)(await any.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>The database by host, name and schema: never the connection string, which may hold a password.</summary>
    private static string Name(PostgresStore store)
    {
        var b = new NpgsqlConnectionStringBuilder(store.Data.ConnectionString);
        var schema = string.IsNullOrEmpty(b.SearchPath) ? "public" : b.SearchPath;
        return $"the PostgreSQL database {b.Database} on {b.Host} (schema {schema})";
    }
}
