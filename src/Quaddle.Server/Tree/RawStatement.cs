using System.Data;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quaddle.Server.Tree;

/// <summary>
/// A statement prepared once per connection on SQLite's own interface, for the reads that answer most requests:
/// a row's columns are seen as the UTF-8 bytes SQLite holds, for as long as the row is current, so an answer is
/// copied from them without a string per column. Finalised when its connection closes.
/// </summary>
internal sealed class RawStatement
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, RawStatement>> Statements = [];

    /// <summary>How long a read waits for a file that is busy (a log being reset), as the connection's own commands do.</summary>
    private static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(30);

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;
    private bool _gaveRows;

    private RawStatement(sqlite3 db, sqlite3_stmt stmt)
    {
        _db = db;
        _stmt = stmt;
    }

    /// <summary>The statement for <paramref name="sql"/> on <paramref name="c"/>, reset and with no values bound.</summary>
    public static RawStatement On(SqliteConnection c, string sql)
    {
        if (!Statements.TryGetValue(c, out var statements))
        {
            statements = [];
            Statements.Add(c, statements);
            // a pooled connection's handle outlives the connection object: its statements go with the object
            c.StateChange += (_, e) =>
            {
                if (e.CurrentState != ConnectionState.Closed)
                    return;
                foreach (var statement in statements.Values)
                    statement._stmt.Dispose();
                statements.Clear();
            };
        }
        if (!statements.TryGetValue(sql, out var found))
        {
            var db = c.Handle ?? throw new InvalidOperationException("the connection is not open");
            Check(db, raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt));
            found = new RawStatement(db, stmt);
            statements[sql] = found;
        }
        return found;
    }

    // a name the statement does not use is passed over, as the connection's own commands do

    public RawStatement Bind(string name, string value)
    {
        if (raw.sqlite3_bind_parameter_index(_stmt, name) is > 0 and var index)
            Check(_db, raw.sqlite3_bind_text(_stmt, index, value));
        return this;
    }

    public RawStatement Bind(string name, long value)
    {
        if (raw.sqlite3_bind_parameter_index(_stmt, name) is > 0 and var index)
            Check(_db, raw.sqlite3_bind_int64(_stmt, index, value));
        return this;
    }

    /// <summary>The next row: true while there is one (its columns are valid until the next step or reset).</summary>
    public bool Step()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            var rc = raw.sqlite3_step(_stmt);
            if (rc == raw.SQLITE_ROW)
                return _gaveRows = true;
            if (rc == raw.SQLITE_DONE)
                return false;
            // only before the first row: started again, a statement would give its rows twice
            if ((rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) && !_gaveRows && System.Diagnostics.Stopwatch.GetElapsedTime(started) < BusyWait)
            {
                raw.sqlite3_reset(_stmt);
                Thread.Sleep(1);
                continue;
            }
            raw.sqlite3_reset(_stmt);
            Check(_db, rc);
        }
    }

    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);

    /// <summary>A text column's UTF-8 bytes as SQLite holds them.</summary>
    public ReadOnlySpan<byte> Bytes(int column) => raw.sqlite3_column_blob(_stmt, column);

    /// <summary>Ends the statement's run (and with it what it holds of the file) and clears its values.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
        _gaveRows = false;
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
            SqliteException.ThrowExceptionForRC(rc, db);
    }
}
