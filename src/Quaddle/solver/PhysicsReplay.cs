using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Solver;

/// <summary>
/// Plays a level in the headless physics game on virtual time, one move at a time, letting each move settle
/// (the roll, the 0.2 s flashes of the switches it pressed, a split drop) before the next.
/// </summary>
public sealed class PhysicsReplay
{
    private readonly HeadlessHost _host;

    private PhysicsReplay(HeadlessHost host) => this._host = host;

    public World World => _host.World;

    internal HeadlessHost Host => _host;

    /// <summary>The level's settle: its field model and the table of the built field.</summary>
    internal RollSettle Rules => World.Find("/Map")!.GetComponent<ParseMap>()!.settle;

    /// <summary>
    /// A fresh headless game of its own run, with in-memory services: no player data is read or written, and a game
    /// already running in the process keeps its state.
    /// </summary>
    public static PhysicsReplay Open(string levelJson)
    {
        var settings = new MemorySettingsStore();
        var run = new GameRun(settings, new PackagedFiles(AppContext.BaseDirectory), new OfflineHttpGet(), "replay", new MemoryClipboard(),
            new RecordingUrlOpener(), new MainThreadQueue(), NullLoggerFactory.Instance, random: new Random(7));
        var host = new HeadlessHost(GameScenes.CreateRegistry());
        run.Attach(host.World);
        settings.SetString(Globals.Keys.jslvl, levelJson);
        settings.SetInt(Globals.Keys.lvlToLoad, 1);
        host.Load(GameScenes.Draft);
        var replay = new PhysicsReplay(host);
        host.RunUntil(() => Globals.input(host.World) || replay.Ended, 6);
        replay.Settle();
        return replay;
    }

    /// <summary>A fall has started the field's reset.</summary>
    public bool FellNow => World.Find("/Map")?.GetComponent<FieldReset>()?.locked ?? false;

    public bool WonNow => World.Find("Canvas")?.FindChild("lvlCompleted")?.activeSelf ?? false;

    private bool Ended => FellNow || WonNow;

    public Outcome State => FellNow ? Outcome.Fell : WonNow ? Outcome.Won : Outcome.Playing;

    /// <summary>Plays a sequence over U, D, L, R, S (pass control) and Z (undo), stopping at the first fall or win.</summary>
    public static ReplayResult Run(string levelJson, string moves)
    {
        var game = Open(levelJson);
        var rolls = 0;
        if (game.State != Outcome.Playing)
        {
            return game.Result(0);
        }

        foreach (var ch in moves)
        {
            if (ch == 'S')
            {
                game.Pass();
                continue;
            }

            if (ch == 'Z')
            {
                if (game.Undo())
                {
                    rolls--;
                }

                continue;
            }

            rolls++;
            game.Roll(ch switch
            {
                'U' => Dir.Up,
                'D' => Dir.Down,
                'L' => Dir.Left,
                _ => Dir.Right,
            });
            if (game.State != Outcome.Playing)
            {
                return game.Result(rolls);
            }
        }

        return game.Result(rolls);
    }

    private ReplayResult Result(int rolls) => State switch
    {
        Outcome.Won => new ReplayResult(Outcome.Won, Rules.moves, Array.Empty<Coord>(), false),
        Outcome.Fell => new ReplayResult(Outcome.Fell, rolls, Array.Empty<Coord>(), false),
        _ => Where(rolls),
    };

    private ReplayResult Where(int rolls)
    {
        var block = World.Find("Block")!;
        if (block.transform.position.X < 900)
        {
            return new ReplayResult(Outcome.Playing, rolls, Cells(block), false);
        }

        var a = Cells(World.Find("DBlock")!)[0];
        var b = Cells(World.Find("DBlock1")!)[0];
        return new ReplayResult(Outcome.Playing, rolls, new[] { a, b }, true);
    }

    /// <summary>Cells under a body, from its two halves; one cell when it stands or is a cube.</summary>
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

    public void Roll(Dir d)
    {
        var key = d switch
        {
            Dir.Up => Key.UpArrow,
            Dir.Down => Key.DownArrow,
            Dir.Left => Key.LeftArrow,
            _ => Key.RightArrow,
        };
        _host.HoldKey(key);
        _host.Frame();
        _host.ReleaseKey(key);
        Settle();
    }

    /// <summary>The undo key; true when a move was taken back.</summary>
    public bool Undo()
    {
        var history = World.MainCamera?.gameObject.GetComponent<MoveGate>()?.history;
        var had = history?.Count ?? 0;
        _host.PressKey(Key.Z);
        Settle();
        return (history?.Count ?? 0) < had;
    }

    /// <summary>The on-screen control that passes control to the other cube.</summary>
    public void Pass()
    {
        World.MainCamera?.gameObject.GetComponent<Globals>()?.passControl();
        _host.Frame();
    }

    private void Settle()
    {
        for (var i = 0; i < 6; i++)
        {
            _host.RunUntil(() => Globals.input(World) || Ended, 3);
            // the flashes run out, or a split drop lands
            _host.RunSeconds(0.35);
            if (Globals.input(World) || Ended)
            {
                return;
            }
        }
    }
}
