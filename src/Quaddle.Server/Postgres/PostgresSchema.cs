using Npgsql;

namespace Quaddle.Server.Postgres;

/// <summary>
/// The tables in the connection's schema (its search path), created or brought up to date at start. Instances that start
/// together take turns through an advisory lock, so each step runs once.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Fields of a level that ordered queries use an index for (as in the SQLite file); each has a column "o_" + name.</summary>
    public static readonly IReadOnlyList<string> IndexedFields = Tree.Schema.IndexedFields;

    // Each step brings the schema from its index to the next version; steps are only ever added at the end.
    private static readonly string[] Steps =
    [
        $"""
        CREATE TABLE records(
         collection text COLLATE "C" NOT NULL,
         key text COLLATE "C" NOT NULL,
         json text,
         version bigint NOT NULL,
         {string.Join(", ", IndexedFields.Select(f => $"o_{f} numeric"))},
         PRIMARY KEY(collection, key));
        {string.Join("\n", IndexedFields.Select(f => $"CREATE INDEX records_by_{f} ON records(collection, o_{f} NULLS FIRST, key) WHERE json IS NOT NULL;"))}
        CREATE TABLE devices(
         device_id text COLLATE "C" PRIMARY KEY,
         secret_hash bytea NOT NULL,
         created_ms bigint NOT NULL);
        CREATE TABLE accounts(
         name text COLLATE "C" PRIMARY KEY,
         password_hash text NOT NULL,
         user_id text COLLATE "C" NOT NULL UNIQUE,
         display_name text NOT NULL,
         created_ms bigint NOT NULL,
         display_key text COLLATE "C" NOT NULL UNIQUE,
         failed_logins integer NOT NULL DEFAULT 0,
         wait_until_ms bigint NOT NULL DEFAULT 0);
        CREATE TABLE refresh_tokens(
         token_hash bytea PRIMARY KEY,
         user_id text COLLATE "C" NOT NULL,
         expires_ms bigint NOT NULL);
        CREATE INDEX refresh_tokens_by_expiry ON refresh_tokens(expires_ms);
        CREATE TABLE shared_settings(
         name text PRIMARY KEY,
         value text NOT NULL);
        """,
        // display names compared by their look-alike keys: null until FillLookAlikeKeysAsync fills them at start
        """
        ALTER TABLE accounts
         ADD COLUMN display_skeleton text COLLATE "C" UNIQUE,
         ADD COLUMN folded_skeleton text COLLATE "C" UNIQUE;
        """,
        // searches of the levels: filled by PostgresSearch.FillAsync at start for the rows written before
        PostgresSearch.SchemaStep,
    ];

    public static int Version => Steps.Length;

    /// <summary>Creates or migrates the tables; returns the schema they are in.</summary>
    public static async Task<string> CreateAsync(NpgsqlDataSource data, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        string schema;
        await using (var where = new NpgsqlCommand("SELECT current_schema()", c, tx))
            schema = await where.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string
                ?? throw new InvalidOperationException("the PostgreSQL connection has no schema to create tables in (check its search path)");
        await Execute(c, tx, "SELECT pg_advisory_xact_lock(hashtext(current_schema() || '.quaddle'))", cancel).ConfigureAwait(false);
        await Execute(c, tx, "CREATE TABLE IF NOT EXISTS schema_version(version integer NOT NULL)", cancel).ConfigureAwait(false);
        int? have;
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", c, tx))
            have = await read.ExecuteScalarAsync(cancel).ConfigureAwait(false) is int v ? v : null;
        var from = have ?? 0;
        if (from > Steps.Length)
            throw new InvalidOperationException($"the PostgreSQL schema {schema} is at version {from}, newer than this server knows ({Steps.Length}); update the server");
        for (var step = from; step < Steps.Length; step++)
            await Execute(c, tx, Steps[step], cancel).ConfigureAwait(false);
        if (from < Steps.Length)
        {
            await Execute(c, tx, "DELETE FROM schema_version", cancel).ConfigureAwait(false);
            await Execute(c, tx, $"INSERT INTO schema_version(version) VALUES({Steps.Length})", cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        await PostgresAuthStore.FillLookAlikeKeysAsync(data, cancel).ConfigureAwait(false);
        await PostgresSearch.FillAsync(data, cancel).ConfigureAwait(false);
        return schema;
    }

    private static async Task Execute(NpgsqlConnection c, NpgsqlTransaction tx, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, c, tx);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
