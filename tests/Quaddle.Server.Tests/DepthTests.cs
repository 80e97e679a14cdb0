/*
 * Tests the nesting limit on stored JSON, which is measured from the record's root and not from
 * the path a request names. The theory writes values just at and just over the limit, then reads
 * the record back and deletes it. The second test plants a record already over the limit and
 * checks that its owner can still read it, listen to it and prune it back to a writable size.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class DepthTests
{
    /// <summary>
    /// Builds one object per level around the number 1, so Nested(2) gives {"a":{"a":1}}.
    /// </summary>
    private static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);

    private static readonly string Thirty = string.Concat(Enumerable.Repeat("/d", 30));

    /// <summary>
    /// Path segments plus nesting come to 32 in the accepted rows and 33 in the refused ones: 0 +
    /// 32, 1 + 31, 30 + 2, and for PATCH the two segments of x/y plus 30.
    /// </summary>
    public static TheoryData<string, string, int, HttpStatusCode> Writes => new()
    {
        // verb, path below the record (PATCH: the child's relative path), nesting of the value written there, answer
        { "PUT", "", 32, HttpStatusCode.OK },
        { "PUT", "", 33, HttpStatusCode.BadRequest },
        { "PUT", "/x", 31, HttpStatusCode.OK },
        { "PUT", "/x", 32, HttpStatusCode.BadRequest },
        { "PUT", Thirty, 2, HttpStatusCode.OK },
        { "PUT", Thirty, 3, HttpStatusCode.BadRequest },
        { "PATCH", "x/y", 30, HttpStatusCode.OK },
        { "PATCH", "x/y", 31, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task The_depth_limit_counts_from_the_record_so_what_is_stored_reads_back(string verb, string below, int nesting, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;

        using (var write = verb == "PUT"
                   ? await device.SendAsync(HttpMethod.Put, me + below, Nested(nesting))
                   : await device.SendAsync(HttpMethod.Patch, me, new JsonObject { [below] = JsonNode.Parse(Nested(nesting)) }.ToJsonString()))
            Assert.Equal(expected, write.StatusCode);

        // whatever was accepted reads back whole, and the owner can remove it
        var stored = await device.GetAsync(me);
        // The device is new, so after a refused write the record must read as null. The delete
        // below has to answer OK in that case too.
        Assert.Equal(expected == HttpStatusCode.OK, stored is not null);
        using var delete = await device.SendAsync(HttpMethod.Delete, me);
        Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
    }

    [Fact]
    public async Task A_record_stored_deeper_than_the_limit_stays_readable_listenable_and_repairable_by_its_owner()
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        // as a write under a 30-segment path could leave it before the depth counted from the record
        var deep = "{\"score\":3," + string.Concat(Enumerable.Repeat("\"d\":{", 30)) + Nested(32)[1..^1] + new string('}', 30) + "}";
        // This nests 62 objects: the record itself, 30 under d, and the 31 left of Nested(32) once
        // [1..^1] has cut its outer braces. It is planted because a PUT this deep would be
        // refused.
        await Plant.RecordsAsync(server, "players", [(device.Id, deep)]);

        Assert.Equal(3, (int)(await device.GetAsync(me + "/score"))!);
        Assert.NotNull(await device.GetAsync(me));
        await using (var events = await EventReader.OpenAsync(device, me))
            Assert.NotNull((await events.NextPutAsync()).PutData);
        using (var refused = await device.SendAsync(HttpMethod.Put, me + "/score", "4"))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode); // it would stay too deep

        // The delete passes because what remains, {"score":3}, is within the limit. Only then can
        // the score write that was refused above succeed.
        using (var prune = await device.SendAsync(HttpMethod.Delete, me + "/d"))
            Assert.Equal(HttpStatusCode.OK, prune.StatusCode);
        await device.PutAsync(me + "/score", "4");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"score":4}"""), await device.GetAsync(me)));
    }
}
