using Microsoft.Data.Sqlite;
using Quaddle.Server.Search;

namespace Quaddle.Server.Tree;

/// <summary>
/// What searches of the levels need beside the records' own ordered columns, in the SQLite file: one row per level
/// in game_index (the title's words, the author's look-alike keys, the rating, the par) and the words in the FTS5
/// table game_words (row id = game_index.id). Changed by <see cref="TreeStore.WriteRecordText"/> with every record
/// it is made from, in the write's own transaction; made again from the records at start when it is not in step.
/// </summary>
internal static class SearchIndex
{
    public static void Create(SqliteConnection connection)
    {
        Database.Execute(connection, """
            CREATE TABLE IF NOT EXISTS game_index(
             id INTEGER PRIMARY KEY,
             key TEXT NOT NULL UNIQUE,
             words TEXT NOT NULL,
             author_drawn TEXT,
             author_folded TEXT,
             rating REAL NOT NULL,
             par INTEGER);
            CREATE INDEX IF NOT EXISTS game_index_by_rating ON game_index(rating, key);
            CREATE INDEX IF NOT EXISTS game_index_by_par ON game_index(par, key);
            CREATE INDEX IF NOT EXISTS game_index_by_author_drawn ON game_index(author_drawn);
            CREATE INDEX IF NOT EXISTS game_index_by_author_folded ON game_index(author_folded);
            -- the words are made by TitleWords: the ascii tokenizer only splits them at the spaces between them
            CREATE VIRTUAL TABLE IF NOT EXISTS game_words USING fts5(words, tokenize = 'ascii', detail = 'none');
            CREATE TABLE IF NOT EXISTS game_index_version(version INTEGER NOT NULL);
            """);
        try
        {
            if (!InStep(connection))
                Rebuild(connection);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // a damaged file started without its check: the reads that meet the damage answer for it, as before
        }
    }

    /// <summary>Made by this version of the indexing, and one row for each level (a repair copies the records alone).</summary>
    private static bool InStep(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = $"""
            SELECT (SELECT max(version) FROM game_index_version) = {IndexedGame.Version}
             AND (SELECT count(*) FROM game_index) = (SELECT count(*) FROM records WHERE {Schema.IndexedFilter})
             AND (SELECT count(*) FROM game_words) = (SELECT count(*) FROM game_index)
            """;
        return check.ExecuteScalar() is long ok && ok == 1;
    }

    private static void Rebuild(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        foreach (var sql in new[] { "DELETE FROM game_words", "DELETE FROM game_index", "DELETE FROM game_index_version" })
            Prepared.Command(c, tx, sql).ExecuteNonQuery();
        using (var games = c.CreateCommand())
        {
            games.Transaction = tx;
            games.CommandText = $"SELECT key, json FROM records WHERE {Schema.IndexedFilter}";
            using var r = games.ExecuteReader();
            while (r.Read())
                Index(c, tx, r.GetString(0), r.GetString(1));
        }
        Prepared.Command(c, tx, $"INSERT INTO game_index_version(version) VALUES({IndexedGame.Version})").ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>A record is stored (or removed, <paramref name="json"/> null); <paramref name="onlyField"/> as for <see cref="TreeStore.WriteRecordText"/>.</summary>
    public static void Changed(SqliteConnection c, SqliteTransaction tx, string collection, string key, string? json, string? onlyField)
    {
        if (collection == IndexedGame.ParCollection)
        {
            Prepared.Command(c, tx, "UPDATE game_index SET par = $p WHERE key = $k", ("$p", (object?)IndexedGame.ParOf(json) ?? DBNull.Value), ("$k", key))
                .ExecuteNonQuery();
            return;
        }
        if (collection != Schema.IndexedCollection)
            return;
        if (json is null)
        {
            Prepared.Command(c, tx, "DELETE FROM game_words WHERE rowid = (SELECT id FROM game_index WHERE key = $k)", ("$k", key)).ExecuteNonQuery();
            Prepared.Command(c, tx, "DELETE FROM game_index WHERE key = $k", ("$k", key)).ExecuteNonQuery();
            return;
        }
        switch (onlyField)
        {
            // nothing indexed here depends on them: the hottest writes cost nothing more
            case "played" or "won":
                return;
            case "likes" or "dislikes":
                if (Prepared.Command(c, tx, "UPDATE game_index SET rating = $r WHERE key = $k", ("$r", IndexedGame.RatingOf(json)), ("$k", key))
                    .ExecuteNonQuery() == 1)
                    return;
                break;
        }
        Index(c, tx, key, json);
    }

    private static void Index(SqliteConnection c, SqliteTransaction tx, string key, string json)
    {
        var game = IndexedGame.Of(json);
        var par = IndexedGame.ParOf(TreeStore.ReadRecordText(c, tx, IndexedGame.ParCollection, key));
        long? id = null;
        string? words = null;
        using (var r = Prepared.Command(c, tx, "SELECT id, words FROM game_index WHERE key = $k", ("$k", key)).ExecuteReader())
            if (r.Read())
                (id, words) = (r.GetInt64(0), r.GetString(1));
        (string, object)[] values =
        [
            ("$k", key), ("$w", game.Words), ("$ad", (object?)game.AuthorDrawn ?? DBNull.Value), ("$af", (object?)game.AuthorFolded ?? DBNull.Value),
            ("$r", game.Rating), ("$p", (object?)par ?? DBNull.Value),
        ];
        if (id is null)
        {
            id = (long)Prepared.Command(c, tx, "INSERT INTO game_index(key, words, author_drawn, author_folded, rating, par) VALUES($k, $w, $ad, $af, $r, $p) RETURNING id",
                values).ExecuteScalar()!;
            Prepared.Command(c, tx, "INSERT INTO game_words(rowid, words) VALUES($id, $w)", ("$id", id.Value), ("$w", game.Words)).ExecuteNonQuery();
            return;
        }
        Prepared.Command(c, tx, "UPDATE game_index SET words = $w, author_drawn = $ad, author_folded = $af, rating = $r, par = $p WHERE key = $k", values)
            .ExecuteNonQuery();
        if (words != game.Words)
            Prepared.Command(c, tx, "UPDATE game_words SET words = $w WHERE rowid = $id", ("$id", id.Value), ("$w", game.Words)).ExecuteNonQuery();
    }
}
