/*
 * Runs the game against a real level server that is stopped and started again, to check what the
 * online list shows when a read fails and how it recovers. Levels are written straight into the
 * server's database, so no player has to win and publish them first. The main menu opens while the
 * server is up, the server is then disposed so that the next read fails, and a second server on
 * the same port and data folder answers the reads after that. The first test fails the opening
 * read of the list, the second a later page.
 */
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Server.Hosting;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>
/// A read that fails while the game is online says so with Retry; once the server is back, Retry shows the list, and
/// so does the game by itself when it notices the server's return.
/// </summary>
public sealed class OnlineRetryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_list_says_it_could_not_be_loaded_and_loads_once_the_server_is_back(bool pressRetry)
    {
        var root = Directory.CreateTempSubdirectory("quaddle-retry-").FullName;
        var serverDir = Path.Combine(root, "server");
        // The port is chosen here rather than by the server, because the game keeps the address it
        // was built with: the second server must listen on the same one to be found again.
        var port = Quaddle.Engine.Tests.Cloud.RestartPort.Pick();
        var server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        var game = new OnlineHarness(server.BaseUrl.ToString(), Path.Combine(root, "device"), "device-retry");
        try
        {
            using (var db = Quaddle.Server.Tree.Database.Open(serverDir))
            {
                var level = LevelJson.Encode(new GameStruct { title = "Still here", map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1))), id = "-Lretry" });
                await db.WriteAsync((c, tx) =>
                {
                    Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, "games", "-Lretry", Quaddle.Server.Tree.JsonValues.ParseStored(level));
                    return 0;
                });
            }

            // Open returns only once the cloud is ready and the profile has arrived, so the
            // server's stop below hits the list's read and not the game's start-up.
            game.Open(GameScenes.MainMenu);
            await server.DisposeAsync();

            // the panel is open when the store stops answering
            var list = game.Canvas("OnlineLevels");
            list.SetActive(true);
            list.GetComponent<Quaddle.Online.OnlineLevels>()!.sortBy("likes");
            Assert.True(game.Until(() => game.Shown("OnlineLevels/failed")), "the failed read should be said");
            Assert.Equal("The levels could not be loaded. Check your connection and try again.", game.TextOf("OnlineLevels/failed/message").text);
            Assert.False(game.Shown("OnlineLevels/Loading"));
            Assert.DoesNotContain(game.Canvas("OnlineLevels/scroll/content").Children, e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null);

            // the game's main thread is this test's: the server's return is heard only while frames run, after the press
            server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
            // With true the press asks for the list again; with false nothing is pressed, and the
            // frames run by the wait below must bring the list back by themselves.
            if (pressRetry)
            {
                Assert.True(game.Canvas("OnlineLevels/failed/retry").GetComponent<UiButton>()!.Click());
                // Checked with no frame run in between: the press itself has to hide the failure.
                Assert.False(game.Shown("OnlineLevels/failed"));
            }

            Assert.True(game.Until(() => game.Canvas("OnlineLevels/scroll/content").Children.Count(e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null) == 1), "the list should load");
            Assert.False(game.Shown("OnlineLevels/failed"));
            // One page read in either case: a press and the noticed return of the server must not
            // both have loaded the list by now.
            Assert.Equal(1, game.Log.Entries.Count(e => e.Message.StartsWith("online levels: a page of", StringComparison.Ordinal)));
            Assert.Equal("Still here", game.TextOf("OnlineLevels/scroll/content/gameBtn/title").text);
        }
        finally
        {
            // The game ends before its server, and the folder goes last, once the server that
            // keeps its data there is disposed.
            game.Dispose();
            await server.DisposeAsync();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_later_page_that_fails_keeps_the_entries_and_its_row_retries_that_page()
    {
        var root = Directory.CreateTempSubdirectory("quaddle-retry-").FullName;
        var serverDir = Path.Combine(root, "server");
        var port = Quaddle.Engine.Tests.Cloud.RestartPort.Pick();
        var server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
        var game = new OnlineHarness(server.BaseUrl.ToString(), Path.Combine(root, "device"), "device-retry");
        try
        {
            var map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1)));
            using (var db = Quaddle.Server.Tree.Database.Open(serverDir))
            {
                await db.WriteAsync((c, tx) =>
                {
                    // Five more than the 50 entries the first page brings, so a second page is
                    // left to fail.
                    for (var i = 0; i < 55; i++)
                    {
                        // Padding to 14 digits makes the ids sort as text in the order of i;
                        // unpadded, 10 would come before 2.
                        var id = "-Lpage" + i.ToString("D14", System.Globalization.CultureInfo.InvariantCulture);
                        var g = new GameStruct { title = "Level " + i, map = map, id = id, date = 1.7e12 + i };
                        Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, "games", id, Quaddle.Server.Tree.JsonValues.ParseStored(LevelJson.Encode(g)));
                    }

                    return 0;
                });
            }

            game.Open(GameScenes.MainMenu);
            Assert.True(game.Canvas("home/online").GetComponent<UiButton>()!.Click());
            int Entries() => game.Canvas("OnlineLevels/scroll/content").Children.Count(e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null);
            // The whole first page must be in before the server stops, or the opening read could
            // be the one that fails.
            Assert.True(game.Until(() => Entries() == 50 && !game.World.Find("Map")!.Children.Any()));
            await server.DisposeAsync();

            var view = game.World.Ui.GetScreenRect(game.Canvas("OnlineLevels/scroll"));
            // The drag keeps to 90% of the width and runs from 10% to 90% of the height: in a view
            // 400 high at y 100, from 140 to 460.
            var start = new System.Numerics.Vector2(view.x + (view.width * 0.9f), view.y + (view.height * 0.1f));
            var end = start with { Y = view.y + (view.height * 0.9f) };
            // Swipes until the retry row shows, at most 100 times, so a row that never comes fails
            // the assertion below instead of looping forever.
            for (var i = 0; i < 100 && !game.Shown("OnlineLevels/scroll/content/more/retry"); i++)
            {
                game.Game.Host.Swipe(start, end, 6);
                game.Game.Host.RunFrames(5);
            }

            Assert.True(game.Until(() => game.Shown("OnlineLevels/scroll/content/more/retry")), "the failed page should be said");
            Assert.Equal("The next levels could not be loaded.", game.TextOf("OnlineLevels/scroll/content/more/message").text);
            Assert.Equal(50, Entries());
            Assert.False(game.Shown("OnlineLevels/failed"));

            server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
            Assert.True(game.Canvas("OnlineLevels/scroll/content/more/retry").GetComponent<UiButton>()!.Click());
            Assert.True(game.Until(() => Entries() == 55 && !game.Shown("OnlineLevels/scroll/content/more")), "Retry should load the next page");
            var titles = game.Canvas("OnlineLevels/scroll/content").Children.Where(e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null)
                .Select(e => e.FindChild("title")!.GetComponent<UiText>()!.text).ToList();
            // The order shows what the count of 55 cannot, that no level is repeated or skipped:
            // the first page holds Level 54 to Level 5, and the retried one goes on with Level 4
            // to Level 0.
            Assert.Equal(Enumerable.Range(0, 55).Reverse().Select(i => "Level " + i), titles);
        }
        finally
        {
            game.Dispose();
            await server.DisposeAsync();
            Directory.Delete(root, recursive: true);
        }
    }
}
