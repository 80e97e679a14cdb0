/*
 * Checks how LevelServerLink.Connect ties the game to a level server: with no address it runs one
 * of its own on a store inside the given folder, with an address it uses that one. Either way it
 * fills in the web page in GameSettings, while the address for level links is learned by a
 * separate call. A store that cannot be used leaves a link marked Failed instead of an exception.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Desktop.Tests;

public sealed class LevelServerLinkTests
{
    [Fact]
    public async Task Share_texts_name_the_front_page_of_the_server_the_game_uses()
    {
        var folder = Directory.CreateTempSubdirectory("quaddle-link-test-").FullName;
        try
        {
            var own = new GameSettings();
            using (var link = LevelServerLink.Connect(null, folder, NullLogger.Instance, own, levelCount: 45))
            {
                // BaseUrl has no slash at its end, the page address does.
                Assert.Equal(link.BaseUrl + "/", own.webPage);
                using var http = new HttpClient();
                using var page = await http.GetAsync(own.webPage);
                Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
                Assert.Contains("<h1>Quaddle levels</h1>", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);

                // level links name the address the server gives in /public.json (its own, with no publicUrl set)
                Assert.Equal("", own.levelPages);
                using var get = new Quaddle.Engine.Services.HttpGet();
                // The result is checked straight after, so the setting has to be in place when
                // this call returns.
                link.LearnPublicAddress(get, own, NullLogger.Instance);
                Assert.Equal(link.BaseUrl + "/", own.levelPages);
            }

            var shared = new GameSettings();
            // The page address comes from the text given, port included, with a slash added; no
            // server has to answer there.
            using (LevelServerLink.Connect("https://levels.example:8443", folder, NullLogger.Instance, shared, levelCount: 45))
                Assert.Equal("https://levels.example:8443/", shared.webPage);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Accepted are http and https addresses with a host and without user or query, and a missing
    /// final slash is added. A relative path, another scheme, a value that is no string, JSON that
    /// is no object, and text that is no JSON or is empty give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"publicUrl":"https://levels.example/quaddle/"}""", "https://levels.example/quaddle/")]
    [InlineData("""{"publicUrl":"https://levels.example/quaddle"}""", "https://levels.example/quaddle/")]
    [InlineData("""{"publicUrl":"http://127.0.0.1:5000/","other":1}""", "http://127.0.0.1:5000/")]
    [InlineData("""{"publicUrl":"javascript:alert(1)"}""", null)]
    [InlineData("""{"publicUrl":"https://a.example/?x=1"}""", null)]
    [InlineData("""{"publicUrl":"https://user@a.example/"}""", null)]
    [InlineData("""{"publicUrl":"/relative/"}""", null)]
    [InlineData("""{"publicUrl":5}""", null)]
    [InlineData("""["https://a.example/"]""", null)]
    [InlineData("<html>", null)]
    [InlineData("", null)]
    public void Only_an_absolute_web_address_in_the_servers_answer_is_taken_for_level_links(string answer, string? address) =>
        Assert.Equal(address, LevelServerLink.PublicAddressFrom(answer));

    [Fact]
    public async Task The_games_own_server_on_an_emptied_store_plays_offline_saying_where_the_store_is_and_comes_back_once_started_over()
    {
        var folder = Directory.CreateTempSubdirectory("quaddle-link-test-").FullName;
        try
        {
            var store = Path.Combine(folder, "server", "levels.db");
            using (var link = LevelServerLink.Connect(null, folder, NullLogger.Instance, new GameSettings(), levelCount: 45))
            {
                Assert.False(link.Failed);
                using var http = new HttpClient { BaseAddress = new Uri(link.BaseUrl + "/") };
                // Signs a device in, so the store has been in use before it is emptied.
                using var signIn = await http.PostAsJsonAsync("auth/device", new { deviceId = "d1", deviceSecret = new string('s', 40) });
                signIn.EnsureSuccessStatusCode();
            }
            // Done after the first link is disposed. The store is cut to zero bytes while the
            // .held-data file beside it stays.
            File.WriteAllBytes(store, []);

            using (var link = LevelServerLink.Connect(null, folder, NullLogger.Instance, new GameSettings(), levelCount: 45))
            {
                Assert.True(link.Failed);
                Assert.Null(link.BaseUrl);
                Assert.Contains(store + " is empty", link.Failure);
                Assert.Contains($"delete {store}.held-data to start over", link.Failure);
                Assert.EndsWith("playing offline", link.Failure);
            }
            // The refused start must leave the store as it found it.
            Assert.Empty(File.ReadAllBytes(store));

            // The store is still empty here; removing this file alone turns the refusal into a
            // fresh start.
            File.Delete(store + ".held-data");
            using (var link = LevelServerLink.Connect(null, folder, NullLogger.Instance, new GameSettings(), levelCount: 45))
                Assert.False(link.Failed);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
