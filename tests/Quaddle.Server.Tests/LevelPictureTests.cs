/*
 * Checks the drawn picture of a level by planting a map, fetching /l/ID.png from a test server and
 * decoding the PNG. PlantAsync stores a map under a new id, and AssertColour compares one pixel
 * with a colour that LevelPicture publishes. Other tests cover when a cached picture may be reused
 * and how large a level may be. Each test has a server of its own, started and disposed of through
 * IAsyncLifetime.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Quaddle.Rules;
using Quaddle.Server.Pages;
using Quaddle.Server.Tests.Support;
using SkiaSharp;

namespace Quaddle.Server.Tests;

/// <summary>/l/ID.png over real HTTP: its sizes, the colours at known cells, and its ETag.</summary>
public sealed class LevelPictureTests : IAsyncLifetime
{
    // 5 columns by 4 rows: the goal at (4, 3), the start at (0, 0), a fragile tile at (2, 0), a hole at (2, 3)
    // that the light switch on (1, 1) raises, a missing cell (3, 0) no switch touches, a heavy switch on (3, 2)
    // that links (4, 0), and a split switch on (1, 3) landing on (0, 2) and (4, 1)
    private const string Map =
        """{"L":5,"W":4,"Empty":[{"Y":3,"X":2},{"Y":0,"X":3}],"Fragile":[{"Y":0,"X":2}],"Hole":{"Y":3,"X":4},"StartPos":{"Y":0,"X":0},"Switches":[""" +
        """{"Pos":{"Y":1,"X":1},"LinkedSquares":[{"Y":3,"X":2}],"Heavy":false,"Alternate":false,"Activate":true,"Divide":false,"Once":false},""" +
        """{"Pos":{"Y":2,"X":3},"LinkedSquares":[{"Y":0,"X":4}],"Heavy":true,"Alternate":true,"Activate":false,"Divide":false,"Once":false},""" +
        """{"Pos":{"Y":3,"X":1},"LinkedSquares":[{"Y":2,"X":0},{"Y":1,"X":4}],"Heavy":false,"Alternate":false,"Activate":false,"Divide":true,"Once":false}]}""";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Gives the map a new id on each call, so the same map can be stored twice as two levels. The
    /// record goes in through Plant and not through a publish call, which lets a test store a map
    /// that is over the size limit.
    /// </summary>
    private async Task<string> PlantAsync(string map = Map)
    {
        var id = Levels.NewId();
        await Plant.RecordsAsync(_server, "games", [(id, Levels.Game(id, map))]);
        return id;
    }

    /// <summary>
    /// Allows each channel to differ by 3, so that blending and rounding do not matter, and leaves
    /// alpha out. The cast drops the fraction of the point, which picks the pixel it lies in. Byte
    /// channels are subtracted as int, so a negative difference does not wrap.
    /// </summary>
    private static void AssertColour(SKBitmap bitmap, SKPoint at, SKColor expected, string what)
    {
        var got = bitmap.GetPixel((int)at.X, (int)at.Y);
        var close = Math.Abs(got.Red - expected.Red) <= 3 && Math.Abs(got.Green - expected.Green) <= 3 && Math.Abs(got.Blue - expected.Blue) <= 3;
        Assert.True(close, $"{what} at {at}: {got}, expected {expected}");
    }

    /// <summary>
    /// Null means no size in the query, which must give the 1200 by 630 card that the level page
    /// names. The small picture is a third of that each way, so both have the same shape.
    /// </summary>
    public static TheoryData<string?, int, int> Sizes => new() { { null, 1200, 630 }, { "small", 400, 210 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task The_picture_shows_each_kind_of_cell_in_the_games_colours(string? size, int width, int height)
    {
        var id = await PlantAsync();
        using var response = await _server.Http.GetAsync($"/l/{id}.png" + (size is null ? "" : "?size=" + size));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        using var bitmap = SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(width, bitmap.Width);
        Assert.Equal(height, bitmap.Height);

        var level = LevelJson.DecodeMap(Map)!;
        // The centres come from LevelPicture's own layout for the size asked for, so no pixel
        // positions are written here and a change of margins does not break the test.
        var at = LevelPicture.LayoutOf(level, size == "small" ? PictureSize.Small : PictureSize.Card);
        // Centre takes the column first and then the row, while the map's JSON writes Y before X:
        // the goal's {"Y":3,"X":4} is Centre(4, 3).
        AssertColour(bitmap, at.Centre(0, 1), LevelPicture.Normal, "a plain tile");
        AssertColour(bitmap, at.Centre(2, 0), LevelPicture.Fragile, "the fragile tile");
        AssertColour(bitmap, at.Centre(4, 3), LevelPicture.Hole, "the goal");
        AssertColour(bitmap, at.Centre(0, 0), LevelPicture.Block, "the block on the start");
        AssertColour(bitmap, at.Centre(1, 1), LevelPicture.LightPlate, "the light switch");
        AssertColour(bitmap, at.Centre(3, 2), LevelPicture.HeavyPlate, "the heavy switch");
        AssertColour(bitmap, at.Centre(1, 3), LevelPicture.SplitPlate, "the split switch");
        AssertColour(bitmap, at.Centre(0, 2), LevelPicture.SplitPlate, "a split landing");
        // The heavy switch on (3, 2) links this cell, which is present from the start, so it is
        // coloured as a tile and not left as sky.
        AssertColour(bitmap, at.Centre(4, 0), LevelPicture.Activated, "a tile a switch changes");
        // a missing cell shows the sky through it, whether or not a switch raises it (then only its outline shows)
        foreach (var (x, y) in new[] { (3, 0), (2, 3) })
        {
            // Bounds on each channel are used instead of one colour, because the sky changes from
            // top to bottom and has no single value to compare with.
            var sky = bitmap.GetPixel((int)at.Centre(x, y).X, (int)at.Centre(x, y).Y);
            Assert.True(sky.Red < 60 && sky.Green < 70 && sky.Blue < 110, $"missing cell ({x}, {y}) is {sky}");
        }
        // outside the grid: the sky, lighter at the top than at the bottom
        var top = bitmap.GetPixel(2, 1);
        // Both points are in column 2, a pixel or two from the edge, where the grid does not
        // reach.
        var bottom = bitmap.GetPixel(2, height - 2);
        Assert.True(top.Blue > bottom.Blue && top.Red > bottom.Red);
    }

    [Fact]
    public async Task The_picture_has_an_etag_of_its_content_and_a_matching_ask_gets_304()
    {
        var id = await PlantAsync();
        // The same map under a second id, to show that the tag depends on what is drawn and not on
        // the level's id.
        var twin = await PlantAsync();
        using var first = await _server.Http.GetAsync($"/l/{id}.png");
        var tag = first.Headers.ETag!;
        Assert.False(first.Headers.Contains("Set-Cookie"));

        // A new message is needed for each request, as HttpClient refuses to send the same one
        // twice.
        using var again = new HttpRequestMessage(HttpMethod.Get, $"/l/{id}.png");
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await _server.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // the same level under another id is the same picture; another size or another level is not
        using var sameContent = await _server.Http.GetAsync($"/l/{twin}.png");
        Assert.Equal(tag, sameContent.Headers.ETag);
        using var small = await _server.Http.GetAsync($"/l/{id}.png?size=small");
        Assert.NotEqual(tag, small.Headers.ETag);
        var other = await PlantAsync(Levels.SmallMap);
        using var otherLevel = await _server.Http.GetAsync($"/l/{other}.png");
        Assert.NotEqual(tag, otherLevel.Headers.ETag);

        using var stale = new HttpRequestMessage(HttpMethod.Get, $"/l/{id}.png");
        // A well-formed tag that does not match must give the full picture again. Answering 304
        // here would leave a client with an outdated one.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"1-0000-card\""));
        using var redrawn = await _server.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, redrawn.StatusCode);

        // An unknown size is an error and does not fall back to the card.
        using var badSize = await _server.Http.GetAsync($"/l/{id}.png?size=huge");
        Assert.Equal(HttpStatusCode.BadRequest, badSize.StatusCode);
    }

    [Fact]
    public async Task The_largest_level_the_rules_allow_is_drawn_and_a_larger_one_is_not()
    {
        // 64 × 64 with every other cell a switch linking a dozen cells: the most the record's size allows, roughly
        var switches = new JsonArray();
        // The positions repeat after 64, so the 200 switches stand on 64 different cells, with
        // 2,400 links between them. The remainder by 3 sets the kind: 0 light, 1 heavy, 2 split.
        // For example, switch 1 is heavy, stands on column 3, row 1, and its first two links are
        // (11, 7) and (16, 20).
        for (var i = 0; i < 200; i++)
        {
            var links = new JsonArray();
            for (var k = 0; k < 12; k++)
                links.Add(new JsonObject { ["Y"] = (i * 7 + k * 13) % 64, ["X"] = (i * 11 + k * 5) % 64 });
            switches.Add(new JsonObject
            {
                ["Pos"] = new JsonObject { ["Y"] = i % 64, ["X"] = (i * 3) % 64 },
                ["LinkedSquares"] = links,
                ["Heavy"] = i % 3 == 1, ["Alternate"] = true, ["Activate"] = false, ["Divide"] = i % 3 == 2, ["Once"] = false,
            });
        }
        var large = new JsonObject
        {
            ["L"] = 64, ["W"] = 64, ["Empty"] = new JsonArray(), ["Fragile"] = new JsonArray(),
            ["Hole"] = new JsonObject { ["Y"] = 63, ["X"] = 63 }, ["StartPos"] = new JsonObject { ["Y"] = 0, ["X"] = 0 }, ["Switches"] = switches,
        };
        var id = await PlantAsync(large.ToJsonString());
        using var drawn = await _server.Http.GetAsync($"/l/{id}.png");
        Assert.Equal(HttpStatusCode.OK, drawn.StatusCode);
        using var bitmap = SKBitmap.Decode(await drawn.Content.ReadAsByteArrayAsync());
        Assert.Equal((1200, 630), (bitmap.Width, bitmap.Height));
        // The page has to answer for such a level as well, not only the picture.
        var page = await _server.Http.GetAsync("/l/" + id);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        // Only the width changes, and the cells used all stay below 64, so the size alone must
        // cause the refusal. The first level was already turned into text, so changing the object
        // does not touch it. The answer is 404 even though the record exists.
        large["L"] = 65;
        var tooLarge = await PlantAsync(large.ToJsonString());
        using var refused = await _server.Http.GetAsync($"/l/{tooLarge}.png");
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
