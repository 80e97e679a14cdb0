/*
 * Measures the online level browser from the player's side, with the game and the level server in
 * one process. Run blocks on RunAsync, which seeds the server, starts a headless game on the main
 * menu and waits for its cloud start-up. Opening then times the list as it fills, and
 * FindRoundTrip times single look-ups on the same host. The waits call host.Frame themselves,
 * since nothing else advances the headless game. Report reduces the collected values to median,
 * p90 and maximum.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Bench.Server;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;

namespace Quaddle.Bench.Online;

/// <summary>
/// The online browser's figures (run with "browser"), headless against a level server on loopback holding 50 levels:
/// opening the panel (the first entry after the answer, the frames until the whole list, the longest frame while it
/// fills) and find by id's round trip. Headless frames do no drawing; the window adds its draw to each frame.
/// </summary>
internal static class BrowserFigures
{
    private const int Openings = 20;
    private const int Finds = 100;

    public static void Run()
    {
        RunAsync().GetAwaiter().GetResult();
    }

    private static async Task RunAsync()
    {
        // The seed holds exactly as many levels as the browser's limit, because Opening takes the
        // list as whole only when that many thumbnails are there.
        await using var server = await BenchServer.StartAsync(db => BenchLevels.SeedAsync(db, OnlineServices.BrowserLimit));
        var dataDir = Directory.CreateTempSubdirectory("quaddle-bench-browser-").FullName;
        using var run = new GameRun(new MemorySettingsStore(), new PackagedFiles(AppContext.BaseDirectory), new OfflineHttpGet(), "bench-browser",
            new MemoryClipboard(), new RecordingUrlOpener(), new MainThreadQueue(), NullLoggerFactory.Instance, dataDir,
            new GameSettings { serverAddress = server.Server.BaseUrl.ToString() });
        var host = new HeadlessHost(GameScenes.CreateRegistry());
        run.Attach(host.World);
        try
        {
            host.Load(GameScenes.MainMenu);
            var online = OnlineServices.Find(host.World)!;
            // Start-up must be over before anything is timed, or its own requests would fall into
            // the first figures.
            Until(host, () => online.cloudReady && run.Player.myProfile is not null);
            Opening(host);
            FindRoundTrip(host, online);
        }
        finally
        {
            // Runs before the using declarations unwind, so the online services end while the run
            // and the server still exist; the run is disposed next and the server last.
            OnlineServices.Find(host.World)?.OnDestroy();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Opening(HeadlessHost host)
    {
        var canvas = host.World.Find("Canvas")!;
        var panel = canvas.FindChild("OnlineLevels")!;
        var list = panel.GetComponent<OnlineLevels>()!;
        var loading = panel.FindChild("Loading")!;
        var content = panel.FindChild("scroll/content")!;
        panel.SetActive(true);
        var firstEntry = new List<double>();
        var frames = new List<double>();
        var longest = new List<double>();
        for (var round = 0; round < Openings + 2; round++)
        {
            list.sortBy("likes");
            // frames back to back until the answer is in (Loading goes in the frame that delivers it); the clock
            // starts with that frame
            var limit = Stopwatch.StartNew();
            var clock = Stopwatch.StartNew();
            while (loading.activeSelf)
            {
                if (limit.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException("the level server did not answer");
                }

                // Restarted before each frame, so when the loop ends the clock counts from the
                // start of the frame that brought the answer; the server's time before that frame
                // is left out.
                clock.Restart();
                host.Frame();
                Thread.Yield();
            }

            // The frame that brought the answer is already part of the fill: it counts as frame 1
            // and its time is the first candidate for the longest.
            var frameCount = 1;
            var worst = clock.Elapsed.TotalMilliseconds;
            double? first = null;
            while (true)
            {
                // An entry counts once its thumbnail has a sprite, not when its row appears. The
                // count is taken between frames, so its cost goes into the first-entry time but
                // not into the longest frame.
                var thumbnails = content.Children.Count(e => e.FindChild("thumbnail")?.GetComponent<UiImage>()?.sprite is not null);
                if (first is null && thumbnails > 0)
                {
                    first = clock.Elapsed.TotalMilliseconds;
                }

                if (thumbnails == OnlineServices.BrowserLimit)
                {
                    break;
                }

                var frame = Stopwatch.StartNew();
                host.Frame();
                worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
                frameCount++;
            }

            // the first two rounds warm up
            if (round >= 2)
            {
                firstEntry.Add(first ?? 0);
                frames.Add(frameCount);
                longest.Add(worst);
            }
        }

        Console.WriteLine($"opening the online levels with {OnlineServices.BrowserLimit} levels, headless, {Openings} times (goals: first entry within 100 ms of the answer, the list within 50 frames, no frame over 33 ms)");
        Report("  the answer's frame start to the first entry with its thumbnail", firstEntry, "ms");
        Report("  frames from the answer's frame to the whole list", frames, "frames");
        Report("  longest frame while the list fills", longest, "ms");
    }

    private static void FindRoundTrip(HeadlessHost host, OnlineServices online)
    {
        var times = new List<double>();
        for (var i = 0; i < Finds + 5; i++)
        {
            // Rebuilds the ids the seed wrote, so each look-up has a record to find: with 50
            // levels, i = 57 gives 7 and so "-Nseed0000007".
            var id = "-Nseed" + (i % OnlineServices.BrowserLimit).ToString("D7", CultureInfo.InvariantCulture);
            string? found = null;
            var clock = Stopwatch.StartNew();
            online.findGame(id, json => found = json);
            // The callback sets found during a frame, so the time includes the wait for the frame
            // that delivers the record.
            Until(host, () => found is not null);
            if (i >= 5)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        Report($"find by id, the request to the record on the main thread, loopback, {Finds} times (goal: within 20 ms)", times, "ms");
    }

    private static void Until(HeadlessHost host, Func<bool> condition)
    {
        // The limit is wall time, whatever virtual time the frames cover. The condition is tested
        // first, so one that already holds costs no frame.
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the level server did not answer");
            }

            host.Frame();
            Thread.Yield();
        }
    }

    private static void Report(string label, List<double> values, string unit)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        // Picks the value at the nearest rank, without interpolating; halves round to the even
        // index. Of 20 values the median is index 10 (from 9.5) and p90 is index 17 (from 17.1).
        // The list must not be empty, as Clamp throws when its upper bound is -1.
        double P(double q) => sorted[Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: median {P(0.5):F1} {unit}, p90 {P(0.9):F1} {unit}, max {sorted[^1]:F1} {unit}"));
    }
}
