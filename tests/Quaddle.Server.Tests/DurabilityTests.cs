/*
 * Checks that a write answered with OK survives the abrupt death of the server process. Four
 * writers add keys to one player record until 200 writes are acknowledged, then the process is
 * killed under them. A second process on the same data folder must return a record holding each
 * acknowledged key.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task A_server_killed_during_a_stream_of_writes_keeps_every_write_it_acknowledged()
    {
        using var folder = new TempFolder();
        var settingsFile = Path.Combine(folder.Path, "settings.json");
        // The limits are set high so that throttling does not end the writers early: a writer
        // stops at its first answer other than OK.
        File.WriteAllText(settingsFile, JsonSerializer.Serialize(new { requestsPerSecond = 100_000, requestBurst = 100_000, authRequestsPerMinute = 10_000 }));
        var dataDir = Path.Combine(folder.Path, "data");
        const string deviceId = "crash-device";
        // Both processes get the same id and secret, so the session made after the restart can
        // read the record written before it.
        var secret = Sessions.NewSecret();

        var acknowledged = new ConcurrentBag<string>();
        var count = 0;
        using (var server = await ServerProcess.StartAsync(dataDir, settingsFile))
        {
            using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
            var device = await new Sessions(http).DeviceAsync(deviceId, secret);
            using var enough = new SemaphoreSlim(0);
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                for (var i = 0; ; i++)
                {
                    var key = $"w{w}-{i}";
                    try
                    {
                        // Each PATCH adds a key of its own, such as w2-17, so the four writers
                        // never overwrite one another and a lost write shows as a missing key.
                        using var response = await device.SendAsync(HttpMethod.Patch, "players/" + deviceId, $$"""{"{{key}}":{{i}}}""");
                        if (response.StatusCode != HttpStatusCode.OK)
                            return;
                        acknowledged.Add(key);
                        // The increment returns 200 to one writer only, so the semaphore is
                        // released once. Writers carry on after that, which keeps requests in
                        // flight when the kill comes.
                        if (Interlocked.Increment(ref count) == 200)
                            enough.Release();
                    }
                    catch (HttpRequestException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();
            Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "writes were acknowledged");
            server.Kill();
            // Waiting here settles the bag before it is compared: a writer may still record an
            // answer that arrived just before the kill.
            await Task.WhenAll(writers);
        }

        using (var restarted = await ServerProcess.StartAsync(dataDir, settingsFile))
        {
            using var http = new HttpClient { BaseAddress = restarted.BaseUrl };
            var device = await new Sessions(http).DeviceAsync(deviceId, secret);
            var record = (await device.GetAsync("players/" + deviceId))!.AsObject();
            // Only acknowledged keys are checked. A write cut off before its answer may be present
            // or absent.
            var missing = acknowledged.Where(k => record[k] is null).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged writes were lost");
        }
    }
}
