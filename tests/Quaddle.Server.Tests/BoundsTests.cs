/*
 * Checks the limits on power, level counters, code values and new titles, with most attention to
 * the values just inside and just outside each one. Tests that need a stored value the rules would
 * refuse plant it through the fixture or Plant, and then send ordinary requests against it.
 * Refusals are checked for status and JSON error, and usually by reading the value again to see
 * that nothing was stored. The server and two sessions are shared, so tests make new levels,
 * devices or codes for what they change.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>
/// The ranges of the numbers the rules keep (power, counters, codes) and what a new level's title may hold, on a
/// server that counts without credits, so that each case is the one rule.
/// </summary>
public sealed class BoundsFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public Session Publisher { get; private set; } = null!;
    public Session Player { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync(TestServer.RelaxedSettings with { CountOncePerPlayer = false });
        Publisher = await Server.Sessions.UserAsync();
        Player = await Server.Sessions.DeviceAsync();
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A level stored as it is, as one published before the bounds held may be.</summary>
    public async Task<string> PlantLevelAsync(string field, JsonNode? value)
    {
        var id = Levels.NewId();
        await Plant.RecordsAsync(Server, "games", [(id, Levels.With(Levels.Game(id), field, value))]);
        return id;
    }
}

public sealed class BoundsTests(BoundsFixture f) : IClassFixture<BoundsFixture>
{
    /// <summary>
    /// Puts the status and body into the failure message, which a plain equality check would not
    /// show. The body can be read again below because ReadAsStringAsync buffers the content.
    /// </summary>
    private static async Task AssertRefusedWithJsonAsync(HttpResponseMessage response, HttpStatusCode status = HttpStatusCode.Forbidden)
    {
        Assert.True(response.StatusCode == status, (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
    }

    /// <summary>
    /// Going from -10 to the largest long is a rise of more than a long can hold. In wrapping
    /// arithmetic the difference comes out as -9223372036854775799, which looks like spending power
    /// and would be let through. The jump is tried as PUT and as PATCH, since both can write the
    /// field.
    /// </summary>
    [Fact]
    public async Task Power_is_not_minted_by_a_jump_that_wraps_past_the_largest_number()
    {
        var device = await f.Server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        await device.PutAsync(me, """{"power":10,"ach":1}""");

        using (var below = await device.SendAsync(HttpMethod.Put, me + "/power", "-10"))
            await AssertRefusedWithJsonAsync(below);
        // a record that went below 0 before the bound held
        await Plant.RecordsAsync(f.Server, "players", [(device.Id, """{"power":-10,"ach":1}""")]);
        using (var jump = await device.SendAsync(HttpMethod.Put, me + "/power", "9223372036854775807"))
            await AssertRefusedWithJsonAsync(jump);
        using (var patched = await device.SendAsync(HttpMethod.Patch, me, """{"power":9223372036854775807}"""))
            await AssertRefusedWithJsonAsync(patched);

        // Still the planted value, so neither request was stored before it was refused.
        Assert.Equal(-10L, (long)(await device.GetAsync(me + "/power"))!);
    }

    /// <summary>
    /// The ceiling of 1,000,000,000 may be reached but not passed. The long.MaxValue rows send
    /// exactly what old + 1 gives when it wraps, so comparing the new value with that sum is not
    /// enough. The step from -5 to -4 is allowed, which means the rule looks at the rise of one and
    /// the ceiling, not at whether the result is below 0.
    /// </summary>
    public static TheoryData<string, string, long, string, string, bool> Counters => new()
    {
        // what, the stored counter, its value, verb, body, allowed
        { "+ 1 from 0", "played", 0, "PUT", "1", true },
        { "+ 1 to the ceiling", "played", 999_999_999, "PUT", "1000000000", true },
        { "+ 1 past the ceiling", "played", 1_000_000_000, "PUT", "1000000001", false },
        { "+ 1 past the ceiling, as a patch", "likes", 1_000_000_000, "PATCH", """{"likes":1000000001}""", false },
        { "the largest number wrapping to the smallest", "won", long.MaxValue, "PUT", "-9223372036854775808", false },
        { "the largest number wrapping, as a patch", "won", long.MaxValue, "PATCH", """{"won":-9223372036854775808}""", false },
        { "stored below 0, rising toward it", "dislikes", -5, "PUT", "-4", true },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public async Task A_counter_rises_by_one_up_to_the_ceiling_and_never_wraps(string what, string field, long stored, string verb, string body, bool allowed)
    {
        var id = await f.PlantLevelAsync(field, stored);
        // PUT addresses the counter itself, for example games/id/played, while PATCH addresses the
        // level and names the counter in its body.
        var path = "games/" + id + (verb == "PUT" ? "/" + field : "");

        using var response = await f.Player.SendAsync(new HttpMethod(verb), path, body);

        if (allowed)
            Assert.True(response.StatusCode == HttpStatusCode.OK, what + ": " + (int)response.StatusCode);
        else
        {
            await AssertRefusedWithJsonAsync(response);
            // Read back because a refused counter must keep its stored value, even when that value
            // is itself out of range.
            Assert.Equal(stored, (long)(await f.Player.GetAsync($"games/{id}/{field}"))!);
        }
    }

    /// <summary>
    /// Only the counter being raised is held to the range. If the whole level were checked on each
    /// write, one bad likes value would stop played and won from ever rising.
    /// </summary>
    [Fact]
    public async Task A_level_stored_with_a_counter_out_of_range_still_counts_the_others()
    {
        var id = await f.PlantLevelAsync("likes", long.MaxValue);
        using (var played = await f.Player.SendAsync(HttpMethod.Put, $"games/{id}/played", "1"))
            Assert.Equal(HttpStatusCode.OK, played.StatusCode);
        using (var won = await f.Player.SendAsync(HttpMethod.Patch, "games/" + id, """{"won":1}"""))
            Assert.Equal(HttpStatusCode.OK, won.StatusCode);
        var game = (await f.Player.GetAsync("games/" + id))!;
        Assert.Equal((long.MaxValue, 1L, 1L), ((long)game["likes"]!, (long)game["played"]!, (long)game["won"]!));
    }

    /// <summary>
    /// Zero is refused as well as negative values, and 1,000,000,001 is the first value past the
    /// ceiling.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(1_000_000_001)]
    [InlineData(long.MaxValue)]
    public async Task The_operator_cannot_add_a_code_that_takes_power_or_passes_the_ceiling(long value)
    {
        var errors = new StringWriter();
        // The command reports a refusal with exit code 2 and a message on the error writer. The
        // value is part of the code's name, as in BOUNDS-5, so that rows sharing the server do not
        // look up each other's codes.
        Assert.Equal(2, await OperatorCommands.AddCodeAsync(f.Server.Folder.Path, "BOUNDS" + value, value, TextWriter.Null, errors, f.Server.Postgres));
        Assert.Contains("from 1 to 1,000,000,000", errors.ToString());
        Assert.Null(await f.Player.GetAsync("codePromos/BOUNDS" + value));
    }

    /// <summary>
    /// Both ends of the range are included. Exit code 0 means that the code was added, and the
    /// ceiling is read back to show that it is stored unchanged.
    /// </summary>
    [Fact]
    public async Task The_operator_adds_codes_from_1_to_the_ceiling()
    {
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(f.Server.Folder.Path, "LOWEST", 1, TextWriter.Null, TextWriter.Null, f.Server.Postgres));
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(f.Server.Folder.Path, "HIGHEST", 1_000_000_000, TextWriter.Null, TextWriter.Null, f.Server.Postgres));
        Assert.Equal(1_000_000_000L, (long)(await f.Player.GetAsync("codePromos/HIGHEST"))!);
    }

    /// <summary>
    /// The first column names the case for failure messages, because many of these characters are
    /// invisible when printed. Blank titles are refused like the control and direction characters.
    /// </summary>
    public static TheoryData<string, string?> BadTitles => new()
    {
        { "NUL", "a\u0000b" },
        { "BEL", "ring\u0007" },
        { "a line break inside", "two\nlines" },
        { "a right-to-left override", "\u202Eevil" },
        { "a pop of direction", "x\u202C" },
        { "an isolate", "\u2066x\u2069" },
        { "a right-to-left mark", "x\u200F" },
        { "a left-to-right mark", "\u200Ex" },
        { "an Arabic letter mark", "x\u061C" },
        { "empty", "" },
        { "only spaces", "   " },
        { "only line breaks", "\n\r\n" },
        { "none", null },
    };

    [Theory]
    [MemberData(nameof(BadTitles))]
    public async Task A_new_level_s_title_refuses_control_and_direction_characters_and_blanks(string what, string? title)
    {
        // The shared publisher can serve all rows because none of them is expected to succeed and
        // spend its power. Publishing answers a bad title with 400, unlike the 403 for direct
        // writes above.
        var id = Levels.NewId();
        // a null title is no title: nulls are not kept
        var (status, body) = await PlayCalls.PublishAsync(f.Publisher, Levels.With(Levels.Game(id, Levels.LineMap), "title", title));

        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {(int)status} {body}");
        Assert.NotNull(body?["error"]);
        Assert.True(await f.Player.GetAsync("games/" + id) is null, what);
    }

    /// <summary>
    /// Accents and right-to-left letters are fine, as only the invisible direction characters are
    /// refused. Spaces around a title do not make it blank.
    /// </summary>
    [Theory]
    [InlineData("Deux pas, ça va")]
    [InlineData("שני צעדים")]
    [InlineData("  padded  ")]
    public async Task Titles_in_any_script_are_published(string title)
    {
        // publishing takes a new player's 10 power: a publisher per title
        var publisher = await f.Server.Sessions.UserAsync();
        var id = Levels.NewId();
        var (status, body) = await PlayCalls.PublishAsync(publisher, Levels.With(Levels.Game(id, Levels.LineMap), "title", title));
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
    }

    /// <summary>
    /// The title rule applies when a level is published. Raising a counter must not apply it again,
    /// or a level already stored with such a title could no longer be counted.
    /// </summary>
    [Fact]
    public async Task A_level_stored_with_such_a_title_still_counts()
    {
        var id = await f.PlantLevelAsync("title", "\u202Eold\u0007");
        using var response = await f.Player.SendAsync(HttpMethod.Put, $"games/{id}/played", "1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, (int)(await f.Player.GetAsync($"games/{id}/played"))!);
    }
}
