/*
 * Opens level pages, the page for an unknown level and the front page in a real browser at a
 * phone's and a desktop's size. Levels are planted in the store first, then each size gets a
 * browser context of its own and goes through the same steps. Console and script errors are
 * gathered in one list along the way and must be none at two points, so a script or style blocked
 * by the page's policy fails the test even if the page looks right.
 */
using System.Text.Json.Nodes;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>A level's page in headless Chromium: what a person sees, the copy button working under the page's policy, and axe-core's checks.</summary>
public sealed class LevelPageBrowserTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Only the title, author and likes differ from the standard test game, so the rest of the
    /// record stays valid.
    /// </summary>
    private async Task<string> PlantAsync(string title, string author)
    {
        var id = Levels.NewId();
        var node = JsonNode.Parse(Levels.Game(id))!.AsObject();
        node["title"] = title;
        node["author"] = author;
        node["likes"] = 12;
        await Plant.RecordsAsync(_server, "games", [(id, node.ToJsonString())]);
        return id;
    }

    /// <summary>
    /// ExecutablePath makes Playwright use the Chromium already on the machine and not a download
    /// of its own.
    /// </summary>
    private static async Task<IBrowser> LaunchAsync(IPlaywright playwright) =>
        await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium.Path, Headless = true });

    [ChromiumFact]
    public async Task A_level_page_shows_its_title_and_picture_copies_its_id_and_passes_axe_on_a_phone_and_a_desktop()
    {
        var id = await PlantAsync("Two steps", "Ann");
        // The title starts with the right-to-left override character, holds markup, and ends in
        // 1,600 letters without a space to break at.
        var hostile = await PlantAsync("\u202E<b>x</b>" + string.Concat(Enumerable.Repeat("Wide", 400)), new string('A', 40));
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await LaunchAsync(playwright);

        foreach (var (width, height) in new[] { (390, 844), (1366, 900) })
        {
            await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
            {
                ViewportSize = new ViewportSize { Width = width, Height = height },
                BaseURL = _server.BaseUrl.AbsoluteUri,
            });
            // Nobody can answer a permission prompt in a headless browser, so the clipboard is
            // granted beforehand, for this server's origin only.
            await context.GrantPermissionsAsync(["clipboard-read", "clipboard-write"], new BrowserContextGrantPermissionsOptions { Origin = _server.BaseUrl.GetLeftPart(UriPartial.Authority) });
            var page = await context.NewPageAsync();
            var problems = new List<string>();
            // Both handlers must be in place before the first page loads, or errors during loading
            // would be missed.
            page.Console += (_, message) =>
            {
                if (message.Type == "error")
                    problems.Add(message.Text + " " + message.Location);
            };
            page.PageError += (_, error) => problems.Add(error);

            await page.GotoAsync("/l/" + id);
            Assert.Equal("Two steps — Quaddle", await page.TitleAsync());
            Assert.Equal("Two steps", await page.Locator("h1").InnerTextAsync());
            var picture = page.Locator("img.picture");
            // The natural size is that of the decoded image and is 0 if it did not load, so this
            // also proves that the picture arrived.
            Assert.Equal(1200, await picture.EvaluateAsync<int>("img => img.naturalWidth"));
            Assert.Equal(630, await picture.EvaluateAsync<int>("img => img.naturalHeight"));
            Assert.True(await picture.EvaluateAsync<int>("img => img.getBoundingClientRect().width") <= width);
            Assert.Equal($"quaddle://level/{id}", await page.GetByRole(AriaRole.Link, new PageGetByRoleOptions { Name = "Open in Quaddle" }).GetAttributeAsync("href"));

            // the script is the page's own file, so it runs under the policy: the button shows and copies the id
            await page.GetByRole(AriaRole.Button, new PageGetByRoleOptions { Name = "Copy id" }).ClickAsync();
            // Writing to the clipboard is asynchronous; reading it before the status appears could
            // find it still empty.
            await page.Locator("#copy-status").Filter(new LocatorFilterOptions { HasText = "Copied!" }).WaitForAsync();
            Assert.Equal(id, await page.EvaluateAsync<string>("() => navigator.clipboard.readText()"));

            var axe = await page.RunAxe();
            Assert.Contains(axe.Passes, rule => rule.Id == "color-contrast"); // it ran, contrast included
            // The message gives each broken rule with the HTML it was found in.
            Assert.True(axe.Violations.Length == 0, string.Join("\n", axe.Violations.Select(v => $"{v.Id}: {v.Help} ({string.Join(", ", v.Nodes.Select(n => n.Html))})")));
            // Checked before the 404 below, which adds an error of its own.
            Assert.True(problems.Count == 0, string.Join("\n", problems));

            // a title of thousands of letters, written right to left, wraps: nothing runs off the side
            await page.GotoAsync("/l/" + hostile);
            Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"));
            // The markup in the title must come out as text, not as an element.
            Assert.Equal(0, await page.Locator("h1 b").CountAsync());
            // A new id that was never planted, so no level has it.
            var missing = await page.GotoAsync("/l/" + Levels.NewId());
            Assert.Equal(404, missing!.Status);
            Assert.Equal("No such level", await page.Locator("h1").InnerTextAsync());
            Assert.Empty((await page.RunAxe()).Violations);
            // Only entries that mention 404 are dropped; others still fail the last check.
            problems.RemoveAll(p => p.Contains("404", StringComparison.Ordinal)); // the browser reports the 404 itself
            await page.GotoAsync("/");
            Assert.Empty((await page.RunAxe()).Violations);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }
}
