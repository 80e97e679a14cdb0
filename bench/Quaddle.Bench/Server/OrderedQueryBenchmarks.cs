/*
 * Measures one query at two depths, directly against the store and through the HTTP endpoint, so
 * that the difference shows what the HTTP path adds. Setup starts a seeded server that both
 * benchmarks share, and Cleanup takes it down after the last iteration.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Quaddle.Server.Tree;

namespace Quaddle.Bench.Server;

/// <summary>The ordered query orderBy="likes"&amp;limitToLast=50 over 100,000 games: the store call, and the round trip on loopback.</summary>
[MemoryDiagnoser]
public class OrderedQueryBenchmarks
{
    private BenchServer _server = null!;
    private Database _store = null!;
    private HttpClient _http = null!;
    private string _token = "";

    [GlobalSetup]
    public void Setup()
    {
        // The server comes first, because the folder, the client and the token below are taken
        // from it.
        _server = BenchServer.StartAsync(db => BenchLevels.SeedAsync(db, ServerFigures.Games)).GetAwaiter().GetResult();
        // the same store code the endpoint calls, on a second handle to the file
        _store = Database.Open(_server.Folder);
        _http = _server.NewClient();
        _token = _server.DeviceTokenAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Reverse order of Setup: the client and the second store handle go before the server they
        // depend on.
        _http.Dispose();
        _store.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returning the length gives BenchmarkDotNet a result to consume, so the call cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public int StoreCall() => _store.Read(c => TreeStore.ReadOrdered(c, "games", "likes", 50)).Length;

    [Benchmark]
    public async Task<int> RoundTrip()
    {
        using var request = BenchServer.Request(HttpMethod.Get, "games", _token, query: "orderBy=%22likes%22&limitToLast=50");
        using var response = await _http.SendAsync(request);
        // A refused request would be answered quickly and flatter the timing, so it ends the
        // benchmark.
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"ordered query: {(int)response.StatusCode}");
        return (await response.Content.ReadAsStringAsync()).Length;
    }
}
