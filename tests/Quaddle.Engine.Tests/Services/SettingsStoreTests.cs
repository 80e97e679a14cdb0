/*
 * Checks the settings stores in two parts: rules that the memory and SQLite stores share, then
 * what the SQLite store promises about its file. The shared tests take a store name, which Make
 * turns into a store, so both must give the same answers. The SQLite tests open a second store or
 * a raw connection on the same file to see what was really written, or to play another process.
 * Raw connections turn pooling off, so disposing one really closes the file.
 */
using Microsoft.Data.Sqlite;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

/// <summary>The rules every settings store follows, run against both stores.</summary>
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Holds the stores that Make opened, so Dispose can close them.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    /// <summary>
    /// Each name here becomes one case of every test below. Make treats any name other than
    /// "memory" as SQLite, so a new kind of store needs its own branch there.
    /// </summary>
    public static TheoryData<string> Stores => ["memory", "sqlite"];

    private ISettingsStore Make(string kind)
    {
        if (kind == "memory") return new MemorySettingsStore();
        var store = new SqliteSettingsStore(_dir.File("settings.db"));
        _open.Add(store);
        return store;
    }

    public void Dispose()
    {
        // The stores are closed before the folder goes, because Windows does not delete a file
        // that is still open.
        foreach (var d in _open) d.Dispose();
        _dir.Dispose();
    }

    [Theory, MemberData(nameof(Stores))]
    public void Absent_keys_read_as_the_callers_fallback(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("firstTimeOpen"));
        Assert.Equal(-1, s.GetInt("firstTimeOpen", -1));
        Assert.Equal(1f, s.GetFloat("lastTime", 1f));
        Assert.Equal("", s.GetString("jslvl"));
        // With no fallback given, an absent int reads as 0, just as the absent string above reads
        // as empty.
        Assert.Equal(0, s.GetInt("nothing"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Values_of_each_kind_round_trip_and_overwrite(string kind)
    {
        var s = Make(kind);
        int[] ints = [0, -1, int.MinValue, int.MaxValue, 15];
        foreach (var i in ints)
        {
            s.SetInt("achievement", i);
            // 99 is not among the values written, so a lost value cannot pass for a stored one.
            // The float and string loops pick their fallbacks in the same way.
            Assert.Equal(i, s.GetInt("achievement", 99));
        }
        float[] floats = [0f, -0.5f, 1f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, 29_000_000f];
        foreach (var f in floats)
        {
            s.SetFloat("lastTime", f);
            Assert.Equal(f, s.GetFloat("lastTime", 99f));
        }
        // NaN is kept out of the loop because it does not compare equal to itself with ==. The
        // fallback of 1 would show if the store had lost it.
        s.SetFloat("lastTime", float.NaN);
        Assert.True(float.IsNaN(s.GetFloat("lastTime", 1f)));

        // The quotes and SQL text must come back as plain data, the nul must not cut the string
        // short, and the last entry is 1,048,576 characters long.
        string[] strings = ["", "x", "{\"L\":3,\"W\":4}", "émoji 🧊 and \"quotes\" and 'apostrophes'; DROP TABLE settings; --", "line\nbreak\ttab", "nul\0inside", new string('a', 1 << 20)];
        foreach (var t in strings)
        {
            s.SetString("jslvl", t);
            Assert.Equal(t, s.GetString("jslvl", "fallback"));
        }
        Assert.True(s.HasKey("jslvl"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_key_read_as_another_kind_gives_the_fallback(string kind)
    {
        var s = Make(kind);
        s.SetInt("L", 12);
        // Nothing is converted between kinds: the stored 12 does not read as "12" or 12.0, and the
        // failed reads leave it in place.
        Assert.Equal("none", s.GetString("L", "none"));
        Assert.Equal(7.5f, s.GetFloat("L", 7.5f));
        Assert.Equal(12, s.GetInt("L", 0));

        // Rewriting with another kind replaces the old value entirely.
        s.SetString("L", "twelve");
        Assert.Equal(3, s.GetInt("L", 3));
        Assert.Equal("twelve", s.GetString("L"));
        Assert.True(s.HasKey("L"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Keys_are_exact_and_delete_removes_only_that_key(string kind)
    {
        var s = Make(kind);
        // The three keys differ only in case or a trailing space, so a store that trimmed or
        // folded keys would merge them. Deleting a key that was never written must do nothing.
        s.SetInt("L", 1);
        s.SetInt("l", 2);
        s.SetInt("L ", 3);
        s.DeleteKey("L");
        s.DeleteKey("never-written");
        Assert.False(s.HasKey("L"));
        Assert.Equal(15, s.GetInt("L", 15));
        Assert.Equal(2, s.GetInt("l"));
        Assert.Equal(3, s.GetInt("L "));
    }
}

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private string DbPath => _dir.File(SqliteSettingsStore.FileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var s = SqliteSettingsStore.InFolder(_dir.Path))
        {
            s.SetInt("achievement", 7);
            // Above 16,777,216 a float can hold only even whole numbers. This one is even, so it
            // is exact and must come back unchanged.
            s.SetFloat("lastTime", 29_123_456f);
            s.SetString("localGames", "{\"games\":[]}");
            s.SetInt("gone", 1);
            // A deletion has to last as well: the key must still be gone after reopening.
            s.DeleteKey("gone");
        }
        using (var s = SqliteSettingsStore.InFolder(_dir.Path))
        {
            Assert.Equal(7, s.GetInt("achievement"));
            Assert.Equal(29_123_456f, s.GetFloat("lastTime"));
            Assert.Equal("{\"games\":[]}", s.GetString("localGames"));
            Assert.False(s.HasKey("gone"));
        }
    }

    [Fact]
    public void The_file_is_in_wal_mode_with_one_settings_table()
    {
        // The store is closed before the check. WAL mode is recorded in the file itself, so the
        // plain connection below sees it without asking for it.
        using (var s = new SqliteSettingsStore(DbPath)) s.SetInt("x", 1);
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
        // The names are joined into one string, so any further table would show up as more than
        // "settings".
        cmd.CommandText = "SELECT group_concat(name) FROM sqlite_master WHERE type = 'table'";
        Assert.Equal("settings", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_write_is_visible_at_once_to_a_second_store_on_the_same_file()
    {
        // Both stores stay open and each reads what the other wrote, so neither may answer from
        // values it remembers itself.
        using var a = new SqliteSettingsStore(DbPath);
        using var b = new SqliteSettingsStore(DbPath);
        a.SetString("jslvl", "one");
        Assert.Equal("one", b.GetString("jslvl"));
        b.SetString("jslvl", "two");
        Assert.Equal("two", a.GetString("jslvl"));
        a.DeleteKey("jslvl");
        Assert.False(b.HasKey("jslvl"));
    }

    [Fact]
    public async Task Two_stores_writing_at_once_lose_nothing_and_never_fail()
    {
        // Two stores on one file stand in for two game processes.
        var log = new ListLogger();
        using var a = new SqliteSettingsStore(DbPath, log);
        using var b = new SqliteSettingsStore(DbPath, log);
        const int n = 200;
        using var go = new ManualResetEventSlim();
        // Each writer has keys of its own, a0 to a199 or b0 to b199, where a lost write would
        // show, and both also fight over "shared". The cast gives the two tuples a common type.
        var writers = new[] { ("a", (ISettingsStore)a), ("b", b) }.Select(w => Task.Run(() =>
        {
            go.Wait();
            for (var i = 0; i < n; i++)
            {
                w.Item2.SetInt($"{w.Item1}{i}", i);
                w.Item2.SetString("shared", $"{w.Item1}{i}");
                _ = w.Item2.GetString("shared");
            }
        })).ToArray();
        go.Set();
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(2));

        // A thrown failure already surfaces through WhenAll; this catches one that the store only
        // logged.
        Assert.Empty(log.Errors);
        // A fresh store reads the values from the file, not from anything the two writers may
        // hold.
        using var reopened = new SqliteSettingsStore(DbPath);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(i, reopened.GetInt($"a{i}", -1));
            Assert.Equal(i, reopened.GetInt($"b{i}", -1));
        }
        // Last write wins: whichever writer finished last.
        Assert.Contains(reopened.GetString("shared"), new[] { $"a{n - 1}", $"b{n - 1}" });
        AssertIntact(DbPath);
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns_even_if_the_process_dies_then()
    {
        // Copy the files as a killed process would leave them: store still open, nothing closed
        // or checkpointed. The copy must hold every value whose write had returned.
        var snapshot = _dir.File("snapshot");
        // The snapshot lies inside the folder being copied, but GetFiles lists only files at the
        // top level, so it is not copied into itself.
        Directory.CreateDirectory(snapshot);
        var store = new SqliteSettingsStore(DbPath);
        try
        {
            store.SetString("localGames", "v1");
            store.SetInt("achievement", 4);
            // 100,000 characters do not fit in one SQLite page (at most 65,536 bytes), so the
            // value spans several and a half-written one would show. It replaces "v1", which must
            // not come back.
            store.SetString("localGames", new string('z', 100_000));
            foreach (var f in Directory.GetFiles(_dir.Path))
            {
                File.Copy(f, System.IO.Path.Combine(snapshot, System.IO.Path.GetFileName(f)));
            }
        }
        finally
        {
            // The copy is complete by now, so closing the store cannot change what it holds. The
            // folder can then be deleted.
            store.Dispose();
        }

        Assert.True(File.Exists(System.IO.Path.Combine(snapshot, SqliteSettingsStore.FileName + "-wal")),
            "the store should have been writing through the WAL");
        // Opening the copy makes SQLite recover the committed writes from the copied WAL file.
        using var recovered = SqliteSettingsStore.InFolder(snapshot);
        Assert.Equal(4, recovered.GetInt("achievement"));
        Assert.Equal(new string('z', 100_000), recovered.GetString("localGames"));
        AssertIntact(System.IO.Path.Combine(snapshot, SqliteSettingsStore.FileName));
    }

    [Fact]
    public void An_unfinished_write_by_another_process_is_never_seen_half_done()
    {
        using var store = new SqliteSettingsStore(DbPath);
        store.SetString("localGames", "old");
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var tx = other.BeginTransaction();
            using var cmd = other.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command that is not tied to the connection's
            // open transaction.
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE settings SET value = 'new' WHERE key = 'localGames'";
            cmd.ExecuteNonQuery();
            // In WAL mode a reader is not blocked by an open write and sees the last commit, so
            // this returns "old" at once.
            Assert.Equal("old", store.GetString("localGames"));
            // The other process dies here: the connection closes without a commit.
        }
        // Disposing the uncommitted transaction rolled it back, so the old value is still the
        // current one.
        Assert.Equal("old", store.GetString("localGames"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_kept_aside_and_the_store_starts_empty()
    {
        // The text lacks the header of an SQLite file, so it cannot be opened as a database.
        File.WriteAllText(DbPath, "this is not a database, but somebody's precious text that must not be lost");
        var log = new ListLogger();
        using (var s = new SqliteSettingsStore(DbPath, log))
        {
            Assert.False(s.HasKey("achievement"));
            s.SetInt("achievement", 2);
            Assert.Equal(2, s.GetInt("achievement"));
        }
        // Setting the file aside is logged as one error, and the later reads and writes on the new
        // database add none.
        Assert.Single(log.Errors);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SqliteSettingsStore.FileName + ".unreadable-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
    }

    [Fact]
    public void A_value_of_an_unknown_kind_counts_as_present_and_reads_as_the_fallback()
    {
        // The store is opened first because it creates the table that the raw insert needs.
        using var s = new SqliteSettingsStore(DbPath);
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The columns are key, kind and value. L has a kind the store does not know, W is
            // marked int but holds text, and H is above int.MaxValue (2,147,483,647). Each must
            // read as the fallback, without throwing or wrapping round.
            cmd.CommandText = "INSERT INTO settings VALUES ('L', 'blob', x'00'), ('W', 'int', 'not a number'), ('H', 'int', 9999999999)";
            cmd.ExecuteNonQuery();
        }
        Assert.True(s.HasKey("L"));
        Assert.Equal(15, s.GetInt("L", 15));
        Assert.Equal("f", s.GetString("L", "f"));
        Assert.Equal(15, s.GetInt("W", 15));
        Assert.Equal(15, s.GetInt("H", 15));
    }

    [Fact]
    public void A_disposed_store_refuses_calls()
    {
        var s = new SqliteSettingsStore(DbPath);
        s.Dispose();
        // A second Dispose must be harmless; only reads and writes throw afterwards.
        s.Dispose();
        Assert.Throws<ObjectDisposedException>(() => s.GetInt("x"));
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("x", 1));
    }

    /// <summary>
    /// Uses its own connection, so the store under test has no part in the verdict. SQLite answers
    /// with the single row "ok" when it finds no damage; otherwise the first row describes a
    /// problem and the comparison fails.
    /// </summary>
    private static void AssertIntact(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", (string)cmd.ExecuteScalar()!);
    }
}
