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
        _server = await TestServer.StartAsync();
        _user = await _server.Sessions.UserAsync();
        _device = await _server.Sessions.DeviceAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_stale_if_match_gets_412_with_the_current_value_and_its_etag_and_changes_nothing()
    {
        var me = "players/" + _device.Id;
        await _device.PutAsync(me, """{"power":10}""");
        var (_, staleTag) = await Transactions.ReadWithETagAsync(_device, me);
        await _device.PutAsync(me + "/power", "11");

        using var refused = await Transactions.PutIfMatchAsync(_device, me, """{"power":99}""", staleTag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
        Assert.Equal("""{"power":11}""", await refused.Content.ReadAsStringAsync());
        var currentTag = refused.Headers.ETag!.ToString();
        Assert.Equal((await Transactions.ReadWithETagAsync(_device, me)).ETag, currentTag);

        using var accepted = await Transactions.PutIfMatchAsync(_device, me, """{"power":12}""", currentTag);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(12, (int)(await _device.GetAsync(me + "/power"))!);
    }

    [Fact]
    public async Task The_etag_of_a_missing_node_lets_exactly_one_writer_create_it()
    {
        var path = $"players/{_device.Id}/slot";
        var (value, tag) = await Transactions.ReadWithETagAsync(_device, path);
        Assert.Null(value);

        using var first = await Transactions.PutIfMatchAsync(_device, path, "1", tag);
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
        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => _server.Sessions.DeviceAsync()));

        var tries = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Task.Run(() => Transactions.RunAsync(players[i % players.Length], $"games/{id}/", g => Transactions.Increment(g, "played")))));

        var game = (await _device.GetAsync("games/" + id))!;
        Assert.Equal(100, (int)game["played"]!);
        Assert.Equal(0, (int)game["won"]!);
        Assert.True(tries.Sum() >= 100);
    }
}
