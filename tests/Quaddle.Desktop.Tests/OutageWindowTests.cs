/*
 * Stops a real level server under running game windows, starts it again, and checks what the
 * windows show, what their logs say and what the store holds in the end. Both tests start the
 * server twice from one ServerOptions, so the address and the data folder stay the same across the
 * outage. The windows are driven by clicks and keys, and most steps wait with Until for a text or
 * log line before the next one. The longer test also reads the SQLite store: KeptFor takes a
 * player's key out of that game's log, and Stored fetches the record under it once the server has
 * stopped.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Engine.Tests.Cloud;
using Quaddle.Server;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>The game in its real window while its level server stops and starts again on the same address.</summary>
public sealed class OutageWindowTests
{
    [OwnDisplayFact]
    public async Task The_running_game_notices_the_server_go_away_and_come_back_by_itself()
    {
        using var files = new GameProcess();
        // The port is fixed before anything starts, because the game gets its address once and
        // must find the second server at the same one.
        var port = RestartPort.Pick();
        var options = new ServerOptions { DataDir = Directory.CreateDirectory(files.Temp("server")).FullName, Urls = [$"http://127.0.0.1:{port}"] };
        var server = await LevelServer.StartAsync(options);
        using var game = WindowedGame.Start(files, "--server", $"http://127.0.0.1:{port}/");
        // The variable is assigned again on restart, so a using declaration would not do; the
        // finally block disposes whichever server it holds. After a failure between stop and
        // restart that is one already stopped, so DisposeAsync must bear a second call.
        try
        {
            game.Click("tuto/ok");
            // The counter has to read 10 first, so that the dash awaited below is a change brought
            // by the stop and not the starting state.
            Assert.True(game.Until(g => g.Text("home/powerBtn/powerNumb") == "10"), string.Join('\n', game.Report()));

            // the menu does nothing online here: only its listener notices
            await server.DisposeAsync();
            Assert.True(game.Until(g => g.Text("home/powerBtn/powerNumb") == "–"), string.Join('\n', game.Report()));
            // Checked without a wait: the log line has to be there by the time the counter has
            // turned to the dash.
            Assert.Contains("The level server cannot be reached", game.Log, StringComparison.Ordinal);

            server = await LevelServer.StartAsync(options);
            Assert.True(game.Until(g => g.Text("home/powerBtn/powerNumb") == "10"), string.Join('\n', game.Report()));
            Assert.Contains("The level server answers again", game.Log, StringComparison.Ordinal);
            Assert.False(game.HasExited);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Power each player has before the outage; the expected totals build on it: 10 + 1 = 11 after
    /// the win, 10 + 5 = 15 after the code.
    /// </summary>
    private const int StartPower = 10;

    /// <summary>
    /// One id used three ways: as the seeded level, in the link that opens it, and as the key of
    /// its record in the "games" collection.
    /// </summary>
    private const string LevelId = "-Loutagewindow000001";

    /// <summary>A player's record as the stopped server's store holds it.</summary>
    private static JsonNode Stored(string dataDir, string collection, string key)
    {
        // Read-only, so that the check can neither create nor change the database; without
        // pooling, disposing the connection really closes the file.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "levels.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT json FROM records WHERE collection = $collection AND key = $key";
        read.Parameters.AddWithValue("$collection", collection);
        read.Parameters.AddWithValue("$key", key);
        // ExecuteScalar gives null when no row matches, which becomes an error naming the record
        // rather than a bare null reference.
        return JsonNode.Parse((string)(read.ExecuteScalar() ?? throw new InvalidOperationException($"no record {collection}/{key}")))!;
    }

    /// <summary>The player an outbox line of the log kept <paramref name="what"/> for.</summary>
    private static string KeptFor(string log, string what)
    {
        // The first matching line wins. The caller passes the text just as the log prints it, so a
        // win needs the quotes around the level id.
        var line = log.Split('\n').FirstOrDefault(l => l.Contains("Outbox: kept " + what + " for ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"nothing kept as {what}:\n{log}");
        // Takes what follows the last space: "Outbox: kept code OUTAGE5 for abc" gives "abc". Trim
        // removes a carriage return left by splitting on the line feed alone.
        return line[(line.LastIndexOf(' ') + 1)..].Trim();
    }

    /// <summary>
    /// Counts matches that do not overlap. The part must not be empty: IndexOf would find it at the
    /// same place each time and the loop would not end.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>A server folder holding one published level (won by rolling down twice) and a promo code worth 5.</summary>
    private static async Task<ServerOptions> SeededServer(GameProcess files, int port)
    {
        var dir = files.Temp("server");
        StoredLevels.Write(dir, StoredLevels.Record(LevelId, "Through the storm", author: "Storm"));

        // The code goes into the store before a server runs on the folder; the two null writers
        // discard the command's output, leaving the exit code as the check.
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(dir, "OUTAGE5", 5, TextWriter.Null, TextWriter.Null));
        return new ServerOptions { DataDir = dir, Urls = [$"http://127.0.0.1:{port}"] };
    }

    [OwnDisplayFact]
    public async Task Two_games_through_an_outage_a_win_a_like_and_a_code_arrive_once_and_each_window_shows_the_truth_at_every_step()
    {
        // Two separate sets of game files, since the windows must act as different players: one
        // record has to end at 11 power and the other at 15.
        using var playerFiles = new GameProcess();
        using var watcherFiles = new GameProcess();
        var port = RestartPort.Pick();
        var options = await SeededServer(playerFiles, port);
        var url = $"http://127.0.0.1:{port}/";
        var server = await LevelServer.StartAsync(options);
        // one player opens the level from its link; the other signs in on the menu
        using var player = WindowedGame.Start(playerFiles, "--server", url, "quaddle://level/" + LevelId);
        using var watcher = WindowedGame.Start(watcherFiles, "--server", url);
        var name = "storm" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            player.Click("findSucPanel/go");
            Assert.True(player.Until(g => g.Text("powerBtn/powerNumb") == "10" && !g.Shows("findSucPanel/go")), string.Join('\n', player.Report()));
            // Waiting for this first count before the stop keeps it out of the outage; the second
            // "count sent" line, awaited after the restart, makes the total of 2.
            Assert.True(player.Until(g => g.Log.Contains("Outbox: count sent", StringComparison.Ordinal)), "the play should be counted: " + player.Log);

            watcher.Click("tuto/ok");
            watcher.Click("home/loginBtn");
            watcher.Click("panel/name");
            watcher.Type(name);
            watcher.Click("panel/password");
            watcher.Type("a long password");
            watcher.Click("panel/create");
            // Name and power are both awaited, so the sign-in is complete before the server goes
            // away.
            Assert.True(watcher.Until(g => g.Text("home/logTxt") == "connected as : \n " + name && g.Text("home/powerBtn/powerNumb") == "10"), string.Join('\n', watcher.Report()));

            // the server stops mid-play: both windows say so without a key pressed
            await server.DisposeAsync();
            Assert.True(player.Until(g => g.Text("powerBtn/powerNumb") == "–"), string.Join('\n', player.Report()));
            Assert.True(watcher.Until(g => g.Text("home/logTxt") == "connected as : \n " + name + " (offline)" && g.Text("home/powerBtn/powerNumb") == "–"), string.Join('\n', watcher.Report()));

            // the level won with the arrow keys and liked, while nothing answers: both kept, and the panel says so
            player.Roll("Down", g => g.Text("moves") == "1 move");
            // The first roll waits for "1 move" so that the second key is not pressed too early.
            // The second roll wins the level, so it waits for the panel instead of a move count.
            player.Roll("Down", g => g.Text("onlinePanel/movesTxt") is not null);
            Assert.True(player.Until(g => g.Text("onlinePanel/movesTxt")?.Contains(Saved, StringComparison.Ordinal) == true), string.Join('\n', player.Report()));
            player.Click("onlinePanel/like");
            Assert.True(player.Until(g => g.Text("msg/message") == Saved), string.Join('\n', player.Report()));
            player.Click("msg/close");
            Assert.True(player.Until(g => g.Text("onlinePanel/like/label") == "Liked ✔"), string.Join('\n', player.Report()));

            // meanwhile the other player types a promo code into the power panel and sends it with Enter
            watcher.Click("home/powerBtn");
            watcher.Click("powerPanel/code");
            watcher.Type("OUTAGE5");
            watcher.Press("Return", settle: 300);
            Assert.True(watcher.Until(g => g.Text("msg/message") == Saved), string.Join('\n', watcher.Report()));
            Assert.Contains("Outbox: kept code OUTAGE5 for ", watcher.Log, StringComparison.Ordinal);
            // Neither log may claim a delivery during the outage; the single deliveries counted at
            // the end therefore belong to the restarted server.
            foreach (var log in new[] { player.Log, watcher.Log })
            {
                Assert.DoesNotContain("Outbox: win sent", log, StringComparison.Ordinal);
                Assert.DoesNotContain("Outbox: code sent", log, StringComparison.Ordinal);
            }

            // back on the same address: both windows find it by themselves, and what was kept arrives
            server = await LevelServer.StartAsync(options);
            // The "Saved" message was left open in this window, so its text has to turn into the
            // answer without a click.
            Assert.True(watcher.Until(g => g.Text("msg/message") == "code applied"), string.Join('\n', watcher.Report()));
            watcher.Click("msg/close");
            watcher.Click("powerPanel/back");
            Assert.True(watcher.Until(g => g.Text("home/logTxt") == "connected as : \n " + name && g.Text("home/powerBtn/powerNumb") == (StartPower + 5).ToString(CultureInfo.InvariantCulture)),
                string.Join('\n', watcher.Report()));
            Assert.True(player.Until(g => g.Text("powerBtn/powerNumb") == (StartPower + 1).ToString(CultureInfo.InvariantCulture)), string.Join('\n', player.Report()));
            // Comparing with false also demands that the panel is still there: a missing text
            // gives null, which equals neither true nor false.
            Assert.True(player.Until(g => g.Text("onlinePanel/movesTxt")?.Contains(Saved, StringComparison.Ordinal) == false), string.Join('\n', player.Report()));
            Assert.True(player.Until(g => g.Log.Contains("Outbox: win sent", StringComparison.Ordinal) && Count(g.Log, "Outbox: count sent") == 2), player.Log);
            Assert.Equal("Liked ✔", player.Text("onlinePanel/like/label"));
            // Exactly one line each: an entry sent again after the reconnect would make the count
            // 2.
            Assert.Equal(1, Count(player.Log, "Outbox: win sent"));
            Assert.Equal(1, Count(watcher.Log, "Outbox: code sent"));
            Assert.False(player.HasExited || watcher.HasExited, "neither game should stop");

            // what the server stored: each count and each power once
            await server.DisposeAsync();
            var level = Stored(options.DataDir, "games", LevelId);
            // Played, won, likes, dislikes. A win or like delivered twice would show here as 2,
            // even if the windows looked right.
            Assert.Equal((1, 1, 1, 0), ((int)level["played"]!, (int)level["won"]!, (int)level["likes"]!, (int)level["dislikes"]!));
            var won = Stored(options.DataDir, "players", KeptFor(player.Log, "win \"" + LevelId + "\""));
            Assert.Equal(StartPower + 1, (int)won["power"]!);
            Assert.Equal([LevelId], won["likes"]!.AsArray().Select(v => (string)v!));
            var coded = Stored(options.DataDir, "players", KeptFor(watcher.Log, "code OUTAGE5"));
            Assert.Equal(StartPower + 5, (int)coded["power"]!);
            Assert.Equal(["OUTAGE5"], coded["usedCodes"]!.AsArray().Select(c => (string)c!));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The same words appear as a whole message box and inside the panel's moves text, hence
    /// equality in one place and Contains in the other.
    /// </summary>
    private const string Saved = "Saved — will be sent when online";
}
