using System.Diagnostics;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>The game started with a level link, in the real window, against a level server holding that level.</summary>
public sealed class LevelLinkWindowTests
{
    private const string Id = "-Lwindowlink00000001";

    /// <summary>Runs <paramref name="act"/> with a level server holding the level, and a game process on a fresh data folder.</summary>
    private static T WithServer<T>(Func<string, GameProcess, T> act)
    {
        // Declared before the server starts, so it is disposed after the finally block: the
        // server's store lies in this folder and must be closed before the folder is deleted.
        using var game = new GameProcess();
        var serverDir = game.Temp("server");
        StoredLevels.Write(serverDir, StoredLevels.Record(Id, "Linked level", author: "Linker", likes: 4, played: 9, won: 2));

        var server = LevelServer.StartAsync(new ServerOptions { DataDir = serverDir }).GetAwaiter().GetResult();
        try
        {
            return act(server.BaseUrl.ToString(), game);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static (int Code, string[] Controls, string Stderr) Start(string link) => WithServer((url, game) =>
    {
        var (code, stdout, stderr) = game.Run(["--server", url, link, "--screenshot", game.Temp("shot.png"), "--frames", "240", "--dump-layout"]);
        // A line reads "layout: control name x y w h", so after splitting on spaces the name is at
        // index 2.
        var controls = stdout.Split('\n').Where(l => l.StartsWith("layout: control ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToArray();
        return (code, controls, stderr);
    });

    [DisplayFact]
    public void A_level_link_opens_that_levels_find_result()
    {
        var (code, controls, stderr) = Start("quaddle://level/" + Uri.EscapeDataString(Id));
        Assert.True(code == 0, stderr);
        Assert.Contains(controls, c => c.EndsWith("findSucPanel/go", StringComparison.Ordinal));
        Assert.Contains(controls, c => c.Contains("findSucPanel/entry", StringComparison.Ordinal));
        Assert.DoesNotContain(controls, c => c.EndsWith("findInput/find", StringComparison.Ordinal));
        Assert.DoesNotContain(controls, c => c.EndsWith("tuto/ok", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_malformed_link_says_so_on_the_menu()
    {
        // %2F stands for a slash, which an id may not hold. The game still runs to its normal end
        // with exit code 0 and reports the problem.
        var (code, controls, stderr) = Start("quaddle://level/a%2Fb");
        Assert.True(code == 0, stderr);
        Assert.Contains("not one a level can have", stderr, StringComparison.Ordinal);
        Assert.Contains(controls, c => c.EndsWith("linkProblem/close", StringComparison.Ordinal));
        Assert.DoesNotContain(controls, c => c.Contains("findPanel", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_link_given_to_a_second_start_goes_to_the_running_game_which_looks_the_level_up()
    {
        WithServer((url, game) =>
        {
            // Started directly because GameProcess.Run waits for the exit, and this game has to
            // stay up.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", game.DataDir, "--server", url, "--adverts", "off" })
            {
                psi.ArgumentList.Add(a);
            }

            using var running = Process.Start(psi)!;
            // Nobody looks at the output, but it has to be drained or a full pipe would stall the
            // game.
            _ = running.StandardOutput.ReadToEndAsync();
            _ = running.StandardError.ReadToEndAsync();
            try
            {
                // The link is sent only once the socket file exists and the log shows the main
                // menu was reached.
                Assert.True(WindowDriver.Eventually(() => File.Exists(game.Temp("links.sock"))), "the running game should listen for links");
                Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("Started in MainMenu", StringComparison.Ordinal)));

                // Run passes the same data folder, which is how the second start finds the first.
                // It has no --frames and still has to exit, with code 0.
                var (code, _, stderr) = game.Run(["--server", url, "quaddle://level/" + Id]);
                Assert.True(code == 0, stderr);
                Assert.Contains("Handed a level link to the running game", WindowDriver.ReadLog(game.Temp("quaddle.log")), StringComparison.Ordinal);
                // The lookup happens in the first game in its own time, so the log is polled.
                Assert.True(WindowDriver.Eventually(() => WindowDriver.ReadLog(game.Temp("quaddle.log")).Contains("findGame " + Id, StringComparison.Ordinal)), "the running game should look the level up");
                Assert.False(running.HasExited);
            }
            finally
            {
                running.Kill(entireProcessTree: true);
                // Kill does not wait for the end, and a process still alive could hold files in
                // the folder about to be deleted.
                running.WaitForExit();
            }

            return 0;
        });
    }
}
