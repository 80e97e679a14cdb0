using System.Data;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Quaddle.Server.Search;

namespace Quaddle.Server.Postgres;

/// <summary>
/// Searches of the levels on PostgreSQL. Each level's row of records carries its search columns (s_words, a tsvector
/// of the title's words with a GIN index; the author's look-alike keys; the rating), and each level's record of verified
/// play its par (s_par): written by the store's one write statement with the record, so always in its transaction,
/// and filled at start for rows written before (or by a migration). Pages are keyset queries, as on SQLite.
/// </summary>
internal static class PostgresSearch
{
    /// <summary>The schema step that adds the columns and their indexes (harmless when they are there already).</summary>
    public const string SchemaStep = """
        ALTER TABLE records
         ADD COLUMN IF NOT EXISTS s_version smallint,
         ADD COLUMN IF NOT EXISTS s_words tsvector,
         ADD COLUMN IF NOT EXISTS s_author_drawn text COLLATE "C",
         ADD COLUMN IF NOT EXISTS s_author_folded text COLLATE "C",
         ADD COLUMN IF NOT EXISTS s_rating float8,
         ADD COLUMN IF NOT EXISTS s_par numeric;
        CREATE INDEX IF NOT EXISTS records_search_words ON records USING gin (s_words) WHERE collection = 'games' AND json IS NOT NULL;
        CREATE INDEX IF NOT EXISTS records_by_rating ON records(collection, s_rating NULLS FIRST, key) WHERE json IS NOT NULL;
        CREATE INDEX IF NOT EXISTS records_by_par ON records(collection, s_par NULLS FIRST, key) WHERE json IS NOT NULL;
        CREATE INDEX IF NOT EXISTS records_by_author_drawn ON records(s_author_drawn) WHERE collection = 'games' AND json IS NOT NULL;
        CREATE INDEX IF NOT EXISTS records_by_author_folded ON records(s_author_folded) WHERE collection = 'games' AND json IS NOT NULL;
        """;

    /// <summary>The search columns a store statement sets, and the SQL of their values from parameters starting at <paramref name="first"/>.</summary>
    public const string Columns = "s_version, s_words, s_author_drawn, s_author_folded, s_rating, s_par";

    public const int ParameterCount = 6;

    public static string Values(int first) =>
        $"${first}::smallint, array_to_tsvector(string_to_array(${first + 1}::text, ' ')), ${first + 2}::text, ${first + 3}::text, ${first + 4}::float8, ${first + 5}::numeric";

    /// <summary>The search columns' parameters for a record being stored (all null for records nothing searches).</summary>
    public static void AddParameters(NpgsqlParameterCollection parameters, string collection, string? json)
    {
        object version = DBNull.Value, words = DBNull.Value, drawn = DBNull.Value, folded = DBNull.Value, rating = DBNull.Value, par = DBNull.Value;
        if (json is not null && collection == Rules.AccessRules.Games)
        {
            var game = IndexedGame.Of(json);
            (version, words, rating) = (IndexedGame.Version, game.Words, game.Rating);
            (drawn, folded) = ((object?)game.AuthorDrawn ?? DBNull.Value, (object?)game.AuthorFolded ?? DBNull.Value);
        }
        else if (json is not null && collection == IndexedGame.ParCollection)
            (version, par) = (IndexedGame.Version, (object?)IndexedGame.ParOf(json) ?? DBNull.Value);
        parameters.Add(new NpgsqlParameter { Value = version, NpgsqlDbType = NpgsqlDbType.Smallint });
        parameters.Add(new NpgsqlParameter { Value = words, NpgsqlDbType = NpgsqlDbType.Text });
        parameters.Add(new NpgsqlParameter { Value = drawn, NpgsqlDbType = NpgsqlDbType.Text });
        parameters.Add(new NpgsqlParameter { Value = folded, NpgsqlDbType = NpgsqlDbType.Text });
        parameters.Add(new NpgsqlParameter { Value = rating, NpgsqlDbType = NpgsqlDbType.Double });
        parameters.Add(new NpgsqlParameter { Value = par, NpgsqlDbType = NpgsqlDbType.Numeric });
    }

