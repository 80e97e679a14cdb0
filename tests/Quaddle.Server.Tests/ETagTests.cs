/*
 * Tests conditional writes: a PUT with If-Match succeeds only while the value at its path still
 * has the given ETag, and otherwise gets 412 with the current value and tag. The tests read a tag,
 * change something, then write with the tag they hold. They cover stale tags, the star, nodes that
 * do not exist yet, parallel read-modify-write loops, and changes above, below or beside the
 * guarded path. InitializeAsync starts a new server and sessions for each test case, so no record
 * carries over.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class ETagTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Session _user = null!;
    private Session _device = null!;

    public async Task InitializeAsync()
    {
        // the mechanics of preconditions alone: the once-per-player counting rule is tried in OnlineGameRuleTests
        _server = await TestServer.StartAsync(TestServer.RelaxedSettings with { CountOncePerPlayer = false });
        _user = await _server.Sessions.UserAsync();
        _device = await _server.Sessions.DeviceAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Stands for a text built at run time, since attribute arguments must be constants. The theory
    /// below swaps it for the real 5000-character value.
    /// </summary>
    private const string Long = "(long text)";

    [Fact]
    public async Task A_stale_if_match_gets_412_with_the_current_value_and_its_etag_and_changes_nothing()
    {
        var me = "players/" + _device.Id;
        await _device.PutAsync(me, """{"score":10}""");
        var (_, staleTag) = await Transactions.ReadWithETagAsync(_device, me);
        await _device.PutAsync(me + "/score", "11");

        using var refused = await Transactions.PutIfMatchAsync(_device, me, """{"score":99}""", staleTag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
        Assert.Equal("""{"score":11}""", await refused.Content.ReadAsStringAsync());
        var currentTag = refused.Headers.ETag!.ToString();
        // The tag sent with the refusal must equal the one a fresh read gives, so a client can
        // retry from the 412 alone, without another GET.
        Assert.Equal((await Transactions.ReadWithETagAsync(_device, me)).ETag, currentTag);

        using var accepted = await Transactions.PutIfMatchAsync(_device, me, """{"score":12}""", currentTag);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(12, (int)(await _device.GetAsync(me + "/score"))!);
    }

    [Fact]
    public async Task If_match_star_matches_any_existing_value_and_no_missing_one()
    {
        var path = $"players/{_device.Id}/star";
        // A missing node is reported as the JSON text null, not as an empty body.
        using (var missing = await Transactions.PutIfMatchAsync(_device, path, "1", "*"))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, missing.StatusCode);
            Assert.Equal("null", await missing.Content.ReadAsStringAsync());
        }
        await _device.PutAsync(path, "1");
        // The star is tried twice with different values, 2 and then 3, to show that it does not
        // depend on which value is stored.
        for (var i = 2; i <= 3; i++)
        {
            using var existing = await Transactions.PutIfMatchAsync(_device, path, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "*");
            Assert.Equal(HttpStatusCode.OK, existing.StatusCode);
        }
        Assert.Equal(3, (int)(await _device.GetAsync(path))!);
    }

    [Fact]
    public async Task The_etag_of_a_missing_node_lets_exactly_one_writer_create_it()
    {
        var path = $"players/{_device.Id}/slot";
        // Even a path with no value yields a tag, which stands for "still missing" and so works as
        // a create-only condition.
        var (value, tag) = await Transactions.ReadWithETagAsync(_device, path);
        Assert.Null(value);

        using var first = await Transactions.PutIfMatchAsync(_device, path, "1", tag);
        // This reuses the tag from before the first write. The node now holds 1, so the tag no
        // longer fits and the refusal carries that 1.
        using var second = await Transactions.PutIfMatchAsync(_device, path, "2", tag);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.PreconditionFailed, second.StatusCode);
        Assert.Equal("1", await second.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_hundred_parallel_transactions_on_one_counter_end_exactly_a_hundred_higher()
    {
        var id = Levels.NewId();
        await _user.PutAsync("games/" + id, Levels.Game(id));
        // Ten devices share the hundred transactions by i % 10, so each raises the same counter
        // ten times. That works only with CountOncePerPlayer off, as set in InitializeAsync.
        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => _server.Sessions.DeviceAsync()));

        var tries = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Task.Run(() => Transactions.RunAsync(players[i % players.Length], $"games/{id}/", g => Transactions.Increment(g, "played")))));

        var game = (await _device.GetAsync("games/" + id))!;
        // A lost update would leave the counter below 100, and a retry applied twice would push it
        // above.
        Assert.Equal(100, (int)game["played"]!);
        Assert.Equal(0, (int)game["won"]!);
        // Each transaction needs at least one try, and conflicts add more, so the sum has a lower
        // bound but no fixed value.
        Assert.True(tries.Sum() >= 100);
    }

    /// <summary>
    /// Each row gives the guarded path, the path changed behind its back, the new value, the
    /// expected answer and the value a refusal must return. In the second row the whole record is
    /// replaced but a is still 1, so the tag holds. In the row for /a/x the parent is replaced and
    /// x goes from 1 to 4, so it fails.
    /// </summary>
    [Theory]
    // the precondition is on the value at its own path: other parts of the record may change under it
    [InlineData("/a", "/b", "2", HttpStatusCode.OK, null)]
    [InlineData("/a", "", """{"a":1,"b":7}""", HttpStatusCode.OK, null)]
    [InlineData("/a", "/a", "2", HttpStatusCode.PreconditionFailed, "2")]
    [InlineData("/a", "", """{"a":5,"b":1}""", HttpStatusCode.PreconditionFailed, "5")]
    [InlineData("", "/b", "3", HttpStatusCode.PreconditionFailed, """{"a":1,"b":3}""")]
    [InlineData("/a/x", "/a", """{"x":4}""", HttpStatusCode.PreconditionFailed, "4")]
    // a value too long to be kept in memory
    [InlineData("/a", "/a", Long, HttpStatusCode.PreconditionFailed, Long)]
    public async Task A_precondition_follows_the_value_at_its_path_whichever_part_of_the_record_changes(
        string tried, string changed, string change, HttpStatusCode expected, string? current)
    {
        // The quotes are part of the value because it is sent, and later compared, as JSON text.
        var longText = "\"" + new string('x', 5000) + "\"";
        change = change == Long ? longText : change;
        current = current == Long ? longText : current;
        var me = "players/" + _device.Id;
        // Only the /a/x row needs a to be an object. The others start from plain numbers.
        await _device.PutAsync(me, tried == "/a/x" ? """{"a":{"x":1},"b":1}""" : """{"a":1,"b":1}""");
        var (_, tag) = await Transactions.ReadWithETagAsync(_device, me + tried);
        // a refused try first, so the server has the path's newest value in mind when the record changes
        using (var refused = await Transactions.PutIfMatchAsync(_device, me + tried, "0", "\"stale\""))
            Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
        await _device.PutAsync(me + changed, change);

        using var response = await Transactions.PutIfMatchAsync(_device, me + tried, """{"x":9}""", tag);
        Assert.Equal(expected, response.StatusCode);
        // Only the refused rows name a current value. They retry with the tag from the 412, so in
        // every row {"x":9} has been stored by the time it is read below.
        if (current is not null)
        {
            Assert.Equal(current, await response.Content.ReadAsStringAsync());
            // and the tag that came with it is the one to use
            using var retried = await Transactions.PutIfMatchAsync(_device, me + tried, """{"x":9}""", response.Headers.ETag!.ToString());
            Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        }
        Assert.Equal("""{"x":9}""", (await _device.GetAsync(me + tried))!.ToJsonString());

        // and a tag read afresh after all that is accepted
        var (_, fresh) = await Transactions.ReadWithETagAsync(_device, me + tried);
        using var last = await Transactions.PutIfMatchAsync(_device, me + tried, """{"done":true}""", fresh);
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
    }
}
