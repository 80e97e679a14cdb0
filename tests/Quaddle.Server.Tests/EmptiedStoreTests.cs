/*
 * Checks that a store which once held records and is now empty is refused instead of being quietly
 * started anew. The sign is a marker file in the data folder, apart from the store itself, so it
 * outlives the loss of the records. Each test fills or starts a store, empties it or removes the
 * marker, and starts again. Most of the SQLite checks use a real server process, for its exit code
 * and error output; the others start the server inside the test.
 */
using System.Text.Json;
using Npgsql;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

public sealed class EmptiedStoreTests
{
    private static string Db(TempFolder folder) => Path.Combine(folder.Path, Database.FileName);
    /// <summary>
    /// The marker lies beside the database file under a longer name, so deleting or cutting the
    /// database leaves it in place.
    /// </summary>
    private static string Marker(TempFolder folder) => Db(folder) + ".held-data";

    private static string Settings(TempFolder folder)
    {
        var file = Path.Combine(folder.Path, "settings.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { requestsPerSecond = 100_000 }));
        return file;
    }

    /// <summary>A folder whose server was told of one player over HTTP, then stopped.</summary>
    private static async Task<(TempFolder Folder, string Player)> HeldDataAsync(bool onPostgres = false)
    {
        var folder = new TempFolder();
        // The server is disposed as this method returns, so callers get a folder that nothing is
        // writing to. The folder itself is theirs to dispose.
        await using var server = await TestServer.StartAsync(folder: folder, sqlite: !onPostgres,
            postgres: onPostgres ? PostgresCluster.ConnectionFor(folder.Path) : null);
        var device = await server.Sessions.DeviceAsync();
        // This write is what makes the store one that has held records.
        await device.PutAsync("players/" + device.Id, """{"power":10,"ach":1}""");
        return (folder, device.Id);
    }

    private static void Empty(TempFolder folder, string how)
    {
        // The write-ahead log can hold committed records that are not in the main file yet, so it
        // goes as well.
        foreach (var file in new[] { Db(folder), Db(folder) + "-wal", Db(folder) + "-shm" }.Where(File.Exists))
            File.Delete(file);
        // "deleted" matches no case, as the loop above has done all of it.
        switch (how)
        {
            case "cut to 0 bytes":
                File.WriteAllBytes(Db(folder), []);
                break;
            case "a new empty database":
                // Opening a database in another folder makes a valid file with no records. It is
                // disposed before the copy, so the file is complete by then.
                Database.Open(Directory.CreateDirectory(Path.Combine(folder.Path, "elsewhere")).FullName).Dispose();
                File.Copy(Path.Combine(folder.Path, "elsewhere", Database.FileName), Db(folder));
                break;
        }
    }

    [Theory]
    [InlineData("cut to 0 bytes")]
    [InlineData("deleted")]
    [InlineData("a new empty database")]
    public async Task A_store_that_held_records_and_is_found_empty_stops_the_start_and_the_operator_commands_with_one_line_saying_what_to_do(string how)
    {
        var (folder, _) = await HeldDataAsync();
        using var _ = folder;
        Empty(folder, how);
        // Null stands for no file, so the last check covers both a file that must stay as it is
        // and one that must not appear.
        var emptied = File.Exists(Db(folder)) ? File.ReadAllBytes(Db(folder)) : null;

        var (exitCode, output, errors) = await ServerProcess.RunToExitAsync("--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--settings", Settings(folder));
        Assert.Equal(3, exitCode);
        Assert.DoesNotContain("Listening", output);
        // Exactly one line on the error stream, with no stack trace around it.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(Db(folder) + " is ", line);
        Assert.Contains($"restore it from a backup, or delete {Marker(folder)} to start over with an empty store", line);

        var (codesExit, _, codesErrors) = await ServerProcess.RunToExitAsync("codes", "add", "SPRING", "5", "--data-dir", folder.Path);
        Assert.Equal(3, codesExit);
        // The command must give the very line the server gave.
        Assert.Equal(line, codesErrors.Trim());
        // nothing was made in the lost file's place
        Assert.Equal(emptied, File.Exists(Db(folder)) ? File.ReadAllBytes(Db(folder)) : null);
    }

    [Fact]
    public async Task Deleting_the_marker_starts_over_empty_and_the_new_store_is_guarded_from_its_first_write()
    {
        var (folder, player) = await HeldDataAsync();
        using var _ = folder;
        Empty(folder, "cut to 0 bytes");
        File.Delete(Marker(folder));

        using (var server = await ServerProcess.StartAsync(folder.Path, Settings(folder)))
        {
            // Starting on an empty store does not write the marker; only the first record does, as
            // the check after the PUT shows.
            Assert.False(File.Exists(Marker(folder)));
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            // The same player id as before, so the null below shows that the old record is gone.
            var device = await new Sessions(http).DeviceAsync(player);
            Assert.Null(await device.GetAsync("players/" + player));
            await device.PutAsync("players/" + player, """{"power":10,"ach":1}""");
            Assert.True(File.Exists(Marker(folder)));
            server.Kill(); // no shutdown: the marker was written with the first commit
        }

        // The new store is now lost in its turn, and its own marker must stop the next start.
        Empty(folder, "deleted");
        var (exitCode, _, errors) = await ServerProcess.RunToExitAsync("--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--settings", Settings(folder));
        Assert.Equal(3, exitCode);
        Assert.Contains("is missing, but it has held records", errors);
    }

    [Fact]
    public async Task A_folder_whose_store_never_held_records_starts_empty_and_one_from_before_the_marker_gets_it()
    {
        using var fresh = new TempFolder();
        // Started and stopped without a write, so there is no marker, and losing the file is no
        // reason to refuse.
        await (await TestServer.StartAsync(folder: fresh, sqlite: true)).DisposeAsync();
        Empty(fresh, "deleted");
        await using (var again = await TestServer.StartAsync(folder: fresh, sqlite: true))
            Assert.Null(await (await again.Sessions.DeviceAsync()).GetAsync("codePromos/none"));

        var (old, _) = await HeldDataAsync();
        using var __ = old;
        // Records without a marker stand for a folder from before markers: the next start must
        // find the records and write one.
        File.Delete(Marker(old));
        await (await TestServer.StartAsync(folder: old, sqlite: true)).DisposeAsync();
        Assert.True(File.Exists(Marker(old)));
    }

    [PostgresFact]
    public async Task An_emptied_postgres_database_is_refused_by_an_instance_that_saw_it_hold_records()
    {
        var (folder, _) = await HeldDataAsync(onPostgres: true);
        using var _ = folder;
        // The database is not a file in the folder here, so the marker has a fixed name of its
        // own.
        Assert.True(File.Exists(Path.Combine(folder.Path, "postgres.held-data")));
        var connection = PostgresCluster.ConnectionFor(folder.Path);
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            // TRUNCATE keeps the tables and removes their rows, so the database still looks set
            // up.
            await using var truncate = new NpgsqlCommand("TRUNCATE records, devices, accounts, refresh_tokens", c);
            await truncate.ExecuteNonQueryAsync();
        }

        // Started inside the test, the refusal arrives as an exception and not as exit code 3.
        var refused = await Assert.ThrowsAsync<DamagedDatabaseException>(() => TestServer.StartAsync(folder: folder, postgres: connection));
        Assert.Contains("is empty, but it has held records", refused.Message);
        // The message reaches the operator's screen, so it must not repeat the connection string's
        // password.
        Assert.DoesNotContain("Password", refused.Message, StringComparison.OrdinalIgnoreCase);

        File.Delete(Path.Combine(folder.Path, "postgres.held-data"));
        await using var server = await TestServer.StartAsync(folder: folder, postgres: connection);
        Assert.Null(await (await server.Sessions.DeviceAsync()).GetAsync("codePromos/none"));
    }
}
