/*
 * Writes a realistic settings database, damages its bytes in chosen or random ways, and checks
 * what the store or the salvage reader gets back. The usual path is Written for the values,
 * WriteFile to store them, Damage to spoil the closed file, then a new store on the same path
 * whose Recovery tells what was kept and recovered. The expected values stay in memory, so each
 * recovered setting can be compared with what was written. Damage also returns the bytes it
 * destroyed, which Touched uses to decide which settings may be missing.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

/// <summary>A settings file damaged on disk: the store moves it aside and brings back every setting still in it.</summary>
public sealed class SettingsRecoveryTests : IDisposable
{
    /// <summary>
    /// Page offsets are worked out from this, so it has to equal the page size of the files the
    /// store writes. SQLite numbers pages from 1: page n starts at (n − 1) * 4096.
    /// </summary>
    private const int PageSize = 4096;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one works in its own folder
    /// and removes it at the end.
    /// </summary>
    private readonly TempFolder _dir = new();

    private string DbPath => _dir.File(SqliteSettingsStore.FileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>What a player's file holds: progress, a library long enough to run over several pages, window sizes, many small keys.</summary>
    private static Dictionary<string, object> Written()
    {
        var library = new StringBuilder("{\"games\":[");
        for (var i = 0; i < 120; i++)
        {
            // Each entry takes about 65 bytes, so 120 of them come to roughly 7,800. That is more
            // than one 4096-byte page, which forces SQLite to spread the value over overflow
            // pages.
            library.Append(i == 0 ? "" : ",").Append("{\"title\":\"Level ").Append(i).Append("\",\"map\":{\"L\":7,\"W\":5,\"Empty\":[{\"X\":").Append(i % 7).Append(",\"Y\":2}]}}");
        }

        var values = new Dictionary<string, object>
        {
            ["achievement"] = 23,
            ["firstTimeOpen"] = 1,
            ["lastTime"] = 29_123_456f,
            ["nan"] = float.NaN,
            ["localGames"] = library.Append("]}").ToString(),
            ["windowPortraitWidth"] = 540,
            ["windowPortraitHeight"] = 960,
            ["windowLandscapeWidth"] = 1280,
            ["windowLandscapeHeight"] = 720,
            ["name"] = "Zoë ✓",
        };
        // These 600 rows make the table span many pages, so one page can be destroyed while most
        // settings survive. For i = 27 the pair is par.0027 = 81 and a hint that ends in forty
        // letters b.
        for (var i = 0; i < 300; i++)
        {
            values[$"par.{i:D4}"] = i * 3;
            values[$"hint.{i:D4}"] = $"DDRRUULL-{i:D4}-" + new string((char)('a' + (i % 26)), 40);
        }

        return values;
    }

    private void WriteFile(Dictionary<string, object> values)
    {
        using var s = new SqliteSettingsStore(DbPath);
        // An old value that is overwritten below and a key that is deleted at the end can leave
        // stale bytes in the file. Recovery must bring back neither the 5 nor the key gone.
        s.SetInt("achievement", 5);
        s.SetInt("gone", 1);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: s.SetInt(key, i); break;
                case float f: s.SetFloat(key, f); break;
                default: s.SetString(key, (string)value); break;
            }
        }

        // Deleting comes last, after the other rows are written, so no later insert can reuse the
        // freed space. The store is then closed, which has to happen before Damage reads the main
        // file directly.
        s.DeleteKey("gone");
    }

    /// <summary>
    /// The arms share no common type, so each result is boxed as its own type and equals the
    /// written value only if type and value both match. The fallbacks differ from the stored
    /// values, so a missing setting cannot pass as a recovered one.
    /// </summary>
    private static object? ReadBack(SqliteSettingsStore s, string key, object written) => written switch
    {
        int => s.GetInt(key, -1),
        float => s.GetFloat(key, -1f),
        _ => s.GetString(key, "(none)"),
    };

    private int SettingsRoot()
    {
        // Without pooling the connection really closes on dispose, so no open handle is left on
        // the file when Damage rewrites it.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'settings'";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A table page of small keys only, away from the root, the library and the window sizes.</summary>
    private static int LeafOfSmallKeys(byte[] file, int root)
    {
        // The search runs from the last page down and stops before page 1, which begins with the
        // file header instead of a page header.
        for (var n = file.Length / PageSize; n > 1; n--)
        {
            var page = file.AsSpan((n - 1) * PageSize, PageSize);
            // 0x0D is SQLite's type byte for a table leaf. Pages holding the library, window sizes
            // or achievement are passed over because the test later insists that those settings
            // return.
            if (n != root && page[0] == 0x0D && page.IndexOf("par."u8) >= 0 && page.IndexOf("localGames"u8) < 0
                && page.IndexOf("window"u8) < 0 && page.IndexOf("achievement"u8) < 0)
            {
                return n;
            }
        }

        throw new InvalidOperationException("no leaf page of small keys");
    }

    /// <summary>
    /// Damages the file and returns the damaged bytes as they were: a row none of whose bytes were there is whole
    /// on another page and has to come back.
    /// </summary>
    private byte[] Damage(string how)
    {
        var file = File.ReadAllBytes(DbPath);
        // The root is looked up through SQLite, so this must happen while the file is still
        // intact.
        var root = SettingsRoot();
        // For a root on page 2 the range is bytes 4096 to 8191. Cutting a file of 100,000 bytes
        // keeps the first 60,000 and counts the last 40,000 as damaged.
        var (from, length) = how switch
        {
            "header overwritten" => (0, 100),
            "table root overwritten" => ((root - 1) * PageSize, PageSize),
            "a leaf page overwritten" => ((LeafOfSmallKeys(file, root) - 1) * PageSize, PageSize),
            "cut short" => (file.Length * 3 / 5, file.Length - (file.Length * 3 / 5)),
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
        // ToArray copies the range. A span would still look into the array and show the random
        // bytes written next.
        var before = file.AsSpan(from, length).ToArray();
        if (how == "cut short")
        {
            File.WriteAllBytes(DbPath, file.AsSpan(0, from).ToArray());
        }
        else
        {
            // The fixed seed gives the same damage on each run, so a failure can be repeated.
            new Random(3).NextBytes(file.AsSpan(from, length));
            File.WriteAllBytes(DbPath, file);
        }

        return before;
    }

    /// <summary>Some bytes of the key or its value were in the damaged range, so it may be lost.</summary>
    private static bool Touched(byte[] damaged, string key, object value)
    {
        if (damaged.AsSpan().IndexOf(Encoding.UTF8.GetBytes(key)) >= 0)
        {
            return true;
        }

        var bytes = value is string s ? Encoding.UTF8.GetBytes(s) : Array.Empty<byte>();
        // Long text may lie only partly in the damaged range, so it is tested in 16-byte blocks: a
        // 54-byte hint is looked for at offsets 0, 16 and 32. One hit is enough to excuse the
        // loss.
        for (var at = 0; at + 16 <= bytes.Length; at += 16)
        {
            if (damaged.AsSpan().IndexOf(bytes.AsSpan(at, 16)) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The flag says whether every setting must return. The 100-byte header holds none, and the
    /// root of a table this large only points to other pages, so both can be lost without losing a
    /// row. The other two cases destroy rows.
    /// </summary>
    [Theory]
    [InlineData("header overwritten", true)]
    [InlineData("table root overwritten", true)]
    [InlineData("a leaf page overwritten", false)]
    [InlineData("cut short", false)]
    public void Every_setting_still_whole_in_a_damaged_file_comes_back_with_its_value_and_the_file_is_kept(string how, bool all)
    {
        var written = Written();
        WriteFile(written);
        var damaged = Damage(how);
        // Read before the store opens, because opening moves the damaged file aside and puts a new
        // one at this path.
        var damagedFile = File.ReadAllBytes(DbPath);

        var log = new ListLogger();
        using var s = new SqliteSettingsStore(DbPath, log);
        var recovery = Assert.IsType<SettingsRecovery>(s.Recovery);
        Assert.Equal(damagedFile, File.ReadAllBytes(recovery.KeptFile));
        Assert.StartsWith(SqliteSettingsStore.FileName + ".unreadable-", Path.GetFileName(recovery.KeptFile), StringComparison.Ordinal);

        var back = written.Keys.Where(s.HasKey).ToHashSet();
        Assert.Equal(back.Order(StringComparer.Ordinal), recovery.RecoveredKeys);
        // never a wrong value, never a deleted or an overwritten one
        Assert.All(back, k => Assert.Equal(written[k], ReadBack(s, k, written[k])));
        Assert.False(s.HasKey("gone"));
        var mustComeBack = written.Where(kv => all || !Touched(damaged, kv.Key, kv.Value)).Select(kv => kv.Key).ToList();
        Assert.True(!mustComeBack.Except(back).Any(), $"{back.Count} back; missing {string.Join(", ", mustComeBack.Except(back).Take(8))}; log {string.Join(" / ", log.Entries.Select(e => e.Message))}");
        // There are 610 settings, so full recovery needs more than 609 and partial recovery at
        // least 153. The lower bound keeps the test from passing when Touched excuses nearly
        // everything.
        Assert.True(back.Count > (all ? written.Count - 1 : written.Count / 4), $"{back.Count} of {written.Count} came back");
        if (how != "cut short")
        {
            Assert.Contains("localGames", back);
            Assert.Contains("achievement", back);
            Assert.Contains("windowLandscapeWidth", back);
        }

        // the new file is sound and keeps what came back
        s.Dispose();
        using var again = new SqliteSettingsStore(DbPath);
        Assert.Null(again.Recovery);
        if (back.Contains("achievement"))
        {
            Assert.Equal(23, again.GetInt("achievement", -1));
        }

        Assert.Equal(back.Count, written.Keys.Count(again.HasKey));
    }

    [Fact]
    public void Writes_still_in_the_log_beside_a_damaged_file_come_back_over_the_older_pages()
    {
        WriteFile(Written());
        var copy = Path.Combine(_dir.Path, "copy");
        Directory.CreateDirectory(copy);
        var copied = Path.Combine(copy, SqliteSettingsStore.FileName);
        // The copies are taken while the store is open, since closing it can move the log's
        // contents into the main file and delete the log. Both copies keep their names side by
        // side, as SQLite finds a log by its file name.
        using (var s = new SqliteSettingsStore(DbPath))
        {
            s.SetInt("achievement", 40);
            s.SetString("late", "written last");
            // the game stops here: the last writes are in the log, not yet in the file
            File.Copy(DbPath, copied);
            File.Copy(DbPath + "-wal", copied + "-wal");
        }

        var file = File.ReadAllBytes(copied);
        // Only the header is spoiled. The older pages still say 23 for achievement, so the 40
        // expected below can come only from the log, while the window width comes from the earlier
        // writes.
        Array.Fill(file, (byte)0x5A, 0, 100);
        File.WriteAllBytes(copied, file);
        using var recovered = new SqliteSettingsStore(copied);
        Assert.NotNull(recovered.Recovery);
        Assert.Equal(40, recovered.GetInt("achievement", -1));
        Assert.Equal("written last", recovered.GetString("late"));
        Assert.Equal(540, recovered.GetInt("windowPortraitWidth", -1));
    }

    [Fact]
    public void Random_damage_anywhere_never_throws_and_never_makes_up_a_setting()
    {
        var written = Written();
        WriteFile(written);
        var good = File.ReadAllBytes(DbPath);
        var random = new Random(11);
        var damaged = _dir.File("damaged.db");
        for (var round = 0; round < 150; round++)
        {
            // A fresh clone for each round keeps damage from piling up over the 150 rounds.
            var file = (byte[])good.Clone();
            for (var hits = random.Next(1, 6); hits > 0; hits--)
            {
                var at = random.Next(file.Length);
                // One to five hits of up to 2,999 bytes each, clipped at the end of the file.
                random.NextBytes(file.AsSpan(at, Math.Min(file.Length - at, random.Next(1, 3000))));
            }

            // Every third round also cuts the file at a random length, which may be zero.
            File.WriteAllBytes(damaged, round % 3 == 0 ? file.AsSpan(0, random.Next(file.Length)).ToArray() : file);
            // The salvage reader is called directly, without a store around it, so an exception on
            // any damaged input fails the test.
            foreach (var row in SettingsSalvage.Read(damaged))
            {
                // a row may be lost, or come back from a freed page; it is never made up
                Assert.True(written.ContainsKey(row.Key) || row.Key == "gone", $"round {round}: made-up key {row.Key}");
            }
        }
    }

    [Fact]
    public void A_file_with_nothing_readable_in_it_starts_empty_and_says_nothing_came_back()
    {
        File.WriteAllText(DbPath, "this is not a database");
        using var s = new SqliteSettingsStore(DbPath);
        Assert.Empty(Assert.IsType<SettingsRecovery>(s.Recovery).RecoveredKeys);
        Assert.False(s.HasKey("achievement"));
    }

    [Fact]
    public void A_sound_file_reports_no_recovery()
    {
        WriteFile(Written());
        using var s = new SqliteSettingsStore(DbPath);
        Assert.Null(s.Recovery);
        // An empty Recovery alone would not show that the file stayed in place, so the folder is
        // searched for a moved-aside copy as well.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.unreadable-*"));
    }
}