    /// <summary>
    /// Sets the search columns of every level (and record of verified play) written before they existed, or by an
    /// older indexing, or copied in by a migration. One instance at a time; a row changed meanwhile is left to the
    /// write that changed it, which set them itself.
    /// </summary>
    public static async Task FillAsync(NpgsqlDataSource data, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(hashtext(current_schema() || '.quaddle.search'))", c))
            await take.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        try
        {
            var after = "";
            while (true)
            {
                var rows = new List<(string Collection, string Key, string Json, long Version)>();
                await using (var read = new NpgsqlCommand(
                    "SELECT collection, key, json, version FROM records WHERE collection IN ('games', $1) AND json IS NOT NULL AND s_version IS DISTINCT FROM $2 "
                    + "AND key > $3 ORDER BY key LIMIT 1000", c))
                {
                    read.Parameters.Add(new NpgsqlParameter { Value = IndexedGame.ParCollection, NpgsqlDbType = NpgsqlDbType.Text });
                    read.Parameters.Add(new NpgsqlParameter { Value = (short)IndexedGame.Version, NpgsqlDbType = NpgsqlDbType.Smallint });
                    read.Parameters.Add(new NpgsqlParameter { Value = after, NpgsqlDbType = NpgsqlDbType.Text });
                    await using var r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                    while (await r.ReadAsync(cancel).ConfigureAwait(false))
                        rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
                }
                if (rows.Count == 0)
                    return;
                after = rows[^1].Key;
                await using var batch = new NpgsqlBatch(c);
                foreach (var (collection, key, json, version) in rows)
                {
                    var update = new NpgsqlBatchCommand($"UPDATE records SET ({Columns}) = ROW({Values(4)}) WHERE collection = $1 AND key = $2 AND version = $3");
                    update.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
                    update.Parameters.Add(new NpgsqlParameter { Value = key, NpgsqlDbType = NpgsqlDbType.Text });
                    update.Parameters.Add(new NpgsqlParameter { Value = version, NpgsqlDbType = NpgsqlDbType.Bigint });
                    AddParameters(update.Parameters, collection, json);
                    batch.BatchCommands.Add(update);
                }
                await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
        }
        finally
        {
            await using var give = new NpgsqlCommand("SELECT pg_advisory_unlock(hashtext(current_schema() || '.quaddle.search'))", c);
            await give.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
    }

    public static async Task<SearchPage> PageAsync(NpgsqlDataSource data, GameSearch search, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await SearchPaging.PageAsync(search, (pastValues, after, limit) => ReadAsync(c, search, pastValues, after, limit, cancel)).ConfigureAwait(false);
    }

    private static async Task<List<SearchRow>> ReadAsync(NpgsqlConnection c, GameSearch search, bool pastValues, SearchCursor? after, int limit,
        CancellationToken cancel)
    {
        // column names come from fixed lists, never from the request; every value is a parameter
        var field = search.Sort.Field();
        var (value, cast) = search.Sort switch
        {
            SearchSort.Rating => ("g.s_rating", "float8"),
            SearchSort.Par => ("p.s_par", "numeric"),
            _ => ("g.o_" + field, "numeric"),
        };
        var byPar = search.Sort == SearchSort.Par || search.MinPar is not null || search.MaxPar is not null;
        // walking the par index, the key that goes with it is the record of play's
        var key = search.Sort == SearchSort.Par && !pastValues ? "p.key" : "g.key";
        var sql = new StringBuilder($"SELECT g.key, g.json, {value}::text FROM records g");
        if (byPar)
            sql.Append(" LEFT JOIN records p ON p.collection = $1 AND p.key = g.key AND p.json IS NOT NULL");
        sql.Append(" WHERE g.collection = 'games' AND g.json IS NOT NULL");
        var parameters = new List<NpgsqlParameter>
        {
            new() { Value = IndexedGame.ParCollection, NpgsqlDbType = NpgsqlDbType.Text },
            new() { Value = limit, NpgsqlDbType = NpgsqlDbType.Integer },
        };
        string Add(object v, NpgsqlDbType type)
        {
            parameters.Add(new NpgsqlParameter { Value = v, NpgsqlDbType = type });
            return "$" + parameters.Count;
        }
        var direction = search.Descending ? "DESC NULLS LAST" : "ASC NULLS FIRST";
        var beyond = search.Descending ? "<" : ">";
        if (pastValues)
        {
            sql.Append($" AND {value} IS NULL");
            if (after is not null)
                sql.Append($" AND {key} {beyond} {Add(after.Key, NpgsqlDbType.Text)}");
        }
        else if (after is not null)
            sql.Append($" AND ({value}, {key}) {beyond} ({Add(after.Value!, NpgsqlDbType.Text)}::{cast}, {Add(after.Key, NpgsqlDbType.Text)})");
        else
            sql.Append($" AND {value} IS NOT NULL");
        if (search.Words.Count > 0)
            sql.Append($" AND g.s_words @@ {Add(string.Join(" & ", search.Words.Select(w => "'" + w.Replace("\\", "\\\\").Replace("'", "''") + "'")), NpgsqlDbType.Text)}::tsquery");
        if (search.Author is { } author)
            sql.Append($" AND (g.s_author_drawn = {Add(author.Drawn, NpgsqlDbType.Text)} OR g.s_author_folded = {Add(author.Folded, NpgsqlDbType.Text)})");
        if (search.MinPar is { } min)
            sql.Append($" AND p.s_par >= {Add(min, NpgsqlDbType.Bigint)}");
        if (search.MaxPar is { } max)
            sql.Append($" AND p.s_par <= {Add(max, NpgsqlDbType.Bigint)}");
        if (search.UnplayedBy is { } player)
            // the caller's own list, read in the same statement; a null in it must not empty the answer
            sql.Append($"""
                 AND g.key NOT IN (SELECT e FROM records pr, jsonb_array_elements_text(CASE WHEN jsonb_typeof(pr.json::jsonb -> 'played') = 'array'
                 THEN pr.json::jsonb -> 'played' ELSE '[]'::jsonb END) e WHERE pr.collection = 'players' AND pr.key = {Add(player, NpgsqlDbType.Text)} AND e IS NOT NULL)
                """);
        sql.Append(pastValues ? $" ORDER BY {key} {(search.Descending ? "DESC" : "ASC")}" : $" ORDER BY {value} {direction}, {key} {(search.Descending ? "DESC" : "ASC")}");
        sql.Append(" LIMIT $2");
        await using var query = new NpgsqlCommand(sql.ToString(), c);
        query.Parameters.AddRange(parameters.ToArray());
        var rows = new List<SearchRow>(limit);
        await using var r = await query.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            rows.Add(new SearchRow(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        return rows;
    }
}
