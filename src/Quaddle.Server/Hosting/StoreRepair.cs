using System.Globalization;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Hosting;

/// <summary>
/// Copies every row that can still be read from a damaged database into a new file, which then takes its place; the
/// damaged file is kept beside it. Rows are read in rowid order, and past a damaged stretch one at a time until rows
/// read again, so one bad page costs only the rows on it.
/// </summary>
internal static class StoreRepair
{
    public sealed record Outcome(long Records, long OtherRows, long Unreadable, string KeptAs);

    private static readonly string[] Tables = ["records", "devices", "accounts", "refresh_tokens"];

    /// <summary>Past the last readable rowid, how far single rows are looked for when the table's end cannot be read.</summary>
    private const long BlindReach = 1_000_000;

    public static Outcome Run(string dataDir)
    {
        var file = Path.Combine(dataDir, Database.FileName);
        if (!File.Exists(file))
            throw new InvalidOperationException($"{file} does not exist: nothing to repair");
        var fresh = file + ".repairing";
        foreach (var leftover in Files(fresh))
            File.Delete(leftover);
        DataFolder.EnsureOwnerOnlyFile(fresh);
        long records = 0, others = 0, unreadable = 0;
        try
        {
            using (var source = Open(file))
            using (var target = Open(fresh))
            {
                Schema.Create(target);
                using var tx = target.BeginTransaction();
                foreach (var table in Tables)
                {
                    var (copied, lost) = CopyTable(source, target, tx, table);
                    if (table == "records")
                    {
                        records = copied;
                        Schema.FillIndexedFields(target, tx);
                    }
                    else
                        others += copied;
                    unreadable += lost;
                }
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
        var keptAs = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        foreach (var (damaged, suffix) in Files(file).Select(f => (f, f[file.Length..])))
            File.Move(damaged, keptAs + suffix);
        File.Move(fresh, file);
        return new Outcome(records, others, unreadable, keptAs);
    }

    private static IEnumerable<string> Files(string db) => new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists);

    private static SqliteConnection Open(string file)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static (long Copied, long Lost) CopyTable(SqliteConnection source, SqliteConnection target, SqliteTransaction tx, string table)
    {
        // a game's indexed columns are made again from its copied text, whatever the damaged file held in them
        var columns = Columns(target, table).Intersect(Columns(source, table))
            .Where(name => table != "records" || !Schema.IndexedFields.Any(f => name == "o_" + f)).ToArray();
        if (columns.Length == 0)
            return (0, 0);
        var list = string.Join(", ", columns);
        var json = table == "records" ? Array.IndexOf(columns, "json") : -1;
        using var insert = target.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"INSERT OR IGNORE INTO {table}({list}) VALUES({string.Join(", ", columns.Select((_, i) => "$" + i))})";
        for (var i = 0; i < columns.Length; i++)
            insert.Parameters.Add(new SqliteParameter("$" + i, null));

        long copied = 0, lost = 0, after = long.MinValue;
        long? end = null;
        while (true)
        {
            // as far as a run of rows reads
            var failed = false;
            try
            {
                using var scan = source.CreateCommand();
                scan.CommandText = $"SELECT rowid, {list} FROM {table} WHERE rowid > $after ORDER BY rowid";
                scan.Parameters.AddWithValue("$after", after);
                using var reader = scan.ExecuteReader();
                while (reader.Read())
                {
                    if (Copy(reader, insert, json, columns.Length))
                        copied++;
                    else
                        lost++;
                    after = reader.GetInt64(0);
                }
            }
            catch (SqliteException e) when (StoreCheck.IsDamage(e))
            {
                failed = true;
            }
            if (!failed)
                return (copied, lost);

            // then one row at a time until one reads again
            end ??= LastRowId(source, table) ?? (after == long.MinValue ? 0 : after) + BlindReach;
            var resumed = false;
            for (var rowid = after == long.MinValue ? 1 : after + 1; rowid <= end; rowid++)
            {
                try
                {
                    using var one = source.CreateCommand();
                    one.CommandText = $"SELECT rowid, {list} FROM {table} WHERE rowid = $r";
                    one.Parameters.AddWithValue("$r", rowid);
                    using var reader = one.ExecuteReader();
                    if (!reader.Read())
                        continue;
                    if (Copy(reader, insert, json, columns.Length))
                        copied++;
                    else
                        lost++;
                    after = rowid;
                    resumed = true;
                    break;
                }
                catch (SqliteException e) when (StoreCheck.IsDamage(e))
                {
                    lost++;
                }
            }
            if (!resumed)
                return (copied, lost);
        }
    }

    /// <summary>Copies one row; false when it read but holds no sound record.</summary>
    private static bool Copy(SqliteDataReader reader, SqliteCommand insert, int jsonColumn, int count)
    {
        for (var i = 0; i < count; i++)
            insert.Parameters[i].Value = reader.IsDBNull(i + 1) ? DBNull.Value : reader.GetValue(i + 1);
        if (jsonColumn >= 0)
        {
            try
            {
                if (insert.Parameters[jsonColumn].Value is not string json || JsonValues.ParseStored(json) is null)
                    return false;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or BadRequestException or InvalidOperationException)
            {
                return false;
            }
        }
        return insert.ExecuteNonQuery() == 1;
    }

    private static long? LastRowId(SqliteConnection source, string table)
    {
        try
        {
            using var last = source.CreateCommand();
            last.CommandText = $"SELECT max(rowid) FROM {table}";
            return last.ExecuteScalar() is long n ? n : null;
        }
        catch (SqliteException e) when (StoreCheck.IsDamage(e))
        {
            return null;
        }
    }

    /// <summary>The table's stored columns; a schema that cannot be read means nothing can be.</summary>
    private static List<string> Columns(SqliteConnection c, string table)
    {
        var names = new List<string>();
        using var info = c.CreateCommand();
        // table_info leaves out generated columns (the indexed fields of files made before they were plain ones)
        info.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
        using var reader = info.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }
}
