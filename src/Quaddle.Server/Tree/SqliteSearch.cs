using System.Text;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Search;

namespace Quaddle.Server.Tree;

/// <summary>
/// Searches of the levels in the SQLite file: the words through the FTS5 table, the rest through the records'
/// ordered columns and <see cref="SearchIndex"/>'s game_index, each page one keyset query per part (levels with a
/// sort value, then those without), both in one read transaction.
/// </summary>
internal static class SqliteSearch
{
    public static SearchPage Page(SqliteConnection c, GameSearch search)
    {
        using var tx = c.BeginTransaction(deferred: true);
        var page = SearchPaging.PageAsync(search, (pastValues, after, limit) => Task.FromResult(Read(c, tx, search, pastValues, after, limit)))
            .GetAwaiter().GetResult();
        tx.Commit();
        return page;
    }

    private static List<SearchRow> Read(SqliteConnection c, SqliteTransaction tx, GameSearch search, bool pastValues, SearchCursor? after, int limit)
    {
        // column and table names come from fixed lists, never from the request; every value is a parameter
        var field = search.Sort.Field();
        var value = field is null ? "g." + search.Sort.Name() : "r.o_" + field;
        var fromIndex = field is null || search.Words.Count > 0 || search.Author is not null;
        var key = fromIndex ? "g.key" : "r.key";
        var from = search.Words.Count > 0
            ? "game_words w CROSS JOIN game_index g ON g.id = w.rowid CROSS JOIN records r ON r.collection = 'games' AND r.key = g.key"
            : fromIndex
                ? "game_index g CROSS JOIN records r ON r.collection = 'games' AND r.key = g.key"
                : "records r CROSS JOIN game_index g ON g.key = r.key";
        var sql = new StringBuilder($"SELECT r.key, r.json, {value} FROM {from} WHERE {Schema.IndexedFilter.Replace("collection", "r.collection")}");
        var parameters = new List<(string, object)> { ("$n", limit) };
        var direction = search.Descending ? "DESC" : "ASC";
        var beyond = search.Descending ? "<" : ">";
        if (pastValues)
        {
            sql.Append($" AND {value} IS NULL");
            if (after is not null)
            {
                sql.Append($" AND {key} {beyond} $k");
                parameters.Add(("$k", after.Key));
            }
        }
        else if (after is not null)
        {
            sql.Append($" AND ({value}, {key}) {beyond} ($v, $k)");
            parameters.Add(("$v", after.NumberValue()));
            parameters.Add(("$k", after.Key));
        }
        else
            sql.Append($" AND {value} IS NOT NULL");
        if (search.Words.Count > 0)
        {
            sql.Append(" AND w.game_words MATCH $q");
            parameters.Add(("$q", string.Join(' ', search.Words.Select(word => "\"" + word.Replace("\"", "\"\"") + "\""))));
        }
        if (search.Author is { } author)
        {
            sql.Append(" AND (g.author_drawn = $ad OR g.author_folded = $af)");
            parameters.Add(("$ad", author.Drawn));
            parameters.Add(("$af", author.Folded));
        }
        if (search.MinPar is { } min)
        {
            sql.Append(" AND g.par >= $min");
            parameters.Add(("$min", min));
        }
        if (search.MaxPar is { } max)
        {
            sql.Append(" AND g.par <= $max");
            parameters.Add(("$max", max));
        }
        if (search.UnplayedBy is { } player)
        {
            // the caller's own list, read in the same statement; a null in it must not empty the answer
            sql.Append(" AND r.key NOT IN (SELECT p.value FROM records pr, json_each(pr.json, '$.played') p WHERE pr.collection = 'players' AND pr.key = $me AND p.value IS NOT NULL)");
            parameters.Add(("$me", player));
        }
        sql.Append(pastValues ? $" ORDER BY {key} {direction}" : $" ORDER BY {value} {direction}, {key} {direction}");
        sql.Append(" LIMIT $n");
        var text = sql.ToString();
        // the unfiltered shapes are few and asked all the time: kept prepared; filtered ones are made for the while
        var rows = new List<SearchRow>(limit);
        if (!search.HasFilters)
            return Rows(Prepared.Command(c, tx, text, [.. parameters]), rows);
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = text;
        foreach (var (name, v) in parameters)
            command.Parameters.AddWithValue(name, v);
        return Rows(command, rows);
    }

    private static List<SearchRow> Rows(SqliteCommand command, List<SearchRow> rows)
    {
        using var r = command.ExecuteReader();
        while (r.Read())
            rows.Add(new SearchRow(r.GetString(0), r.GetString(1), SearchCursor.ValueText(r.IsDBNull(2) ? null : r.GetValue(2))));
        return rows;
    }
}
