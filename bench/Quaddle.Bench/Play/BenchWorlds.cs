using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Services;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Bench.Play;

/// <summary>Headless game runs for the benchmarks: an in-memory store, virtual time, a level built from a map.</summary>
internal static class BenchWorlds
{
    public static HeadlessHost Game(string levelJson)
    {
        var host = Unloaded(levelJson);
        host.Load(GameScenes.Draft);
        return host;
    }

    /// <summary>A run with the level stored for the play scene, which is not loaded yet.</summary>
    public static HeadlessHost Unloaded(string levelJson)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(Globals.Keys.jslvl, levelJson);
        var run = new GameRun(settings, new PackagedFiles(AppContext.BaseDirectory), new OfflineHttpGet(), "bench", new MemoryClipboard(), new RecordingUrlOpener(), new MainThreadQueue(), NullLoggerFactory.Instance);
        var host = new HeadlessHost(GameScenes.CreateRegistry());
        run.Attach(host.World);
        return host;
    }

    /// <summary>The counted moves of the level the host plays.</summary>
    public static int Moves(HeadlessHost host) => host.World.Find("/Map")!.GetComponent<ParseMap>()!.settle.moves;

    /// <summary>An L × W level with <paramref name="switches"/> light switches spread over it.</summary>
    public static string Level(int l, int w, int switches = 0)
    {
        var list = new List<SwitchStruct>();
        // The fixed seed gives the same level for the same arguments, which keeps runs comparable.
        var rnd = new Random(3);
        for (var i = 0; i < switches; i++)
        {
            // The upper bound is exclusive, so with l = 20 switches stay within 1 to 18, off the
            // border.
            var at = new Coord(rnd.Next(1, l - 1), rnd.Next(1, w - 1));
            list.Add(new SwitchStruct(at, new List<Coord> { new(rnd.Next(l), rnd.Next(w)), new(rnd.Next(l), rnd.Next(w)) }, false, i % 3 == 0, true, true, false));
        }

        // For 20 × 20 this gives (0,0), (3,7), (6,14), (9,1) and (12,8).
        var empty = Enumerable.Range(0, l / 4).Select(i => new Coord(i * 3 % l, (i * 7) % w)).ToArray();
        return LevelJson.Encode(new Map(l, w, new Coord(l - 1, w - 1), new Coord(l / 2, w / 2), empty, Array.Empty<Coord>(), list.ToArray()));
    }
}
