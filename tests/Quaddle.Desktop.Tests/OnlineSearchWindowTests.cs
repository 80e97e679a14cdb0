using System.Globalization;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>The online levels browser in the real window: the wheel pages through a long list, typed words search it.</summary>
public sealed class OnlineSearchWindowTests
{
    [OwnDisplayFact]
    public async Task The_wheel_scrolls_past_the_first_page_and_typed_words_search_the_titles()
    {
        using var files = new GameProcess();
        var serverDir = files.Temp("server");
        StoredLevels.Write(serverDir, Enumerable.Range(0, 70).Select(i =>
            StoredLevels.Record(StoredLevels.Id("-Lscroll", i), (i % 7 == 0 ? "Bridge " : "Level ") + i.ToString(CultureInfo.InvariantCulture), likes: i, date: 1.7e12 + i)));
        await using var server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir });
        using var game = WindowedGame.Start(files, "--server", server.BaseUrl.ToString(), "--panel", "online", "--size", "540x960");
        Assert.True(game.Until(g => g.Log.Contains("searchGames", StringComparison.Ordinal)), "the browser should ask for its first page");

        // the 540 × 960 window shows the 1080 × 1920 panel at half size: the wheel over the list's middle
        game.Scroll(270, 600, 200);
        Assert.True(game.Until(g => SearchLines(g).Any(l => !l.Contains("after the start", StringComparison.Ordinal))), "scrolling near the end should ask for the next page");

        game.Click("search");
        game.Type("bridge");
        game.Click("searchTitle");
        Assert.True(game.Until(g => SearchLines(g).Any(l => l.Contains("Words = bridge", StringComparison.Ordinal))), "the Title button should search the typed words");
        // the first page, the second, then the ten titles with the word
        Assert.True(game.Until(g => g.Log.Contains("online levels: a page of 10, the last", StringComparison.Ordinal)), "the ten bridges should be listed");
        Assert.False(game.HasExited);
    }

    private static List<string> SearchLines(WindowedGame game) =>
        game.Log.Split('\n').Where(l => l.Contains("searchGames", StringComparison.Ordinal)).ToList();
}
