/*
 * Checks which writes to a player record the server lets through when power, progress, won levels
 * or used codes change. PowerFixture starts one server for the class, publishes a level and stores
 * promo codes; PowerRuleTests gives each case a new device, so cases share the server and its
 * clock but not a player record. The two theories plant a starting record in the store, send one
 * write as the player and check the status; the refusal theory also reads the record back. The
 * facts cover the video interval, a code combined with a video, and the checks on the settings.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>
/// A server with one published level, one code worth 5, one worth the ceiling, and codes stored before their values were
/// bounded; its clock is moved by the video cases.
/// </summary>
public sealed class PowerFixture : IAsyncLifetime
{
    /// <summary>
    /// PowerRuleTests quotes this as G for the won and likes lists, so it has to be the id of the
    /// level published in InitializeAsync; a win of an unknown id is a separate row.
    /// </summary>
    public const string GameId = "-Lpowergame000000001";
    /// <summary>
    /// A permitted first record: Forbidden shows that power 11, ach 3, a won level or a used code
    /// in a new record is refused. PlayerAsync sends this over HTTP, so a change here must still
    /// pass those rules.
    /// </summary>
    public const string NewRecord = """{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""";

    public MovableTime Time { get; } = new();
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The cases are counted from these numbers: from power 10 a video reaches 13, the FIVE
        // code and a video together 18, and progress 22 is the first value past the end.
        Server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxProgress = 21, VideoReward = 3, VideoSeconds = 8 }, time: Time);
        var author = await Server.Sessions.UserAsync();
        await author.PutAsync("games/" + GameId, Levels.Game(GameId));
        // The second item of each pair is raw JSON, so WORDY holds the text "5" and not a number.
        // HUGE is the largest signed 64-bit integer.
        await Plant.RecordsAsync(Server, "codePromos", [("FIVE", "5"), ("WORDY", "\"5\""), ("TOP", "1000000000"), ("HUGE", "9223372036854775807")]);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A new device whose record is <paramref name="start"/> (none when null).</summary>
    public async Task<Session> PlayerAsync(string? start = NewRecord)
    {
        var device = await Server.Sessions.DeviceAsync();
        // With null the device has a session but no record, so a theory can plant its own start or
        // test the creation of a record.
        if (start is not null)
            await device.PutAsync("players/" + device.Id, start);
        return device;
    }
}

public sealed class PowerRuleTests(PowerFixture f) : IClassFixture<PowerFixture>
{
    /// <summary>
    /// The won and codes arguments are pasted into the JSON arrays as they are, so callers pass
    /// quoted items with commas between them. With the defaults the text equals NewRecord.
    /// </summary>
    private static string Record(long power = 10, long ach = 1, string won = "", string codes = "") =>
        $$"""{"played":[],"won":[{{won}}],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[{{codes}}],"power":{{power}},"ach":{{ach}}}""";

    private const string G = "\"" + PowerFixture.GameId + "\"";

    /// <summary>
    /// Many rows sit one past what could be earned. From power 10 a video gives at most 13, so 14
    /// fails; FIVE and a video give 18, so 19 fails. TOP would lead to 1,000,000,010, past the
    /// ceiling of 1,000,000,000. From -10 to the largest 64-bit number the difference wraps to
    /// -9223372036854775799, which looks like spending if just the difference is compared.
    /// </summary>
    public static TheoryData<string, string?, string, string, string?> Forbidden => new()
    {
        // what, record before (null: none), verb, path under the record, body
        { "a new record with more power", null, "PUT", "", Record(power: 11) },
        // a win is a replay (POST /play/win): a record's own write never adds one
        { "a completed built-in level", PowerFixture.NewRecord, "PUT", "", Record(power: 11, ach: 2) },
        { "progress catching up by many levels", Record(ach: 2), "PUT", "", Record(power: 11, ach: 9) },
        { "progress with no power", PowerFixture.NewRecord, "PUT", "/ach", "2" },
        { "progress stored below 1 rising into range", Record(ach: 0), "PUT", "", Record(power: 11, ach: 2) },
        { "a first online win", PowerFixture.NewRecord, "PUT", "", Record(power: 11, won: G) },
        { "an online win with no power", PowerFixture.NewRecord, "PUT", "/won", "[" + G + "]" },
        { "a like of a level not won", PowerFixture.NewRecord, "PUT", "/likes", "[" + G + "]" },
        { "a new record with progress", null, "PUT", "", Record(ach: 3) },
        { "a new record with a won level", null, "PUT", "", Record(won: G) },
        { "a new record with a used code", null, "PUT", "", Record(codes: "\"FIVE\"") },
        { "more than a video pays, with no event", PowerFixture.NewRecord, "PUT", "/power", "14" },
        { "progress with more than 1 + a video", PowerFixture.NewRecord, "PUT", "", Record(power: 15, ach: 2) },
        { "a code with more than its value + a video", PowerFixture.NewRecord, "PUT", "", Record(power: 19, codes: "\"FIVE\"") },
        { "a code that does not exist", PowerFixture.NewRecord, "PUT", "", Record(power: 19, codes: "\"NOSUCH\"") },
        { "a code whose value is not a number", PowerFixture.NewRecord, "PUT", "", Record(power: 19, codes: "\"WORDY\"") },
        { "a won level that does not exist", PowerFixture.NewRecord, "PUT", "", Record(power: 14, won: "\"-Lnosuchgame\"") },
        { "a level won again", Record(power: 11, won: G), "PUT", "", Record(power: 15, won: G) },
        { "progress going down", Record(power: 12, ach: 3), "PUT", "/ach", "2" },
        { "progress past the last level", Record(power: 12, ach: 3), "PUT", "/ach", "22" },
        { "a used code forgotten", Record(power: 15, codes: "\"FIVE\""), "PUT", "/usedCodes", "[]" },
        { "a won level forgotten", Record(power: 11, won: G), "PATCH", "", """{"won":null}""" },
        { "power as text", PowerFixture.NewRecord, "PUT", "/power", "\"99\"" },
        { "power with a fraction", PowerFixture.NewRecord, "PUT", "/power", "10.5" },
        { "a list that holds numbers", PowerFixture.NewRecord, "PUT", "/usedCodes", "[1]" },
        { "a record with power removed", Record(power: 12, ach: 3), "DELETE", "", null },
        { "power below 0", PowerFixture.NewRecord, "PUT", "/power", "-1" },
        { "power past the ceiling by a code", PowerFixture.NewRecord, "PUT", "", Record(power: 1_000_000_010, codes: "\"TOP\"") },
        { "a code stored with a value past the ceiling", PowerFixture.NewRecord, "PUT", "", Record(power: 1_000_000_000, codes: "\"HUGE\"") },
        // records stored outside the bounds before they held
        { "a jump from below 0 to the largest number, which wraps", Record(power: -10), "PUT", "/power", "9223372036854775807" },
        { "power stored below 0 going further down", Record(power: -10), "PUT", "/power", "-11" },
        { "power stored past the ceiling going up by a video", Record(power: 2_000_000_000), "PUT", "/power", "2000000001" },
        { "power as a number past 64 bits", PowerFixture.NewRecord, "PUT", "/power", "1e30" },
        { "progress stored past the last level rising further", Record(power: 15, ach: 30), "PUT", "", Record(power: 16, ach: 31) },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public async Task A_power_change_no_game_event_gives_is_refused_with_403_and_a_json_error(string what, string? before, string verb, string path, string? body)
    {
        var player = await f.PlayerAsync(null);
        // Planted in the store and not sent as the player, because some starts, such as power -10,
        // are ones a player's own write is refused for.
        if (before is not null)
            await Plant.RecordsAsync(f.Server, "players", [(player.Id, before)]);

        // An empty path aims the verb at the whole record, while /power or /ach aims at one member
        // of it.
        using var response = await player.SendAsync(new HttpMethod(verb), "players/" + player.Id + path, body);

        Assert.True(response.StatusCode == HttpStatusCode.Forbidden, what + ": " + (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        var stored = await player.GetAsync("players/" + player.Id);
        // A refused write must leave no trace. For a row without a start the expected value is
        // null, so the read must find no record; DeepEquals takes two nulls as equal.
        Assert.True(JsonNode.DeepEquals(before is null ? null : JsonNode.Parse(before), stored), what);
    }

    /// <summary>
    /// The permitted side of the same limits: FIVE takes 10 to exactly 15, TOP takes 0 to exactly
    /// the ceiling, and spending may end at 0. Values already out of bounds may stay or move back:
    /// -10 with FIVE gives -5, and 2,000,000,000 may drop to 1,500,000,000 although that is still
    /// past the ceiling.
    /// </summary>
    public static TheoryData<string, string?, string, string, string?> Allowed => new()
    {
        { "a new record", null, "PUT", "", PowerFixture.NewRecord },
        { "a new record that lacks its empty lists", null, "PUT", "", """{"power":10,"ach":1}""" },
        { "a code with its value", PowerFixture.NewRecord, "PUT", "", Record(power: 15, codes: "\"FIVE\"") },
        { "publishing", Record(power: 15), "PUT", "/power", "5" },
        { "a won level liked, another disliked, one started", Record(power: 12, won: "\"b\",\"c\""), "PATCH", "", """{"played":["a"],"likes":["b"],"dislikes":["c"]}""" },
        { "an empty record removed", PowerFixture.NewRecord, "DELETE", "", null },
        { "publishing down to 0", Record(power: 10), "PUT", "/power", "0" },
        { "power up to the ceiling by a code", Record(power: 0), "PUT", "", Record(power: 1_000_000_000, codes: "\"TOP\"") },
        // records stored outside the bounds before they held
        { "power stored below 0 earning its way back", Record(power: -10), "PUT", "", Record(power: -5, codes: "\"FIVE\"") },
        { "power stored below 0 kept while the record changes", Record(power: -10), "PATCH", "", """{"played":["a"]}""" },
        { "power stored past the ceiling coming down", Record(power: 2_000_000_000), "PUT", "/power", "1500000000" },
        { "progress stored past the last level kept while power is spent", Record(power: 15, ach: 30), "PUT", "/power", "5" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public async Task What_the_game_s_events_give_is_let_through(string what, string? before, string verb, string path, string? body)
    {
        var player = await f.PlayerAsync(null);
        if (before is not null)
            await Plant.RecordsAsync(f.Server, "players", [(player.Id, before)]);
        using var response = await player.SendAsync(new HttpMethod(verb), "players/" + player.Id + path, body);
        // The body goes into the message so that an unexpected refusal shows the server's reason.
        Assert.True(response.StatusCode == HttpStatusCode.OK, what + ": " + (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_video_pays_at_most_its_reward_once_per_interval_per_player()
    {
        var player = await f.PlayerAsync();
        var other = await f.PlayerAsync();
        var me = "players/" + player.Id + "/power";

        using (var paid = await player.SendAsync(HttpMethod.Put, me, "13"))
            Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        // A rise of 1 is less than the reward; it is refused because this player's interval is
        // already used.
        using (var again = await player.SendAsync(HttpMethod.Put, me, "14"))
            Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
        // the interval is per player
        using (var elsewhere = await other.SendAsync(HttpMethod.Put, "players/" + other.Id + "/power", "12"))
            Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);

        // Exactly VideoSeconds, so the next video is tested at the boundary itself and not
        // somewhere after it.
        f.Time.Advance(TimeSpan.FromSeconds(8));
        // Counted from the stored 13, as the refused 14 changed nothing: 13 + 3 = 16.
        using (var later = await player.SendAsync(HttpMethod.Put, me, "16"))
            Assert.Equal(HttpStatusCode.OK, later.StatusCode);
        Assert.Equal(16, (int)(await player.GetAsync(me))!);
    }

    [Fact]
    public async Task A_code_and_a_video_in_one_write_count_together()
    {
        var player = await f.PlayerAsync();
        // 10 + 5 for FIVE + 3 for a video = 18; Forbidden holds the same write with 19.
        using var response = await player.SendAsync(HttpMethod.Put, "players/" + player.Id, Record(power: 18, codes: "\"FIVE\""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public void Settings_refuse_a_negative_reward()
    {
        // Each line changes one setting and leaves the others at their defaults, so the tested
        // value is the one that differs.
        Assert.Throws<InvalidOperationException>(() => (new ServerSettings { VideoReward = -1 }).Validated());
        Assert.Throws<InvalidOperationException>(() => (new ServerSettings { MaxProgress = 0 }).Validated());
    }
}
