using System.Net;
using BenchmarkDotNet.Attributes;
using Quaddle.Server.Tree;

namespace Quaddle.Bench.Server;

/// <summary>The ordered query orderBy="likes"&amp;limitToLast=50 over 100,000 games: the store call, and the round trip on loopback.</summary>
[MemoryDiagnoser]
public class OrderedQueryBenchmarks
{
    private BenchServer server = null!;
    private Database store = null!;
    private HttpClient http = null!;
    private string token = "";

    [GlobalSetup]
    public void Setup()
    {
        server = BenchServer.StartAsync(db => BenchLevels.SeedAsync(db, ServerFigures.Games)).GetAwaiter().GetResult();
        // the same store code the endpoint calls, on a second handle to the file
        store = Database.Open(server.Folder);
        http = server.NewClient();
        token = server.DeviceTokenAsync().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        store.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int StoreCall() => store.Read(c => TreeStore.ReadOrdered(c, "games", "likes", 50)).Count;

    [Benchmark]
    public async Task<int> RoundTrip()
    {
        using var request = BenchServer.Request(HttpMethod.Get, "games", token, query: "orderBy=%22likes%22&limitToLast=50");
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"ordered query: {(int)response.StatusCode}");
        return (await response.Content.ReadAsStringAsync()).Length;
    }
}
