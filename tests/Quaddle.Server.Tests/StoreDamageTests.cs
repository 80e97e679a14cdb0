/*
 * Writes a real SQLite store, breaks it on purpose, and checks what the server does at start,
 * under `--repair` and while serving requests. `DamagedAsync` builds the folder and `Settings`
 * adds a settings file to it, then a test either runs the server as a separate process or hosts it
 * in the test and reads the answers over HTTP. The write-ahead log test calls `StoreRepair`
 * directly, and the full-disk test caps the database's pages instead of corrupting bytes. Damage
 * is done to the raw file, so every connection that wrote it must be closed first, or the bytes
 * taken from a copy.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

public sealed class StoreDamageTests
{
    private const int Games = 400;
    /// <summary>
    /// Turns page counts into byte offsets, so it has to equal the page size of the database files
    /// written here.
    /// </summary>
    private const int Page = 4096;
    /// <summary>
    /// The limit has to stay above the largest store a test reads back (3000 levels); otherwise the
    /// counts compared with the repair report would be cut short.
    /// </summary>
    private const string AllByKey = "orderBy=%22$key%22&limitToLast=10000";

    /// <summary>A data folder whose database holds <see cref="Games"/> levels, closed and checkpointed, then damaged as named.</summary>
    private static async Task<TempFolder> DamagedAsync(string damage, int games = Games)
    {
        // Ownership passes to the caller, which disposes the folder.
        var folder = new TempFolder();
        using (var db = Database.Open(folder.Path))
            await db.WriteAsync((c, tx) =>
            {
                for (var i = 0; i < games; i++)
                {
                    // Zero padding makes every id the same length and key order equal to number
                    // order: g0000, g0001 and so on.
                    var id = $"g{i:D4}";
                    TreeStore.WriteRecord(c, tx, "games", id, JsonValues.ParseStored(Levels.Game(id)));
                }
                return 0;
            });
        var file = Path.Combine(folder.Path, Database.FileName);
        var bytes = File.ReadAllBytes(file);
        var pages = bytes.Length / Page;
        switch (damage)
        {
            // The text is 22 bytes long, so it covers the 16-byte magic string that opens every
            // SQLite file, and a few header fields after it.
            case "header":
                "not a database at all\0"u8.CopyTo(bytes);
                break;
            case "truncated":
                // Ends inside a page: with 101 pages, 50 * 4096 + 1000 = 205800 bytes are kept.
                bytes = bytes[..(pages / 2 * Page + 1000)];
                break;
            case "half":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "two pages":
                // the page holding the middle level's record and the next: rows, wherever the tables put them
                var middle = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes($"\"id\":\"g{Games / 2:D4}\"}}")) / Page;
                // The fixed seed writes the same noise on every run, so a failure can be repeated.
                new Random(3).NextBytes(bytes.AsSpan(middle * Page, 2 * Page));
                break;
            case "a stretch":
                // Overwrites the fifth of the file that starts two fifths in: of 100 pages, those
                // at index 40 to 59.
                new Random(3).NextBytes(bytes.AsSpan(pages * 2 / 5 * Page, pages / 5 * Page));
                break;
        }
        File.WriteAllBytes(file, bytes);
        return folder;
    }

    private static string Settings(TempFolder folder, object? extra = null)
    {
        var file = Path.Combine(folder.Path, "settings.json");
        // `extra` replaces the default object whole, it is not merged, so a caller passing its own
        // settings must include the high request rate if it needs it.
        File.WriteAllText(file, JsonSerializer.Serialize(extra ?? new { requestsPerSecond = 100_000 }));
        return file;
    }

    [Theory]
    [InlineData("header")]
    [InlineData("truncated")]
    [InlineData("two pages")]
    public async Task A_damaged_file_stops_the_start_with_one_line_naming_it_and_what_to_do(string damage)
    {
        using var folder = await DamagedAsync(damage);
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        var (exitCode, output, errors) = await ServerProcess.RunToExitAsync("--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--settings", Settings(folder));

        Assert.Equal(3, exitCode);
        Assert.DoesNotContain("Listening", output);
        // Empty entries are dropped so the final newline does not count, while a stack trace or
        // second message would fail the test.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(folder.Path, Database.FileName), line);
        Assert.Contains("restore it from a backup, or start with --repair", line);
    }

    [Fact]
    public async Task Repair_copies_out_every_readable_record_reports_the_count_and_the_server_then_serves_them()
    {
        using var folder = await DamagedAsync("two pages");
        using var server = await ServerProcess.StartAsync(folder.Path, Settings(folder), "--repair");

        var report = Assert.Single(server.Output, l => l.StartsWith("repaired", StringComparison.Ordinal));
        // The count is the first word after the first ": " in the report, so rewording that line
        // breaks this parse.
        var kept = int.Parse(report.Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // At least one record must be lost, since the page holding g0200 was overwritten; hence
        // the upper bound of 399.
        Assert.InRange(kept, Games / 2, Games - 1);
        Assert.Single(Directory.GetFiles(folder.Path, Database.FileName + ".damaged-*"));

        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var device = await new Sessions(http).DeviceAsync();
        using var response = await http.SendAsync(device.Request(HttpMethod.Get, "games", query: AllByKey));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var games = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(kept, games.Count);
        // A record saved under the wrong key would still leave the count right, so each id is
        // compared with its key.
        Assert.All(games, g => Assert.Equal(g.Key, (string)g.Value!["id"]!));
    }

    [Fact]
    public async Task Repair_of_a_file_cut_to_half_saves_the_rows_of_the_pages_left_intact_and_names_what_was_lost()
    {
        const int count = 3000;
        using var folder = await DamagedAsync("half", count);
        using var server = await ServerProcess.StartAsync(folder.Path, Settings(folder), "--repair");

        var report = Assert.Single(server.Output, l => l.StartsWith("repaired", StringComparison.Ordinal));
        var kept = int.Parse(report.Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Half the file should yield about half the rows: 1200 to 1800 of 3000.
        Assert.InRange(kept, count * 2 / 5, count * 3 / 5);
        // what is left of the records' index names some of the rest
        var lost = int.Parse(report.Split("still names them: ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound holds because only records that were not saved can be named as lost.
        Assert.InRange(lost, 1, count - kept);
        Assert.Contains("pages were missing from the end of the file", report);

        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var device = await new Sessions(http).DeviceAsync();
        using var response = await http.SendAsync(device.Request(HttpMethod.Get, "games", query: AllByKey));
        var games = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(kept, games.Count);
        Assert.All(games, g => Assert.Equal(Levels.Game(g.Key), g.Value!.ToJsonString()));
        // the saved levels are in the order indexes again
        using var top = await http.SendAsync(device.Request(HttpMethod.Get, "games", query: "orderBy=%22likes%22&limitToLast=5"));
        // Every level has zero likes, so this checks that the index finds rows, not how it ranks
        // them.
        Assert.Equal(5, JsonNode.Parse(await top.Content.ReadAsStringAsync())!.AsObject().Count);
    }

    [Fact]
    public void Repair_takes_a_page_from_the_write_ahead_log_where_it_holds_a_newer_copy_than_the_file()
    {
        const int count = 3000;
        using var folder = new TempFolder();
        using var damaged = new TempFolder();
        var file = Path.Combine(folder.Path, Database.FileName);
        var ids = Enumerable.Range(0, count).Select(i => $"g{i:D4}").ToArray();
        long rootPage;
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            c.Open();
            // Automatic checkpoints are off, so the second round of writes stays in the log.
            Database.Execute(c, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;");
            Schema.Create(c);
            void Write(IEnumerable<string> which, string title)
            {
                using var tx = c.BeginTransaction();
                foreach (var id in which)
                    TreeStore.WriteRecord(c, tx, "games", id, JsonValues.ParseStored(Levels.Game(id, title: title)));
                tx.Commit();
            }
            Write(ids, "Two steps");
            // Moves the first round into the main file and empties the log, leaving "Two steps"
            // there as the older copy.
            Database.Execute(c, "PRAGMA wal_checkpoint(TRUNCATE)");
            // the first half again, the same length, so only their leaves are rewritten, in place, into the log
            Write(ids[..(count / 2)], "Two stops");
            using var root = c.CreateCommand();
            root.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'records'";
            rootPage = (long)root.ExecuteScalar()!;
            // Both files are copied while the connection is open, because closing the last one
            // would checkpoint the log into the file and delete it.
            File.Copy(file, Path.Combine(damaged.Path, Database.FileName));
            File.Copy(file + "-wal", Path.Combine(damaged.Path, Database.FileName + "-wal"));
        }
        // the table's root gone from the file, so SQLite reaches none of its rows and the pages are all there is
        var copy = Path.Combine(damaged.Path, Database.FileName);
        var bytes = File.ReadAllBytes(copy);
        // SQLite numbers pages from 1, so root page 5 starts at byte 4 * 4096 = 16384.
        Array.Clear(bytes, (int)(rootPage - 1) * Page, Page);
        File.WriteAllBytes(copy, bytes);

        var repaired = StoreRepair.Run(damaged.Path);

        Assert.Equal(count, repaired.Records);
        using var read = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        read.Open();
        using var titles = read.CreateCommand();
        titles.CommandText = "SELECT key, json ->> '$.title' FROM records";
        using var rows = titles.ExecuteReader();
        var changed = 0;
        while (rows.Read())
        {
            // Ids are in write order, so an index below 1500 means the level was written again and
            // only the log has its new title.
            var written = Array.IndexOf(ids, rows.GetString(0)) < count / 2 ? "Two stops" : "Two steps";
            Assert.Equal(written, rows.GetString(1));
            changed += written == "Two stops" ? 1 : 0;
        }
        Assert.Equal(count / 2, changed);
    }

    [Fact]
    public async Task A_read_that_meets_damage_at_run_time_is_503_and_logged_once()
    {
        using var folder = await DamagedAsync("a stretch");
        // With zero seconds for the startup check the server comes up on the damaged file, leaving
        // the damage for a request to meet.
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { StartupCheckSeconds = 0 }, folder, sqlite: true);
        var device = await server.Sessions.DeviceAsync();

        // Two identical requests: both must be refused, yet the log may hold one line.
        for (var i = 0; i < 2; i++)
        {
            using var response = await device.Http.SendAsync(device.Request(HttpMethod.Get, "games", query: AllByKey));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Contains("damaged", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>());
        }
        Assert.Single(server.Logs.Lines, l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains("--repair", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_full_disk_is_507_with_a_json_error_and_the_log_says_so_while_reads_go_on()
    {
        // At 4096 bytes a page, 60 pages are about 245 KB, which notes of 2 KB fill long before
        // the loop's 2000 turns are up.
        await using var server = await TestServer.StartAsync(maxDatabasePages: 60);
        var user = await server.Sessions.UserAsync();
        var first = Levels.NewId();
        await user.PutAsync("games/" + first, Levels.Game(first));

        // players' own records fill the file (levels are published only with their winning moves)
        var devices = new List<Session>();
        for (var i = 0; i < 8; i++)
            devices.Add(await server.Sessions.DeviceAsync());
        var status = HttpStatusCode.OK;
        var body = "";
        // Stops at the first refusal, keeping its status and body for the checks; if the disk
        // never fills, the status stays OK and the 507 check fails.
        for (var i = 0; i < 2000 && status == HttpStatusCode.OK; i++)
        {
            var device = devices[i % devices.Count];
            using var response = await device.SendAsync(HttpMethod.Put, $"players/{device.Id}/note{i}", "\"" + new string('x', 2000) + "\"");
            status = response.StatusCode;
            body = await response.Content.ReadAsStringAsync();
        }
        Assert.Equal((HttpStatusCode)507, status);
        Assert.Contains("disk is full", JsonNode.Parse(body)!["error"]!.GetValue<string>());
        Assert.Contains(server.Logs.Lines, l => l.Contains("the disk is full", StringComparison.Ordinal));
        // Reads back the level stored while there was room, after the refusal.
        Assert.Equal(first, (string)(await user.GetAsync($"games/{first}/id"))!);
    }
}
