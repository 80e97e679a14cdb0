/*
 * Checks GET, PUT, PATCH and DELETE on the JSON tree, and the probe page, against a real server
 * over HTTP. xUnit creates a new instance of the class for each test, so InitializeAsync gives
 * each one its own server and signed-in device, and DisposeAsync stops that server. Most tests
 * write below Me, the device's own record, then read it back and compare whole JSON trees, so that
 * a stray or lost key fails too.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class VerbTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Session _device = null!;

    /// <summary>
    /// The server must be up first, because the device signs in through it; the null! fields are
    /// set here before a test body runs.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _device = await _server.Sessions.DeviceAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The record starts out missing, as the device id is freshly generated for the test.
    /// </summary>
    private string Me => "players/" + _device.Id;

    [Fact]
    public async Task Get_of_a_missing_node_is_null()
    {
        // A missing node answers 200 with null rather than 404; GetAsync would fail on any other
        // status.
        Assert.Null(await _device.GetAsync(Me));
        Assert.Null(await _device.GetAsync("games/nothing-here/title"));
    }

    [Fact]
    public async Task Put_sets_a_record_and_values_inside_it_and_get_reads_any_depth()
    {
        await _device.PutAsync(Me, """{"played":["a"],"power":10,"ach":1,"meta":{"x":{"y":2}}}""");
        await _device.PutAsync(Me + "/power", "0");
        await _device.PutAsync(Me + "/meta/x/z", "\"new\"");

        // Zero has to survive as a value and not be taken for a removal. The next line reads a
        // list element by using its index as a path segment.
        Assert.Equal(0, (int)(await _device.GetAsync(Me + "/power"))!);
        Assert.Equal("a", (string)(await _device.GetAsync(Me + "/played/0"))!);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"y":2,"z":"new"}"""), await _device.GetAsync(Me + "/meta/x")));
        // The trailing slash makes the request end in "/.json", which must still read the whole
        // record.
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"played":["a"],"power":0,"ach":1,"meta":{"x":{"y":2,"z":"new"}}}"""),
            await _device.GetAsync(Me + "/")));
    }

    [Fact]
    public async Task Put_answers_the_value_written()
    {
        using var response = await _device.SendAsync(HttpMethod.Put, Me, """{"score":12}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares the raw text, so spacing counts as well as the value.
        Assert.Equal("""{"score":12}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Patch_changes_only_the_named_children_and_null_removes_one()
    {
        await _device.PutAsync(Me, """{"score":10,"ach":1,"played":["x"]}""");
        // Covers four cases at once: score is replaced, ach is removed by null, usedCodes is
        // added, and the key "meta/deep" is followed as a path, creating meta with deep inside it.
        // The unnamed played must stay.
        using var response = await _device.SendAsync(HttpMethod.Patch, Me, """{"score":11,"ach":null,"usedCodes":["C1"],"meta/deep":true}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"score":11,"played":["x"],"usedCodes":["C1"],"meta":{"deep":true}}"""),
            await _device.GetAsync(Me)));
    }

    [Fact]
    public async Task Delete_removes_a_value_or_the_whole_record()
    {
        await _device.PutAsync(Me, """{"power":10,"ach":1}""");
        using (var one = await _device.SendAsync(HttpMethod.Delete, Me + "/ach"))
            Assert.Equal(HttpStatusCode.OK, one.StatusCode);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"power":10}"""), await _device.GetAsync(Me)));

        using (var all = await _device.SendAsync(HttpMethod.Delete, Me))
            Assert.Equal(HttpStatusCode.OK, all.StatusCode);
        Assert.Null(await _device.GetAsync(Me));
    }

    [Fact]
    public async Task Nulls_and_empty_objects_are_not_kept_but_empty_lists_are()
    {
        // Emptiness spreads upwards: inner is empty, so it goes, which leaves hollow empty, so
        // that goes too. The empty list in won stays.
        await _device.PutAsync(Me, """{"power":10,"gone":null,"hollow":{"inner":{}},"won":[]}""");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"power":10,"won":[]}"""), await _device.GetAsync(Me)));

        // removing the last value removes the record
        await _device.PutAsync(Me, """{"power":10}""");
        // Writing null acts as a delete here, and the record left without values then reads as
        // null.
        await _device.PutAsync(Me + "/power", "null");
        Assert.Null(await _device.GetAsync(Me));
    }

    [Fact]
    public async Task Keys_are_decoded_per_segment_so_spaces_and_unicode_work()
    {
        // %20 must be stored as a space, and on the next line %C3%A9 as the single letter é in
        // UTF-8.
        await _device.PutAsync(Me + "/usedCodes%20spring", "\"a\"");
        await _device.PutAsync(Me + "/%C3%A9t%C3%A9", "1");
        var record = (await _device.GetAsync(Me))!.AsObject();
        // Ordinal sorting makes the expected order independent of storage and culture: "u" comes
        // before "é" by code value.
        Assert.Equal(["usedCodes spring", "été"], record.Select(p => p.Key).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public async Task Probe_page_carries_the_marker_early()
    {
        var page = await _server.Http.GetStringAsync("/probe");
        Assert.Contains("quaddle-level-server", First80(page));

        // The with expression copies the shared settings, so other tests keep the default marker.
        await using var other = await TestServer.StartAsync(TestServer.RelaxedSettings with { ProbeMarker = "my-own-marker" });
        Assert.Contains("my-own-marker", First80(await other.Http.GetStringAsync("/probe")));
    }

    /// <summary>
    /// Sets what "early" means for the probe test: the marker must lie wholly within the first 80
    /// characters. Shorter pages are returned whole, as slicing past the end would throw.
    /// </summary>
    private static string First80(string text) => text.Length <= 80 ? text : text[..80];
}
