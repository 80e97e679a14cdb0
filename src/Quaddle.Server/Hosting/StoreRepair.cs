using System.Globalization;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Hosting;

/// <summary>
/// Copies every row that can still be read from a damaged database into a new file, which then takes its place; the
/// damaged file is kept beside it. First each table is read through SQLite in rowid order as far as it reads; then
/// every table leaf page of the file is read directly (<see cref="PageRecovery"/>), so rows whose tree is broken
/// above them (a file cut short loses the upper pages) are found too. What the index of the records still names but
/// no page gave back is reported as lost.
/// </summary>
internal static class StoreRepair
{
    /// <param name="Records">records copied</param>
    /// <param name="OtherRows">sign-in rows copied</param>
    /// <param name="Unreadable">rows found but not whole or not sound, left out</param>
    /// <param name="Lost">records the index still names that no page gave back, by collection</param>
    /// <param name="MissingPages">pages the file should hold past its end</param>
    public sealed record Outcome(long Records, long OtherRows, long Unreadable, IReadOnlyDictionary<string, long> Lost, long MissingPages,
        string KeptAs);

    private static readonly string[] Tables = ["records", "devices", "accounts", "refresh_tokens"];

    public static Outcome Run(string dataDir)
    {
        var file = Path.Combine(dataDir, Database.FileName);
        if (!File.Exists(file))
            throw new InvalidOperationException($"{file} does not exist: nothing to repair");
        var fresh = file + ".repairing";
        foreach (var leftover in Files(fresh))
            File.Delete(leftover);
        DataFolder.EnsureOwnerOnlyFile(fresh);
        // a read-only look at a file in WAL mode makes its -wal and -shm when they are missing: those go again after
        var found = Files(file).ToHashSet();
        var copied = Tables.ToDictionary(t => t, _ => 0L);
        long unreadable = 0, missingPages = 0;
        var lost = new SortedDictionary<string, long>(StringComparer.Ordinal);
        try
        {
            using (var source = Open(file, SqliteOpenMode.ReadOnly))
            using (var target = Open(fresh, SqliteOpenMode.ReadWriteCreate))
            {
                // else a file shorter than its header says is refused as a whole, though most of its pages read
                Database.Execute(source, "PRAGMA writable_schema=ON");
                Schema.Create(target);
                using var tx = target.BeginTransaction();
                var copies = Tables.Select(t => TableCopy.For(source, target, tx, t)).Where(c => c is not null).Select(c => c!).ToList();
                foreach (var copy in copies)
                    copy.ReadThroughSqlite(source);
                using (var pages = PageRecovery.Open(file))
                {
                    if (pages is not null)
                    {
                        foreach (var (table, root) in Roots(source))
                            pages.Walk(table, root);
                        var byName = copies.ToDictionary(c => c.Table);
                        foreach (var row in pages.Rows())
                            if ((row.Table ?? TableShaped(row.Values)) is { } table && byName.TryGetValue(table, out var copy))
                                copy.Take(row.RowId, row.Values);
                        unreadable += pages.UnreadableCells;
                        missingPages = pages.PagesDeclared - pages.PagesInFile;
                        foreach (var (collection, count) in Unrecovered(pages, target, tx))
                            lost[collection] = count;
                    }
                }
                foreach (var copy in copies)
                {
                    copied[copy.Table] = copy.Copied;
                    unreadable += copy.Unsound;
                    copy.Dispose();
                }
                Schema.FillIndexedFields(target, tx);
                tx.Commit();
            }
        }
        catch (SqliteException e) when (StoreCheck.IsDamage(e))
        {
            Database.ReleasePool(file);
            foreach (var partial in Files(fresh))
                File.Delete(partial);
            throw new InvalidOperationException($"nothing in {file} can be read ({e.Message.TrimEnd('.')}): restore it from a backup");
        }
        Database.ReleasePool(file);
        foreach (var made in Files(file).Where(f => !found.Contains(f)))
            File.Delete(made);
        var keptAs = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        foreach (var (damaged, suffix) in Files(file).Select(f => (f, f[file.Length..])))
            File.Move(damaged, keptAs + suffix);
        File.Move(fresh, file);
        return new Outcome(copied["records"], copied.Where(c => c.Key != "records").Sum(c => c.Value), unreadable, lost, missingPages, keptAs);
    }

