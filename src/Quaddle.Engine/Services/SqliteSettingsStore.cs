using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// Settings in one SQLite file. Every write is one statement in autocommit mode, so it is
/// atomic and, with WAL and synchronous=FULL, on disk when the call returns. Reads go to the
/// database each time because another game process may share the file; last write wins.
/// A key read as another kind than it was written gives the caller's fallback.
/// Failures (disk full, lock held for longer than the busy timeout) are logged and never thrown:
/// a read then gives the fallback and a write is lost. A file found damaged when the store opens is moved aside
/// and the settings that can still be read from it are written into a new one (<see cref="Recovery"/>).
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private readonly string _path;
    private readonly ILogger _log;
    private readonly TimeSpan _busyTimeout;
    private readonly Lock _lock = new();
    private SqliteConnection _connection;
    private bool _disposed;

    /// <param name="databasePath">The database file; created when missing.</param>
    /// <param name="logger">Where failures go.</param>
    /// <param name="busyTimeout">How long a statement waits for another process's lock (default 5 s).</param>
    public SqliteSettingsStore(string databasePath, ILogger? logger = null, TimeSpan? busyTimeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        _path = Path.GetFullPath(databasePath);
        _log = logger ?? NullLogger.Instance;
        _busyTimeout = busyTimeout ?? DefaultBusyTimeout;
        _connection = OpenOrRecover();
    }

    /// <summary>The store kept as <see cref="FileName"/> in the given data folder.</summary>
    public static SqliteSettingsStore InFolder(string dataFolder, ILogger? logger = null) =>
        new(Path.Combine(dataFolder, FileName), logger);

    public string DatabasePath => _path;

    /// <summary>Set when the file could not be read at start: where it was kept and which settings came back from it.</summary>
    public SettingsRecovery? Recovery { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read(key, out _, out _);
    }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Read(key, out var kind, out var value) && kind == SettingKind.Int && value is long l
            && l >= int.MinValue && l <= int.MaxValue)
        {
            return (int)l;
        }
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Read(key, out var kind, out var value) && kind == SettingKind.Float)
        {
            return value switch
            {
                double d => (float)d,
                long l => l,
                // SQLite keeps NaN as NULL.
                null => float.NaN,
                _ => fallback,
            };
        }
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read(key, out var kind, out var value) && kind == SettingKind.String && value is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Write(key, SettingKind.Int, (long)value);

    // SQLite cannot hold NaN; NULL under kind float stands for it.
    public void SetFloat(string key, float value) => Write(key, SettingKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingKind.String, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = "DELETE FROM settings WHERE key = $key";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _log.LogError(e, "Settings: could not delete key {Key}", key);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private bool Read(string key, out SettingKind? kind, out object? value)
    {
        kind = null;
        value = null;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = "SELECT kind, value FROM settings WHERE key = $key";
                cmd.Parameters.AddWithValue("$key", key);
                using var reader = cmd.ExecuteReader();
                if (!reader.Read()) return false;
                // A row of a kind we do not know still counts as present, but reads as the fallback.
                kind = SettingKindNames.Parse(reader.IsDBNull(0) ? null : reader.GetString(0));
                value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                return true;
            }
            catch (SqliteException e)
            {
                _log.LogError(e, "Settings: could not read key {Key}", key);
                return false;
            }
        }
    }

    private void Write(string key, SettingKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            WriteOn(_connection, key, kind, value);
        }
    }

    private bool WriteOn(SqliteConnection connection, string key, SettingKind kind, object value)
    {
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText =
                "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$kind", kind.ToText());
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "Settings: could not write key {Key}", key);
            return false;
        }
    }

    private SqliteConnection OpenOrRecover()
    {
        try
        {
            return Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_NOTADB or SQLITE_CORRUPT)
        {
            // Keep the unreadable file for inspection instead of deleting it, start afresh, and bring back
            // every setting that can still be read out of it.
            var aside = $"{_path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            _log.LogError(e, "Settings: {Path} is not a readable database; moved it to {Aside} and started empty", _path, aside);
            File.Move(_path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
            }

            var connection = Open();
            Recovery = Salvage(connection, aside);
            return connection;
        }
    }

    private SettingsRecovery Salvage(SqliteConnection connection, string aside)
    {
        List<SalvagedSetting> rows;
        try
        {
            rows = SettingsSalvage.Read(aside, File.Exists(aside + "-wal") ? aside + "-wal" : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // a file damaged in a way the reader did not foresee: start empty rather than not at all
            _log.LogError(e, "Settings: could not read {Aside} to recover settings", aside);
            rows = new List<SalvagedSetting>();
        }

        var kept = new List<string>();
        foreach (var row in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            if (WriteOn(connection, row.Key, row.Kind, row.Value))
            {
                kept.Add(row.Key);
            }
        }

        _log.LogWarning("Settings: recovered {Count} settings from {Aside}: {Keys}", kept.Count, aside, string.Join(", ", kept));
        return new SettingsRecovery(aside, kept);
    }

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private SqliteConnection Open()
    {
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Exec(connection, $"PRAGMA busy_timeout = {(long)_busyTimeout.TotalMilliseconds}");
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
            // A file damaged past its first page opens, then fails key by key; look at every page now instead.
            if (QuickCheck(connection) is { } fault)
            {
                throw new SqliteException("settings file is damaged: " + fault, SQLITE_CORRUPT);
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Null when SQLite finds every page of the file sound, else its first complaint.</summary>
    private static string? QuickCheck(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        var answer = cmd.ExecuteScalar() as string;
        return answer == "ok" ? null : answer ?? "no answer";
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // journal_mode answers with a row; reading it runs the statement to completion.
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) { }
    }
}
