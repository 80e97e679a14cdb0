using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;
using Quaddle.Solver;

namespace Quaddle.Tests.Play;

/// <summary>
/// A fresh run of the game on virtual time with an in-memory settings store: load a scene, play keys and
/// swipes, and read what a player would see.
/// </summary>
internal sealed class PlayHarness
{
    /// <param name="searchWork">Runs a par or hint search; at once unless told otherwise, so a test stays on virtual time.</param>
    public PlayHarness(MemorySettingsStore? settings = null, string? packagedFolder = null, IHttpGet? http = null,
        string deviceId = "device-under-test", string? dataFolder = null, GameSettings? options = null, ILoggerFactory? loggers = null,
        Action<Action>? searchWork = null, SearchLimits? searchLimits = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Clipboard = new MemoryClipboard();
        Run = new GameRun(Settings, new PackagedFiles(packagedFolder ?? AppContext.BaseDirectory), http ?? new OfflineHttpGet(), deviceId, Clipboard,
            new RecordingUrlOpener(), new MainThreadQueue(), loggers ?? Log, dataFolder, options, Clock, new Random(7),
            searchWork ?? (work => work()), searchLimits);
        Host = new HeadlessHost(GameScenes.CreateRegistry(), loggers ?? Log);
        Run.Attach(Host.World);
    }

    public HeadlessHost Host { get; }

    /// <summary>This game's run: its services, session and cloud session, of its own.</summary>
    public GameRun Run { get; }

    public PlayerSession Player => Run.Player;

    /// <summary>The run's clock: it stands still until a test moves it.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The rules state of the level in play: move count, whether the block stands.</summary>
    public RollSettle Rules => World.Find("/Map")!.GetComponent<ParseMap>()!.settle;

    public int Moves => Rules.moves;

    /// <summary>Moves are accepted in this game's scene.</summary>
    public bool Accepting => Globals.input(World);

    /// <summary>Fails the test on any error-level log line the test did not ask for.</summary>
    public ErrorLogGuard Log { get; } = new();

    public World World => Host.World;

    public MemorySettingsStore Settings { get; }

    public MemoryClipboard Clipboard { get; }

    public GameObject Block => World.Find("Block")!;

    public ParseMap Parse => World.Find("/Map")!.GetComponent<ParseMap>()!;

    /// <summary>Opens the play scene on a level text, as built-in level n unless told otherwise, and waits until the block has landed.</summary>
    public PlayHarness Play(string levelJson, int builtInNumber = 1, PlayContext? context = null)
    {
        Settings.SetString(Globals.Keys.jslvl, levelJson);
        Settings.SetInt(Globals.Keys.lvlToLoad, builtInNumber);
        Player.play = context ?? PlayContext.BuiltIn(builtInNumber);
        Host.Load(GameScenes.Draft);
        Assert.True(Host.RunUntil(() => Accepting, 6), "the block should land and accept moves");
        return this;
    }

    /// <summary>Holds a key until one roll has started, then lets it go and waits for the roll to end.</summary>
    public void Roll(Key key)
    {
        Host.HoldKey(key);
        Host.Frame();
        Host.ReleaseKey(key);
        Settle();
    }

    public void Rolls(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Roll(k);
        }
    }

    /// <summary>Runs until moves are accepted again (or a fall or a win has taken input away for good).</summary>
    public void Settle(double maxSeconds = 1)
    {
        Host.RunUntil(() => Accepting || LeftPlay, maxSeconds);
        // let the flashes of the switches it pressed (0.2 s) settle
        Host.RunSeconds(0.3);
    }

    /// <summary>Cells the block covers, from its two halves; one cell when it stands.</summary>
    public IReadOnlyList<Coord> CellsUnderBlock() => Cells(Block);

    public static IReadOnlyList<Coord> Cells(GameObject body)
    {
        var t = body.transform;
        if (t.childCount < 2)
        {
            return new[] { Round(t.position) };
        }

        var a = Round(t.GetChild(0).position);
        var b = Round(t.GetChild(1).position);
        return a == b ? new[] { a } : new[] { a, b }.OrderBy(c => c.X).ThenBy(c => c.Y).ToArray();
    }

    private static Coord Round(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    public string Text(string path) => World.Find("Canvas")!.FindChild(path)!.GetComponent<UiText>()!.text;

    public bool Active(string path) => World.Find("Canvas")?.FindChild(path)?.activeSelf ?? false;

    /// <summary>The block or a cube is falling off the field or sinking into the goal.</summary>
    public bool LeftPlay => Rules.Block.LeftPlay || Rules.Cube0.LeftPlay || Rules.Cube1.LeftPlay;

    /// <summary>Block has dropped out of the field (its middle below the floor).</summary>
    public bool Fell => Block.transform.position.Y < 0;
}

/// <summary>A clock that stands still until a test sets it; local time is UTC, so minutes read as set.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>Sets the advert pacing's minutes clock (minutes since 1970-01-01).</summary>
    public void SetMinutes(double minutes) => _now = DateTimeOffset.UnixEpoch.AddMinutes(minutes);

    public void Set(DateTimeOffset at) => _now = at;
}

/// <summary>Small level texts for tests, written with the records so they stay valid.</summary>
internal static class Levels
{
    public static string Flat(int l, int w, Coord start, Coord hole, Coord[]? empty = null, Coord[]? fragile = null, params SwitchStruct[] switches) =>
        LevelJson.Encode(new Map(l, w, hole, start, empty ?? Array.Empty<Coord>(), fragile ?? Array.Empty<Coord>(), switches));

    public static Coord C(int x, int y) => new(x, y);
}

/// <summary>A temporary packaged-files folder holding built-in level files of a test's own.</summary>
internal sealed class BuiltInLevelFolder : IDisposable
{
    public BuiltInLevelFolder(IReadOnlyDictionary<int, string> levels)
    {
        Path = Directory.CreateTempSubdirectory("quaddle-levels-").FullName;
        var maps = System.IO.Path.Combine(Path, "JsonMaps");
        Directory.CreateDirectory(maps);
        foreach (var (n, text) in levels)
        {
            File.WriteAllText(System.IO.Path.Combine(maps, $"lvl{n}.json"), text);
        }
    }

    public string Path { get; }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
