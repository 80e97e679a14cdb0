using System.Diagnostics;
using Quaddle.Engine.Tests.Cloud;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>The game in its real window while its level server stops and starts again on the same address.</summary>
public sealed class OutageWindowTests
{
    private static string LogOf(GameProcess game)
    {
        var log = game.Temp("quaddle.log");
        if (!File.Exists(log))
        {
            return "";
        }

        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Polls for real I/O (another process's log) until it holds or the deadline passes.</summary>
    private static bool Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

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
            Assert.True(Eventually(() => LogOf(game).Contains("Login kit: app activated", StringComparison.Ordinal)), "the cloud start-up should finish");

            // the menu does nothing online here: only its listener notices
            await server.DisposeAsync();
            Assert.True(Eventually(() => LogOf(game).Contains("The level server cannot be reached", StringComparison.Ordinal)), LogOf(game));

            server = await LevelServer.StartAsync(options);
            Assert.True(Eventually(() => LogOf(game).Contains("The level server answers again", StringComparison.Ordinal)), LogOf(game));
            Assert.False(running.HasExited);
        }
        finally
        {
            running.Kill(entireProcessTree: true);
            await running.WaitForExitAsync();
            await server.DisposeAsync();
        }
    }
}
