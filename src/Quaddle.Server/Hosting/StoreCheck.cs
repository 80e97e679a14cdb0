using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Hosting;

/// <summary>SQLite's quick integrity check of the database file at start, stopped after a time bound on large files.</summary>
internal static class StoreCheck
{
    /// <summary>SQLite's result codes for a file that is damaged or not a database at all.</summary>
    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>True when the check ran to the end and found nothing; false when it ran out of time. Throws when the file is damaged.</summary>
    public static bool Run(string file, TimeSpan bound)
    {
        if (!File.Exists(file) || new FileInfo(file).Length == 0)
            return true;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            string? result;
            var gate = new object();
            var done = false;
            // interrupting is only safe while the connection is open, so the timer and the end of the check take turns
            using (new Timer(_ =>
                   {
                       lock (gate)
                           if (!done)
                               SQLitePCL.raw.sqlite3_interrupt(connection.Handle);
                   }, null, bound, Timeout.InfiniteTimeSpan))
            {
                try
                {
                    result = check.ExecuteScalar() as string;
                }
                finally
                {
                    lock (gate)
                        done = true;
                }
            }
            if (result != "ok")
                throw new DamagedDatabaseException(file, result?.Split('\n')[0].Trim() ?? "the integrity check gave no answer");
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 9)
        {
            return false; // interrupted at the bound
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedDatabaseException(file, e.Message.TrimEnd('.'));
        }
    }
}
