/*
 * Checks the byte limits on stored player and level records by bringing a record up to its limit
 * and then over it. Each test starts its own server with a low limit, expects 413 for the write
 * that goes over, and reads back that the refused write stored nothing. The limit is held against
 * the record a write would leave behind, so a very short write can be refused too.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class RecordSizeTests
{
    [Fact]
    public async Task A_record_cannot_grow_past_its_limit_by_small_writes_and_stays_as_it_was()
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxPlayerRecordBytes = 4096 });
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        // 1002 bytes as JSON with its quotes, so each PATCH is far below the limit by itself.
        var chunk = "\"" + new string('x', 1000) + "\"";

        var statuses = new List<HttpStatusCode>();
        // A member takes 1007 bytes with its name and colon. Four of them with commas and braces
        // make 4033 bytes; a fifth would make 5041, so the last two writes are refused.
        for (var i = 0; i < 6; i++)
        {
            using var response = await device.SendAsync(HttpMethod.Patch, me, $$"""{"c{{i}}":{{chunk}}}""");
            statuses.Add(response.StatusCode);
            if (response.StatusCode != HttpStatusCode.OK)
                Assert.Contains("4096 bytes", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>());
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK,
            (HttpStatusCode)413, (HttpStatusCode)413], statuses);
        Assert.Equal(4, (await device.GetAsync(me))!.AsObject().Count);

        // shrinking and removing still work
        await device.PutAsync(me + "/c0", "1");
        using (var delete = await device.SendAsync(HttpMethod.Delete, me))
            Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
    }

    [Fact]
    public async Task A_level_over_the_game_limit_is_not_published()
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxGameRecordBytes = 1024 });
        var user = await server.Sessions.UserAsync();
        var small = Levels.NewId();
        await user.PutAsync("games/" + small, Levels.Game(small));

        var large = Levels.NewId();
        // The title adds 200 bytes and the 60 Fragile entries at least 839, which is past 1024
        // before the rest is counted. Replace returns the map unchanged if LineMap does not hold
        // exactly this text, so the two must stay in step.
        var (status, _) = await PlayCalls.PublishAsync(user, Levels.Game(large, title: new string('t', 200), map:
            Levels.LineMap.Replace("\"Fragile\":[]", "\"Fragile\":[" + string.Join(',', Enumerable.Range(0, 60).Select(i => $$"""{"X":{{(i % 2) + 1}},"Y":0}""")) + "]")));
        Assert.Equal((HttpStatusCode)413, status);
        Assert.Null(await user.GetAsync("games/" + large));
    }

    [Fact]
    public async Task A_counter_going_up_is_held_to_the_limit_too()
    {
        // a level whose stored text is exactly the limit with played at 9: going to 10 makes it one byte longer
        const int limit = 1024;
        // one device raises the counter twice: the size limit alone, without counting once per player
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxGameRecordBytes = limit, CountOncePerPlayer = false });
        var device = await server.Sessions.DeviceAsync();
        var id = Levels.NewId();
        var bare = Levels.With(Levels.Game(id, title: ""), "played", 9);
        // The title fills what bare leaves free, so bare must not be longer than the limit. 8 and
        // 9 both take one digit, so the planted text has 1024 bytes already.
        var game = Levels.With(Levels.Game(id, title: new string('t', limit - bare.Length)), "played", 8);
        await Plant.RecordsAsync(server, "games", [(id, game)]);

        // The record stays at exactly 1024 bytes, which shows that the limit itself is still
        // allowed.
        using (var ninth = await device.SendAsync(HttpMethod.Put, $"games/{id}/played", "9"))
            Assert.Equal(HttpStatusCode.OK, ninth.StatusCode);
        using (var tenth = await device.SendAsync(HttpMethod.Put, $"games/{id}/played", "10"))
            Assert.Equal((HttpStatusCode)413, tenth.StatusCode);
        Assert.Equal(9, (int)(await device.GetAsync($"games/{id}/played"))!);
        Assert.Equal(limit, System.Text.Encoding.UTF8.GetByteCount((await device.GetAsync("games/" + id))!.ToJsonString()));
    }
}
