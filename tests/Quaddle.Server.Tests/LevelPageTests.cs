/*
 * Checks the server's HTML pages by asking a running test server for them and searching the
 * returned text. xUnit builds a new instance of the class for each test, so InitializeAsync gives
 * each test its own server and DisposeAsync ends it. Most tests build a stored record with Record,
 * put it straight into the "games" collection through Plant, and fetch a page with GetAsync. Meta
 * and AssertPageHeaders then cover the card tags and the headers that the pages share. Tests that
 * need other settings start a second server and dispose of it themselves.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quaddle.Rules;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>The public pages over real HTTP: a level's page, the missing-level page, the front page and the public address.</summary>
public sealed partial class LevelPageTests : IAsyncLifetime
{
    /// <summary>A row of four: stand, lie across two, stand on the goal.</summary>
    private const string Straight = """{"L":4,"W":1,"Empty":[],"Fragile":[],"Hole":{"Y":0,"X":3},"StartPos":{"Y":0,"X":0},"Switches":[]}""";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests may use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Takes the JSON that Levels.Game makes for the id and map, then overwrites title, author and
    /// counts. This lets a test state any numbers it likes without publishing, playing or liking.
    /// The id here must equal the key the record is planted under, and the date matters only to the
    /// test of the front page's order.
    /// </summary>
    private static string Record(string id, string title, string author, int likes = 0, int played = 0, int won = 0, double date = 1.7e12, string map = Levels.SmallMap)
    {
        var node = JsonNode.Parse(Levels.Game(id, map, date: date))!.AsObject();
        node["title"] = title;
        node["author"] = author;
        node["likes"] = likes;
        node["played"] = played;
        node["won"] = won;
        return node.ToJsonString();
    }

    private async Task<(HttpResponseMessage Response, string Html)> GetAsync(string path)
    {
        // The status is not checked here, because the missing-level tests need the body of a 404
        // as much as others need that of a 200.
        var response = await _server.Http.GetAsync(path);
        return (response, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Finds the first tag written exactly as attribute, name, then content, so a change in the
    /// order of attributes fails here with the tag's name. The content is decoded before it is
    /// returned: callers compare plain text, and lengths count characters rather than entities.
    /// </summary>
    private static string Meta(string html, string attribute, string name)
    {
        var m = Regex.Match(html, $"<meta {attribute}=\"{Regex.Escape(name)}\" content=\"([^\"]*)\">");
        Assert.True(m.Success, $"no {name} tag");
        return WebUtility.HtmlDecode(m.Groups[1].Value);
    }

    /// <summary>
    /// Holds for found and missing pages alike. GetValues throws when a header is absent and
    /// Assert.Single refuses a second value, so the policy and nosniff must each be there exactly
    /// once.
    /// </summary>
    private static void AssertPageHeaders(HttpResponseMessage response)
    {
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var csp = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", csp);
        Assert.Contains("script-src 'self'", csp);
        // Rules out keywords such as 'unsafe-inline' and 'unsafe-eval', which is why the pages
        // must keep scripts and styles in files of their own.
        Assert.DoesNotContain("unsafe", csp);
        Assert.False(response.Headers.Contains("Set-Cookie"));
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
    }

    [Fact]
    public async Task A_level_page_shows_the_level_its_numbers_and_the_ways_to_open_it()
    {
        var id = Levels.NewId();
        await Plant.RecordsAsync(_server, "games", [(id, Record(id, "Two steps", "Ann", likes: 1234, played: 7, won: 3, map: Straight))]);
        // Par is not in the planted record, so the page has to work it out from the map. The
        // solver gives the expected value, and the check against 2 guards the map itself: from
        // cell 0 the block lies across 1 and 2, then stands on 3.
        var par = new BfsSolver(GridLevel.From(LevelJson.DecodeMap(Straight)!, out _)!).Solve().Moves;
        Assert.Equal(2, par);

        var (response, html) = await GetAsync("/l/" + id);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertPageHeaders(response);
        Assert.Contains("<title>Two steps — Quaddle</title>", html);
        Assert.Contains("<h1><bdi>Two steps</bdi></h1>", html);
        Assert.Contains("by <bdi>Ann</bdi>", html);
        Assert.Contains($"<dt>Par</dt><dd>{par} moves</dd>", html);
        // The planted 1234 must come out with a thousands separator, whatever the culture of the
        // machine.
        Assert.Contains("<dt>Likes</dt><dd>1,234</dd>", html);
        Assert.Contains("<dt>Plays</dt><dd>7</dd>", html);
        Assert.Contains("<dt>Wins</dt><dd>3</dd>", html);
        Assert.Contains($"href=\"quaddle://level/{id}\">Open in Quaddle</a>", html);
        Assert.Contains($"<input id=\"level-id\" type=\"text\" readonly value=\"{id}\">", html);
        Assert.Contains("<label for=\"level-id\">", html);
        Assert.Contains("data-copy=\"level-id\"", html);
        // Relative to /l/ID this leads to /pages/copy.js, and it still works when the whole site
        // sits below a path prefix.
        Assert.Contains("src=\"../pages/copy.js\"", html);
        Assert.Contains("No Quaddle yet?", html);
        Assert.Matches($"<img class=\"picture\" src=\"{id}.png\" width=\"1200\" height=\"630\" alt=\"[^\"]+\">", html);
        Assert.DoesNotContain("Fewest moves", html); // nobody has won it yet: no record line at all
        // The policy has no 'unsafe-inline', so a browser would ignore an inline script or style
        // attribute; the page must hold neither.
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("style=", html);

        // the card tags name the page and its picture by absolute address
        var page = new Uri(_server.BaseUrl, "l/" + id).AbsoluteUri;
        Assert.Equal("Two steps", Meta(html, "property", "og:title"));
        Assert.Equal(page, Meta(html, "property", "og:url"));
        Assert.Equal(page + ".png", Meta(html, "property", "og:image"));
        Assert.Equal("1200", Meta(html, "property", "og:image:width"));
        Assert.Equal("630", Meta(html, "property", "og:image:height"));
        Assert.Equal($"A Quaddle level by Ann: par {par}; 1,234 likes, 7 plays, 3 wins.", Meta(html, "property", "og:description"));
        Assert.Equal("summary_large_image", Meta(html, "name", "twitter:card"));
        Assert.Equal("Two steps", Meta(html, "name", "twitter:title"));
        Assert.Equal(page + ".png", Meta(html, "name", "twitter:image"));
        Assert.NotEmpty(Meta(html, "name", "twitter:image:alt"));

        // the style sheet and script the page names are there, under the same policy
        foreach (var file in new[] { "/pages/page.css", "/pages/copy.js" })
        {
            using var asset = await _server.Http.GetAsync(file);
            Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
            Assert.False(asset.Headers.Contains("Set-Cookie"));
        }
    }

    /// <summary>
    /// Uses hostile text in both fields a player can fill: markup that tries to leave its element
    /// or attribute, direction controls that could reorder the text around them, and a title far
    /// over any sensible length.
    /// </summary>
    [Fact]
    public async Task Player_text_is_escaped_kept_in_its_direction_and_cut_to_length()
    {
        var id = Levels.NewId();
        var title = "<script>alert('t')</script>\u202Egnp.exe" + new string('W', 5000);
        var author = "\"><img src=x onerror=alert(1)>\u2067Bob";
        await Plant.RecordsAsync(_server, "games", [(id, Record(id, title, author))]);

        var (response, html) = await GetAsync("/l/" + id);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertPageHeaders(response);
        Assert.DoesNotContain("<script>alert", html);
        Assert.DoesNotContain("<img src=x", html);
        Assert.DoesNotContain("\"><img", html);
        Assert.Contains("&lt;script&gt;", html);
        // The title appears at least four times: in the window title, the heading and two card
        // tags. Uncut, its 5,000 letters alone would make 20,000 characters, so the limit fails if
        // the cut is lost.
        Assert.True(html.Length < 12_000, $"the page is {html.Length} characters long");

        // in the body the override stays inside the title's own isolate; where nothing can isolate it, it is gone
        var heading = Regex.Match(html, "<h1><bdi>(.*?)</bdi></h1>").Groups[1].Value;
        // The character may be written raw or as a numeric reference; both show the same in a
        // browser.
        Assert.True(heading.Contains('\u202E') || heading.Contains("&#x202E;"), heading);
        Assert.EndsWith("…", heading);
        Assert.Contains("by <bdi>&quot;&gt;&lt;img", html);
        var windowTitle = Regex.Match(html, "<title>(.*?)</title>").Groups[1].Value;
        Assert.DoesNotContain("&#x202E;", windowTitle);
        Assert.DoesNotContain('\u202E', windowTitle);
        Assert.EndsWith(" — Quaddle", windowTitle);
        // Meta has decoded the text, so an escaped "&lt;" counts as one character in the length
        // below.
        var cardTitle = Meta(html, "property", "og:title");
        Assert.DoesNotContain('\u202E', cardTitle);
        Assert.Equal(71, cardTitle.Length); // 70 letters and the ellipsis
        Assert.DoesNotContain('\u2067', Meta(html, "property", "og:description"));
    }

    /// <summary>
    /// Five kinds of id must give the same 404 page: one never used, one published and then
    /// removed, one with a dollar sign, one of 900 letters, and one that is only an encoded U+202E.
    /// None may end in a server error or a bare response without the page headers.
    /// </summary>
    [Fact]
    public async Task Unknown_removed_and_impossible_ids_get_the_missing_level_page()
    {
        var user = await _server.Sessions.UserAsync(displayName: Levels.Author);
        var id = Levels.NewId();
        await Levels.PublishAsync(user, id);
        // The removal runs against the folder and database of the server that is still up, so the
        // requests below also show that the running server no longer serves the level. Zero is the
        // command's success code.
        Assert.Equal(0, await OperatorCommands.RemoveGameAsync(_server.Folder.Path, id, TextWriter.Null, TextWriter.Null, _server.Postgres));

        foreach (var path in new[] { "/l/" + Levels.NewId(), "/l/" + id, "/l/a%24b", "/l/" + new string('k', 900), "/l/%E2%80%AE" })
        {
            var (response, html) = await GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            AssertPageHeaders(response);
            Assert.Contains("<h1>No such level</h1>", html);
            Assert.Contains("pages/page.css", html);
        }
        // The picture has its own route and must disappear together with the page.
        using var picture = await _server.Http.GetAsync("/l/" + id + ".png");
        Assert.Equal(HttpStatusCode.NotFound, picture.StatusCode);
    }

    [Fact]
    public async Task The_front_page_lists_the_most_liked_and_the_newest_levels()
    {
        // Has to come before anything is planted, as the message is for an empty collection.
        var (_, empty) = await GetAsync("/");
        Assert.Contains("No levels have been published here yet.", empty);

        var liked = Levels.NewId();
        var fresh = Levels.NewId();
        var plain = Levels.NewId();
        // Likes of 50, 5 and 0 give the order liked, plain, fresh, while the dates give exactly
        // the reverse. A page that sorted both lists by the same field would therefore fail one of
        // them.
        await Plant.RecordsAsync(_server, "games",
        [
            (liked, Record(liked, "Loved", "Ann", likes: 50, date: 1.0e12)),
            (fresh, Record(fresh, "Fresh <b>", "Bo", likes: 0, date: 1.9e12)),
            (plain, Record(plain, "Plain", "Cy", likes: 5, date: 1.5e12)),
        ]);

        var (response, html) = await GetAsync("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertPageHeaders(response);
        // Each list is cut out by its heading, since the same ids can occur in both. A missing
        // heading gives -1 and the slice throws.
        var mostLiked = html[html.IndexOf("<h2>Most liked</h2>", StringComparison.Ordinal)..html.IndexOf("<h2>Newest</h2>", StringComparison.Ordinal)];
        var newest = html[html.IndexOf("<h2>Newest</h2>", StringComparison.Ordinal)..];
        Assert.True(mostLiked.IndexOf(liked, StringComparison.Ordinal) < mostLiked.IndexOf(plain, StringComparison.Ordinal));
        Assert.True(mostLiked.IndexOf(plain, StringComparison.Ordinal) < mostLiked.IndexOf(fresh, StringComparison.Ordinal));
        Assert.True(newest.IndexOf(fresh, StringComparison.Ordinal) < newest.IndexOf(plain, StringComparison.Ordinal));
        Assert.True(newest.IndexOf(plain, StringComparison.Ordinal) < newest.IndexOf(liked, StringComparison.Ordinal));
        Assert.Contains($"<a href=\"l/{liked}\">", html);
        Assert.Contains($"src=\"l/{liked}.png?size=small\"", html);
        Assert.Contains("Fresh &lt;b&gt;", html);
    }

    [Fact]
    public async Task The_public_address_is_the_setting_or_else_the_bound_one()
    {
        using (var bound = await _server.Http.GetAsync("/public.json"))
            Assert.Equal(_server.BaseUrl.AbsoluteUri, JsonNode.Parse(await bound.Content.ReadAsStringAsync())!["publicUrl"]!.GetValue<string>());

        // The setting has no trailing slash but the answer below has one. Without it, resolving
        // "l/ID.png" against the address would replace "quaddle" instead of going below it.
        await using var proxied = await TestServer.StartAsync(TestServer.RelaxedSettings with { PublicUrl = "https://levels.example/quaddle", DownloadUrl = "https://get.example/quaddle/" });
        using (var configured = await proxied.Http.GetAsync("/public.json"))
            Assert.Equal("https://levels.example/quaddle/", JsonNode.Parse(await configured.Content.ReadAsStringAsync())!["publicUrl"]!.GetValue<string>());
        var id = Levels.NewId();
        await Plant.RecordsAsync(proxied, "games", [(id, Record(id, "Far", "Ann"))]);
        // The request goes to the test server's own address, yet the card must name the configured
        // one, as a server behind a proxy cannot tell its public address from the socket it is
        // bound to.
        var html = await proxied.Http.GetStringAsync("/l/" + id);
        Assert.Equal($"https://levels.example/quaddle/l/{id}.png", Meta(html, "property", "og:image"));
        Assert.Contains("<a href=\"https://get.example/quaddle/\">download it</a>", html);

        // No scheme, a scheme other than http or https, a query, a script address and one with a
        // user and password: each is refused by Validated, before any server is started.
        foreach (var bad in new[] { "levels.example", "ftp://levels.example/", "https://levels.example/?a=b", "javascript:alert(1)", "https://user:pw@levels.example/" })
            Assert.Throws<InvalidOperationException>(() => (TestServer.RelaxedSettings with { PublicUrl = bad }).Validated());
    }

    [Fact]
    public async Task Pages_are_held_to_the_same_rate_limit_as_everything_else()
    {
        // A burst of 3 with one more a second cannot cover six requests sent at once.
        await using var strict = await TestServer.StartAsync(TestServer.RelaxedSettings with { RequestsPerSecond = 1, RequestBurst = 3 });
        var answers = new List<HttpStatusCode>();
        // The two kinds of page take turns, three requests each. If each kind had its own
        // allowance of 3, all six would pass, so a 429 shows that they draw on a shared one. The
        // random ids answer 404 while the allowance lasts, which does not count as a refusal here.
        for (var i = 0; i < 6; i++)
        {
            using var response = await strict.Http.GetAsync(i % 2 == 0 ? "/" : "/l/" + Levels.NewId());
            answers.Add(response.StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
    }
}
