using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Server.Hosting;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>A read that fails while the game is online says so with Retry, and Retry, once the server is back, shows the list.</summary>
public sealed class OnlineRetryTests
{
    [Fact]
    public async Task The_list_says_it_could_not_be_loaded_and_Retry_loads_it_once_the_server_is_back()
    {
        var root = Directory.CreateTempSubdirectory("quaddle-retry-").FullName;
        var serverDir = Path.Combine(root, "server");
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

            game.Open(GameScenes.MainMenu);
            await server.DisposeAsync();

            // the panel is open when the store stops answering
            var list = game.Canvas("OnlineLevels");
            list.SetActive(true);
            list.GetComponent<Quaddle.Online.OnlineLevels>()!.sortBy("likes");
            Assert.True(game.Until(() => game.Shown("OnlineLevels/failed")), "the failed read should be said");
            Assert.Equal("The levels could not be loaded. Check your connection and try again.", game.TextOf("OnlineLevels/failed/message").text);
            Assert.False(game.Shown("OnlineLevels/Loading"));
            Assert.Empty(game.Canvas("OnlineLevels/scroll/content").Children);

            server = await LevelServer.StartAsync(new ServerOptions { DataDir = serverDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{port}"] });
            Assert.True(game.Canvas("OnlineLevels/failed/retry").GetComponent<UiButton>()!.Click());
            Assert.False(game.Shown("OnlineLevels/failed"));
            Assert.True(game.Until(() => game.Canvas("OnlineLevels/scroll/content").Children.Count == 1), "Retry should load the list");
            Assert.Equal("Still here", game.TextOf("OnlineLevels/scroll/content/gameBtn/title").text);
        }
        finally
        {
            game.Dispose();
            await server.DisposeAsync();
            Directory.Delete(root, recursive: true);
        }
    }
}
