using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Engine.Tests.Cloud;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>The game in its real window while its level server stops and starts again on the same address.</summary>
[Collection(TypingCollection.Name)]
public sealed class OutageWindowTests
{
    [DisplayFact]
    public async Task The_running_game_notices_the_server_go_away_and_come_back_by_itself()
    {
        using var game = new GameProcess();
        var port = RestartPort.Pick();
        var options = new ServerOptions { DataDir = Directory.CreateDirectory(game.Temp("server")).FullName, Urls = [$"http://127.0.0.1:{port}"] };
        var server = await LevelServer.StartAsync(options);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", game.DataDir, "--server", $"http://127.0.0.1:{port}/", "--adverts", "off" })
        {
            psi.ArgumentList.Add(a);
        }

        using var running = Process.Start(psi)!;
        _ = running.StandardOutput.ReadToEndAsync();
        _ = running.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("Login kit: app activated", StringComparison.Ordinal)), "the cloud start-up should finish");

            // the menu does nothing online here: only its listener notices
            await server.DisposeAsync();
            Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("The level server cannot be reached", StringComparison.Ordinal)), WindowDriver.ReadLog(game.Temp("quaddle.log")));

            server = await LevelServer.StartAsync(options);
            Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("The level server answers again", StringComparison.Ordinal)), WindowDriver.ReadLog(game.Temp("quaddle.log")));
            Assert.False(running.HasExited);
        }
        finally
        {
            running.Kill(entireProcessTree: true);
            await running.WaitForExitAsync();
            await server.DisposeAsync();
        }
    }
    private static Process StartGame(GameProcess game, int port, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", game.DataDir, "--server", $"http://127.0.0.1:{port}/", "--adverts", "off" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        var running = Process.Start(psi)!;
        _ = running.StandardOutput.ReadToEndAsync();
        _ = running.StandardError.ReadToEndAsync();
        return running;
    }

    private const int StartPower = 10;

    /// <summary>The player an outbox line of the log kept <paramref name="what"/> for.</summary>
    private static string KeptFor(string log, string what)
    {
        var line = log.Split('\n').First(l => l.Contains("Outbox: kept " + what + " for ", StringComparison.Ordinal));
        return line[(line.LastIndexOf(' ') + 1)..].Trim();
    }

    /// <summary>A player's record as the stopped server's store holds it.</summary>
    private static JsonNode PlayerRecord(string dataDir, string player)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "levels.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT json FROM records WHERE collection = 'players' AND key = $key";
        read.Parameters.AddWithValue("$key", player);
        return JsonNode.Parse((string)(read.ExecuteScalar() ?? throw new InvalidOperationException("no record for " + player)))!;
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    [TypingFact]
    public async Task Two_games_through_an_outage_a_win_typed_in_one_window_is_kept_and_sent_once_and_both_notice_the_return()
    {
        using var player = new GameProcess();
        using var watcher = new GameProcess();
        var port = RestartPort.Pick();
        var options = new ServerOptions { DataDir = Directory.CreateDirectory(player.Temp("server")).FullName, Urls = [$"http://127.0.0.1:{port}"] };
        var server = await LevelServer.StartAsync(options);
        using var playing = StartGame(player, port, "--level", "1");
        // the other game waits on its menu
        using var menu = StartGame(watcher, port);
        try
        {
            foreach (var game in new[] { player, watcher })
            {
                Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("Login kit: app activated", StringComparison.Ordinal)), "the cloud start-up should finish");
            }

            // the server stops mid-play: both games notice without a key pressed
            await server.DisposeAsync();
            foreach (var game in new[] { player, watcher })
            {
                Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("The level server cannot be reached", StringComparison.Ordinal)), WindowDriver.ReadLog(game.Temp("quaddle.log")));
            }

            // level 1 won with the arrow keys, as a player would, while nothing answers
            var window = WindowDriver.Xdotool("search", "--sync", "--pid", playing.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            WindowDriver.Xdotool("windowraise", window);
            WindowDriver.Xdotool("windowfocus", "--sync", window);
            foreach (var key in new[] { "Left", "Up", "Left", "Down", "Right", "Right", "Right", "Down" })
            {
                WindowDriver.Xdotool("keydown", "--window", window, key);
                Thread.Sleep(80);
                WindowDriver.Xdotool("keyup", "--window", window, key);
                // each roll ends before the next key, as a player waits for the block to land
                Thread.Sleep(600);
            }

            Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(player.Temp("quaddle.log")).Contains("Outbox: kept win 1 for ", StringComparison.Ordinal)), WindowDriver.ReadLog(player.Temp("quaddle.log")));

            Assert.DoesNotContain("Outbox: win sent", WindowDriver.ReadLog(player.Temp("quaddle.log")), StringComparison.Ordinal);

            // back on the same address: the kept win goes once, and both games find the server by themselves
            server = await LevelServer.StartAsync(options);
            foreach (var game in new[] { player, watcher })
            {
                Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("The level server answers again", StringComparison.Ordinal)), WindowDriver.ReadLog(game.Temp("quaddle.log")));
            }

            Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(player.Temp("quaddle.log")).Contains("Outbox: win sent", StringComparison.Ordinal)), WindowDriver.ReadLog(player.Temp("quaddle.log")));
            Assert.Equal(1, Count(WindowDriver.ReadLog(player.Temp("quaddle.log")), "Outbox: win sent"));
            Assert.Equal(1, Count(WindowDriver.ReadLog(player.Temp("quaddle.log")), "Outbox: kept win 1 for "));
            Assert.False(playing.HasExited || menu.HasExited, "neither game should stop");

            // what the server stored: the win's power counted once
            await server.DisposeAsync();
            var won = PlayerRecord(options.DataDir, KeptFor(WindowDriver.ReadLog(player.Temp("quaddle.log")), "win 1"));
            Assert.Equal(StartPower + 1, (int)won["power"]!);
        }
        finally
        {
            foreach (var running in new[] { playing, menu })
            {
                running.Kill(entireProcessTree: true);
                await running.WaitForExitAsync();
            }

            await server.DisposeAsync();
        }
    }
}
