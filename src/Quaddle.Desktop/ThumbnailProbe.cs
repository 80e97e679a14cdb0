/*
 * Measures what level thumbnails cost, on the desktop build. FillLibrary stores a made-up library
 * in the settings, and EveryFrame hands back a callback to be called with the world and the frame
 * number. At frame 10 the callback times 30 thumbnails with the world's own offscreen renderer and
 * 30 with a placeholder, then opens the myLevels panel. From frame 11 to 70 it times the gap
 * between its own calls, and at frame 70 it reports the totals.
 */
using System.Diagnostics;
using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle.Desktop;

/// <summary>
/// Thumbnail figures behind --test-scene thumbs: the time to build, render and read back one thumbnail, and the
/// longest frame while My levels fills a library of 50 levels.
/// </summary>
internal static class ThumbnailProbe
{
    public static void FillLibrary(GameRun run, int count)
    {
        var library = new LocalStruct();
        // The fixed seed gives the same levels on each run, so figures from two runs can be
        // compared.
        var rnd = new Random(5);
        for (var i = 0; i < count; i++)
        {
            // The upper bounds of Next are exclusive: l is 6 to 15 and w is 4 to 9.
            var l = rnd.Next(6, 16);
            var w = rnd.Next(4, 10);
            var empty = Enumerable.Range(0, l).Select(_ => new Coord(rnd.Next(l), rnd.Next(w))).ToArray();
            var map = new Map(l, w, new Coord(l - 1, w - 1), new Coord(0, 0), empty, Array.Empty<Coord>(), Array.Empty<SwitchStruct>());
            library.addGame(new GameStruct { title = $"Level {i + 1}", map = map });
        }

        run.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));
    }

    public static Action<World, int> EveryFrame(Action<string> report)
    {
        // The returned callback captures clock and frameMs, so one callback must serve the whole
        // run; a second one starts with no samples.
        var clock = new Stopwatch();
        var frameMs = new List<double>();
        return (w, frame) =>
        {
            if (frame == 10)
            {
                var renderer = w.Find("Map")!.GetComponent<ParseForScreenShot>()!;
                var map = LevelJson.DecodeMap(LevelJson.Encode(new Map(12, 8, new Coord(11, 7), new Coord(0, 0), Array.Empty<Coord>(), Array.Empty<Coord>(), Array.Empty<SwitchStruct>())))!;
                var times = new List<double>();
                for (var i = 0; i < 30; i++)
                {
                    var sw = Stopwatch.StartNew();
                    renderer.parse(map);
                    // The time is read before the children are destroyed and the world ticks, so
                    // clearing up is not counted.
                    times.Add(sw.Elapsed.TotalMilliseconds);
                    renderer.destroyChildren();
                    w.Tick(0, Quaddle.Engine.Input.InputState.Empty);
                }

                times.Sort();
                report($"gc before fill: gc0={GC.CollectionCount(0)} gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)}");
                report($"thumbnail median_ms={times[times.Count / 2]:F2} max_ms={times[^1]:F2} draw_total={(w.Rendering.Offscreen as Rendering.OffscreenRenderer)?.DrawMs:F1} read_total={(w.Rendering.Offscreen as Rendering.OffscreenRenderer)?.ReadMs:F1}");
                var real = w.Rendering.Offscreen;
                // With the placeholder in place the second round leaves out the real renderer's
                // drawing and reading back. The real one must return before myLevels opens, or the
                // fill would be measured without it.
                w.Rendering.Offscreen = new Quaddle.Engine.Rendering.PlaceholderRenderer();
                var build = new List<double>();
                for (var i = 0; i < 30; i++)
                {
                    var sw = Stopwatch.StartNew();
                    renderer.parse(map);
                    build.Add(sw.Elapsed.TotalMilliseconds);
                    renderer.destroyChildren();
                    w.Tick(0, Quaddle.Engine.Input.InputState.Empty);
                }

                w.Rendering.Offscreen = real;
                build.Sort();
                report($"thumbnail build only median_ms={build[build.Count / 2]:F2}");
                w.Find("Canvas")!.FindChild("tuto")?.SetActive(false);
                w.Find("Canvas")!.FindChild("myLevels")!.SetActive(true);
                clock.Restart();
            }
            else if (frame > 10 && frame <= 70)
            {
                if (clock.Elapsed.TotalMilliseconds > 35)
                {
                    report($"slow frame {frame}: {clock.Elapsed.TotalMilliseconds:F0} ms, gc0={GC.CollectionCount(0)} gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)}");
                }

                frameMs.Add(clock.Elapsed.TotalMilliseconds);
                // Restarting after the report keeps its cost out of the next sample. Frames 11 to
                // 70 give 60 samples, and "slowest" counts from 0, so 4:52 means frame 15 took 52
                // ms.
                clock.Restart();
                if (frame == 70)
                {
                    var entries = w.Find("Canvas")!.FindChild("myLevels/scroll/content")!.Children.Count;
                    report($"fill entries={entries} max_frame_ms={frameMs.Max():F1} median_frame_ms={frameMs.OrderBy(x => x).ElementAt(frameMs.Count / 2):F1} slowest={string.Join(",", frameMs.Select((m, i) => (m, i)).OrderByDescending(x => x.m).Take(5).Select(x => $"{x.i}:{x.m:F0}"))}");
                }
            }
        };
    }
}
