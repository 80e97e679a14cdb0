using System.Diagnostics;
using System.Globalization;
using Quaddle.Server.Hosting;
using static Quaddle.Desktop.Tests.SignInWindowTests;
using static Quaddle.Desktop.Tests.WindowDriver;

namespace Quaddle.Desktop.Tests;

/// <summary>The online browser in the real window: the wheel scrolls it past its first page, and typed words search it.</summary>
[Collection(TypingCollection.Name)]
public sealed class OnlineSearchWindowTests
{
    [TypingFact]
    public void The_wheel_scrolls_past_the_first_page_and_typed_words_search_the_titles()
    {
        using var game = new GameProcess();
        var serverDir = game.Temp("server");
        StoredLevels.Write(serverDir, Enumerable.Range(0, 70).Select(i =>
            StoredLevels.Record(StoredLevels.Id("-Lscroll", i), (i % 7 == 0 ? "Bridge " : "Level ") + i.ToString(CultureInfo.InvariantCulture), likes: i, date: 1.7e12 + i)));

        var server = LevelServer.StartAsync(new ServerOptions { DataDir = serverDir }).GetAwaiter().GetResult();
        var png = game.Temp("found.png");
        var log = Path.Combine(game.DataDir, "quaddle.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", game.DataDir, "--server", server.BaseUrl.ToString(), "--panel", "online", "--size", "540x960", "--screenshot", png, "--frames", "6000" })
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(Eventually(() => LogHas(log, "searchGames")), "the browser should ask for its first page");
            var window = Xdotool("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);

            // the 540 × 960 window shows the 1080 × 1920 panel at half size: the list's middle, then the search row
            Xdotool("mousemove", "--window", window, "270", "600");
            Xdotool("click", "--repeat", "200", "--delay", "30", "5");
            Assert.True(Eventually(() => SearchLines(log).Any(l => !l.Contains("after the start", StringComparison.Ordinal))), "scrolling near the end should ask for the next page");

            Click(window, 177, 230);
            Xdotool("type", "--delay", "40", "bridge");
            Click(window, 382, 230);
            Assert.True(Eventually(() => SearchLines(log).Any(l => l.Contains("Words = bridge", StringComparison.Ordinal))), "the Title button should search the typed words");
            // the first page, the second, then the ten titles with the word
            Assert.True(Eventually(() => LogHas(log, "online levels: a page of 10, the last")), "the ten bridges should be listed");
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the game should write its screenshot and exit");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
        var image = GameProcess.ReadPng(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    private static List<string> SearchLines(string log)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd().Split('\n').Where(l => l.Contains("searchGames", StringComparison.Ordinal)).ToList();
        }
        catch (IOException)
        {
            return [];
        }
    }
}