    private static IEnumerable<string> Files(string db) => new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists);

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Each table's root page, as far as the schema reads (the schema's own too, so its pages are told apart).</summary>
    private static List<(string Table, long Root)> Roots(SqliteConnection source)
    {
        var roots = new List<(string, long)> { ("sqlite_schema", 1) };
        try
        {
            using var find = source.CreateCommand();
            find.CommandText = "SELECT name, rootpage FROM sqlite_schema WHERE type = 'table' AND rootpage > 0";
            using var reader = find.ExecuteReader();
            while (reader.Read())
                roots.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        catch (SqliteException e) when (StoreCheck.IsDamage(e))
        {
            // the pages are then told by their rows alone
        }
        return roots;
    }

    /// <summary>Which of our tables a row of a page no tree reaches any more belongs to, by the kinds of its values.</summary>
    private static string? TableShaped(object?[] v) => v switch
    {
        // collection, key, text, then the five indexed fields (absent in files from before they were plain columns)
        [string, string, string] or [string, string, string, not string, _, _, _, _] => "records",
        [string, string, string, string, long, ..] when v.Length <= 8 => "accounts",
        [string, byte[], long] => "devices",
        [byte[], string, long] => "refresh_tokens",
        _ => null,
    };

    /// <summary>Records the index (collection, key, rowid) still names that are not in the new file, by collection.</summary>
    private static Dictionary<string, long> Unrecovered(PageRecovery pages, SqliteConnection target, SqliteTransaction tx)
    {
        var lost = new Dictionary<string, long>(StringComparer.Ordinal);
        var named = new HashSet<(string, string)>();
        foreach (var entry in pages.IndexEntries(3))
            if (entry is [string collection, string key, long])
                named.Add((collection, key));
        using var find = target.CreateCommand();
        find.Transaction = tx;
        find.CommandText = "SELECT 1 FROM records WHERE collection = $c AND key = $k";
        var c = find.Parameters.Add("$c", SqliteType.Text);
        var k = find.Parameters.Add("$k", SqliteType.Text);
        foreach (var (collection, key) in named)
        {
            c.Value = collection;
            k.Value = key;
            if (find.ExecuteScalar() is null)
                lost[collection] = lost.GetValueOrDefault(collection) + 1;
        }
        return lost;
    }

    /// <summary>The copy of one table: the columns both files have, and the source rowids already copied.</summary>
    private sealed class TableCopy : IDisposable
    {
        private readonly SqliteCommand _insert;
        private readonly string[] _columns;
        private readonly int[] _sourcePosition;
        private readonly object?[] _defaults;
        private readonly int _json;
        private readonly HashSet<long> _taken = [];

        private TableCopy(string table, SqliteCommand insert, string[] columns, int[] sourcePosition, object?[] defaults)
        {
            Table = table;
            _insert = insert;
            _columns = columns;
            _sourcePosition = sourcePosition;
            _defaults = defaults;
            _json = table == "records" ? Array.IndexOf(columns, "json") : -1;
        }

        public string Table { get; }
        public long Copied { get; private set; }
        public long Unsound { get; private set; }

        public static TableCopy? For(SqliteConnection source, SqliteConnection target, SqliteTransaction tx, string table)
        {
            var stored = Columns(target, table);
            try
            {
                stored = Columns(source, table);
            }
            catch (SqliteException e) when (StoreCheck.IsDamage(e))
            {
                // a schema that no longer reads: the file was laid out as this build lays out a new one
            }
            // a game's indexed columns are made again from its copied text, whatever the damaged file held in them
            var columns = Columns(target, table).Select(c => c.Name).Intersect(stored.Select(c => c.Name))
                .Where(name => table != "records" || !Schema.IndexedFields.Any(f => name == "o_" + f)).ToArray();
            if (columns.Length == 0)
                return null;
            var insert = target.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = $"INSERT OR IGNORE INTO {table}({string.Join(", ", columns)}) VALUES({string.Join(", ", columns.Select((_, i) => "$" + i))})";
            for (var i = 0; i < columns.Length; i++)
                insert.Parameters.Add(new SqliteParameter("$" + i, null));
            var positions = columns.Select(name => stored.FindIndex(c => c.Name == name)).ToArray();
            return new TableCopy(table, insert, columns, positions, positions.Select(p => stored[p].Default).ToArray());
        }

        /// <summary>Rows in rowid order, as far as SQLite reads them; where it stops, the pages go on.</summary>
        public void ReadThroughSqlite(SqliteConnection source)
        {
            try
            {
                using var scan = source.CreateCommand();
                scan.CommandText = $"SELECT rowid, {string.Join(", ", _columns)} FROM {Table} ORDER BY rowid";
                using var reader = scan.ExecuteReader();
                var values = new object?[_columns.Length];
                while (reader.Read())
                {
                    for (var i = 0; i < values.Length; i++)
                        values[i] = reader.IsDBNull(i + 1) ? null : reader.GetValue(i + 1);
                    Insert(reader.GetInt64(0), values);
                }
            }
            catch (SqliteException e) when (StoreCheck.IsDamage(e))
            {
                // the rest is looked for page by page
            }
        }

        /// <summary>A row read from a page, in the source's column order (a row older than a column lacks it: its default).</summary>
        public void Take(long rowId, object?[] stored)
        {
            if (_taken.Contains(rowId))
                return;
            var values = new object?[_columns.Length];
            for (var i = 0; i < values.Length; i++)
                values[i] = _sourcePosition[i] < stored.Length ? stored[_sourcePosition[i]] : _defaults[i];
            Insert(rowId, values);
        }

        private void Insert(long rowId, object?[] values)
        {
            _taken.Add(rowId);
            if (_json >= 0 && !SoundRecord(values[_json]))
            {
                Unsound++;
                return;
            }
            for (var i = 0; i < values.Length; i++)
                _insert.Parameters[i].Value = values[i] ?? DBNull.Value;
            try
            {
                if (_insert.ExecuteNonQuery() == 1)
                    Copied++;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                Unsound++; // a value its column does not take (a NOT NULL one missing)
            }
        }

        private static bool SoundRecord(object? json)
        {
            try
            {
                return json is string text && JsonValues.ParseStored(text) is not null;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or BadRequestException or InvalidOperationException)
            {
                return false;
            }
        }

        /// <summary>The table's stored columns in order with their defaults.</summary>
        private static List<(string Name, object? Default)> Columns(SqliteConnection c, string table)
        {
            var columns = new List<(string, object?)>();
            using var info = c.CreateCommand();
            // table_info leaves out generated columns (the indexed fields of files made before they were plain ones)
            info.CommandText = $"SELECT name, dflt_value FROM pragma_table_info('{table}')";
            using var reader = info.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(0),
                    !reader.IsDBNull(1) && long.TryParse(reader.GetString(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null));
            return columns;
        }

        public void Dispose() => _insert.Dispose();
    }
}
