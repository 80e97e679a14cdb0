using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Solver;

namespace Quaddle.Play;

/// <summary>
/// Builds the play field from a level text under the root "Map", runs the level's start and respawns,
/// and publishes a played library level.
/// </summary>
public sealed class ParseMap : Behaviour
{
    // builder
    public float padding;
    public GameObject FloorSquare = null!;
    public GameObject Map = null!;
    public GameObject LightSwitch = null!;
    public GameObject HeavySwitch = null!;
    public GameObject SplitSwitch = null!;
    public Material HoleMaterial = null!;
    public Material EmptyMaterial = null!;
    public Material NormalMaterial = null!;
    public Material FragileMaterial = null!;
    public Material ActivatedMaterial = null!;

    // lifecycle
    public Transform Block = null!;
    public RollSettle settle = null!;
    public GameObject? publishedPanel;

    /// <summary>After the played library level was published and its entry took the id (the win panel's Publish follows it).</summary>
    public Action? levelPublished;
    public GameObject? noConnection;

    /// <summary>Shown when the record of the library level being played cannot be read for publishing.</summary>
    public GameObject? unreadableLevel;

    public UiText? IDTxt;

    /// <summary>Shows why a publication failed.</summary>
    public Action<string>? publishFailed;

    // one publication at a time: a second press while the first is on its way would publish the level twice
    private bool _publishing;
    public UiText? lvlTxt;
    public GameObject? plus1;
    public GameObject? plusOnePower;

    /// <summary>Shown instead of a field when a level cannot be built.</summary>
    public GameObject? levelError;

    /// <summary>The level the field was last built from, or null when the last build was refused.</summary>
    public Map? current { get; private set; }

    /// <summary>The text of the last field built, which tells a restart from a new level.</summary>
    private string? _builtFrom;

    /// <summary>A new level's tiles come down from high up; the block follows at once, pushed down a little.</summary>
    public static readonly FieldArrival Entry = new(seconds: 0.6f, lowest: 10, highest: 26, dropSeconds: 0.45f);

    /// <summary>After a fall the field comes back quickly from just above the picture.</summary>
    public static readonly FieldArrival AfterFall = new(seconds: 0.3f, lowest: 4, highest: 10, dropSeconds: 0.3f);

    /// <summary>A restart of the same level only settles its tiles from close above.</summary>
    public static readonly FieldArrival Restart = new(seconds: 0.2f, lowest: 2, highest: 5, dropSeconds: 0.28f);

    public override void Start()
    {
        if (World.ActiveScene == GameScenes.Create)
        {
            return;
        }

        if (World.Run.Player.play.IsTestPlay)
        {
            // the play scene is never the editor's test play; a context left by the editor means the stored level
            World.Run.Player.play = PlayContext.BuiltIn(World.Run.Settings.GetInt(Globals.Keys.lvlToLoad, Globals.Absent.lvlToLoad));
        }

        // a published level counts its plays also when its author plays it from their library, as its wins count
        if (World.Run.Player.play.IsOnline || (World.Run.Player.play.IsLibrary && World.Run.Cloud.playedId() is not null))
        {
            OnlineServices.Find(World)?.incField("played");
        }

        settle.velocity = Block.gameObject.GetComponent<Rigidbody>()!.velocity;
        World.Run.Log.LogInformation("Level start: {Context}", World.Run.Player.play);
        var text = World.Run.Settings.GetString(Globals.Keys.jslvl, Globals.Absent.jslvl);
        parse(text);
    }

    /// <summary>Builds the field from a level text (the next-level button uses it).</summary>
    public void loadLvl(string lvl) => parse(lvl);

    /// <summary>Remembers the block's velocity, then builds (editor test play).</summary>
    public void myStart(string js, bool afterFall = false)
    {
        settle.velocity = Block.gameObject.GetComponent<Rigidbody>()!.velocity;
        parse(js, afterFall);
    }

    /// <summary>
    /// Builds everything in one frame; false (and nothing built) when the text is not a playable level. A build after
    /// a fall keeps the moves that can be taken back; any other build is a new start.
    /// </summary>
    internal bool parse(string jsonMap, bool afterFall = false)
    {
        World.Run.Log.LogDebug("parse {Level}", jsonMap);
        // a build started before this one (a restart pressed twice) must not place the block again later
        StopAllCoroutines();
        if (!afterFall)
        {
            settle.History.Clear();
            settle.Gate.Forget();
            // a restart in the middle of a roll: that roll must not settle on the new field
            foreach (var body in new[] { settle.Block, settle.Cube0, settle.Cube1 })
            {
                body.StopAllCoroutines();
            }
        }

        var m = LevelJson.DecodeMap(jsonMap);
        if (m is null)
        {
            current = null;
            ShowLevelError("This level could not be read.");
            return false;
        }

        if (LevelCheck.Unbuildable(m, GameSettings.maxLevelSize) is { } problem)
        {
            current = null;
            ShowLevelError(Message(problem, m));
            return false;
        }

        if (GridLevel.From(m, out _, GameSettings.maxLevelSize) is not { } rules)
        {
            current = null;
            ShowLevelError(LevelCheck.Problems(m, GameSettings.maxLevelSize).Any(p => p.Fault == LevelFault.SplitOnOneCell)
                ? "A split switch of this level drops both cubes on one cell."
                : "This level's switches change more tiles than the game can follow.");
            return false;
        }

        levelError?.SetActive(false);
        current = m;
        var arrival = afterFall ? AfterFall : jsonMap == _builtFrom ? Restart : Entry;
        _builtFrom = jsonMap;
        if (PlayPars.Of(World.Run, World.Run.Player.play, m) is null)
        {
            // the complete panel and the editor's keep show the par: worked out now, off the main thread, once per level
            PlayPars.Ensure(World.Run, m);
        }

        var empty = m.Empty.ToHashSet();
        var fragile = m.Fragile.ToHashSet();
        var tiles = new Dictionary<Coord, GameObject>(m.L * m.W);

        var look = FieldLooks;
        // one routine sinks the whole field: a routine per tile cost more than the tile's own copy
        var sinking = new List<(Transform Square, float From)>((m.L * m.W) + m.Switches.Count);
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                float h = World.Run.Random.Next(arrival.lowest, arrival.highest);
                var tile = World.Clone(FloorSquare, new Vector3(x + (x * padding), h, y + (y * padding)), Quaternion.Identity, Map, c.ToString());
                tiles[c] = tile;
                FieldBuilder.SetRole(tile, c, m, empty, fragile, look, growTriggers: true);
                sinking.Add((tile.transform, h));
            }
        }

        var cells = new Dictionary<Coord, Fall>((m.L * m.W) + (2 * (m.L + m.W)) + 4);
        foreach (var (c, tile) in tiles)
        {
            cells[c] = tile.GetComponent<Fall>()!;
        }

        foreach (var p in RimPositions(m.L, m.W))
        {
            var rim = FieldBuilder.Rim(World, look, Map, p, growTriggers: true);
            cells[new Coord((int)p.X, (int)p.Z)] = rim.GetComponent<Fall>()!;
        }

        var plates = new List<Switch>();
        foreach (var s in m.Switches)
        {
            float h = World.Run.Random.Next(arrival.lowest, arrival.highest);
            var plate = FieldBuilder.Plate(World, look, s, new Vector3(s.Pos.X, h, s.Pos.Y), Map, empty, tiles);
            plates.Add(plate.GetComponent<Switch>()!);
            sinking.Add((plate.transform, h));
        }

        StartCoroutine(startAnimation(sinking, arrival.seconds));

        // what a roll does is decided on the level's model; the scene reaches its tiles through this table
        settle.Play(rules, new FieldCells(cells, plates));

        PlaceCamera(m);
        StartCoroutine(respawnBlock(m, arrival));
        return true;
    }

    /// <summary>The ring of passable cells one cell wide around an L × W grid, in build order.</summary>
    public static IEnumerable<Vector3> RimPositions(int l, int w)
    {
        for (var x = -1; x <= l; x++)
        {
            yield return new Vector3(x, 0, -1);
        }

        for (var x = -1; x <= l; x++)
        {
            yield return new Vector3(x, 0, w);
        }

        for (var z = 0; z < w; z++)
        {
            yield return new Vector3(-1, 0, z);
        }

        for (var z = 0; z < w; z++)
        {
            yield return new Vector3(l, 0, z);
        }
    }

    /// <summary>Where the play camera stands for an L × W level.</summary>
    public static Vector3 CameraPosition(int l, int w) => new(l + 3, 10, (w / 2) + 1);

    /// <summary>The play camera's turn: looking toward −x, pitched 45° down.</summary>
    public static Quaternion CameraRotation { get; } = Look.Rotation(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0));

    private void PlaceCamera(Map m)
    {
        if (World.MainCamera?.gameObject.GetComponent<FieldCamera>() is { } framing)
        {
            framing.Place(m.L, m.W, rim: true);
        }
    }

    /// <summary>What the play camera keeps in view: the L × W cells (and their rim), tile bottoms to tile tops (a block standing on it fits in the margin).</summary>
    public static WorldBox FieldBox(int l, int w, bool rim, float spacing = 1)
    {
        var edge = rim ? 1.5f : 0.5f;
        return new WorldBox(new Vector3(-edge, -0.25f, -edge), new Vector3(((l - 1) * spacing) + edge, 0f, ((w - 1) * spacing) + edge));
    }

    private FieldLook FieldLooks => new(FloorSquare, LightSwitch, HeavySwitch, SplitSwitch, HoleMaterial, EmptyMaterial, NormalMaterial, FragileMaterial, ActivatedMaterial);

    /// <summary>Redraws the solid tiles a light or heavy switch controls; cells with no tile are skipped.</summary>
    internal static void Highlight(SwitchStruct s, HashSet<Coord> empty, Dictionary<Coord, GameObject> tiles, Material activated)
    {
        foreach (var c in s.LinkedSquares)
        {
            if (empty.Contains(c) || !tiles.TryGetValue(c, out var tile))
            {
                continue;
            }

            tile.GetComponent<MeshRenderer>()!.material = activated;
        }
    }

    /// <summary>
    /// Sinks the tiles and plates from their start heights to the floor plane in <paramref name="seconds"/> of play
    /// time, quickly at first and gently at the end, and leaves them exactly on the floor; one dropped on the way is
    /// left alone.
    /// </summary>
    internal IEnumerator startAnimation(List<(Transform Square, float From)> squares, float seconds)
    {
        var elapsed = 0f;
        var left = 1f;
        while (left > 0)
        {
            yield return Wait.Frame;
            elapsed += World.Time.deltaTime;
            left = Math.Clamp(1 - (elapsed / seconds), 0, 1);
            var any = false;
            foreach (var (square, y) in squares)
            {
                if (!square.gameObject.Exists)
                {
                    continue;
                }

                any = true;
                var p = square.position;
                square.position = new Vector3(p.X, y * left * left * left, p.Z);
            }

            if (!any)
            {
                yield break;
            }
        }
    }

    /// <summary>The HUD's title: the built-in level's number, or the title of one's own or an online level.</summary>
    private void ShowTitle(PlayContext context)
    {
        if (lvlTxt is null)
        {
            return;
        }

        var title = context.Source switch
        {
            PlaySource.BuiltIn => string.Format(CultureInfo.InvariantCulture, "Level {0} : ", context.Level) + World.Run.Levels.Name(context.Level),
            PlaySource.Library or PlaySource.Online => LevelJson.DecodeGame(World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs))?.title.Trim() ?? "",
            _ => "",
        };
        lvlTxt.text = title;
        lvlTxt.gameObject.SetActive(title.Length > 0);
    }

    /// <summary>Drops the block onto the start cell once the field has settled.</summary>
    internal IEnumerator respawnBlock(Map m, FieldArrival arrival)
    {
        plus1?.SetActive(false);
        plusOnePower?.SetActive(false);
        ShowTitle(World.Run.Player.play);

        settle.Gate.Reset(settle.Block);
        // a marker left from a split before a fall goes with the old field
        settle.RemoveMarker();
        settle.setMoves(0);
        // the tiles are down by now: a block landing on one still sinking would rest at its height
        yield return Wait.Seconds(arrival.seconds);

        var block = Block;
        block.position = new Vector3(m.StartPos.X, 3, m.StartPos.Y);
        block.localScale = new Vector3(1, 2, 1);
        block.rotation = Quaternion.Identity;
        var rb = block.gameObject.GetComponent<Rigidbody>()!;
        freezing(rb, rotation: true, gravity: true, freezeY: false);
        var body = settle.Block;
        body.firstTime = true;
        body.LeftPlay = false;
        settle.Gate.AwaitLanding(body, landings: 1);
        block.GetChild(0).localPosition = new Vector3(0, 0.25f, 0);
        block.GetChild(1).localPosition = new Vector3(0, -0.25f, 0);
        rb.velocity = settle.velocity + new Vector3(0, -arrival.DropPush(World.Physics.gravity.Y), 0);

        Park(settle.Cube0.transform, new Vector3(990, 1.27f, 0));
        Park(settle.Cube1.transform, new Vector3(999, 1.27f, 0));
    }

    private void Park(Transform cube, Vector3 at)
    {
        cube.position = at;
        cube.rotation = Quaternion.Identity;
        cube.gameObject.GetComponent<RollingBody>()!.LeftPlay = false;
        freezing(cube.gameObject.GetComponent<Rigidbody>()!, rotation: true, gravity: false, freezeY: true);
    }

    /// <summary>Gravity, rotation freeze and position freezes in one go (y left free unless asked).</summary>
    public static void freezing(Rigidbody rb, bool rotation, bool gravity, bool freezeY)
    {
        rb.useGravity = gravity;
        if (rotation)
        {
            rb.AddConstraint(RigidbodyConstraints.FreezeRotation);
        }
        else
        {
            rb.RemoveConstraint(RigidbodyConstraints.FreezeRotation);
        }

        rb.AddConstraint(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
        if (freezeY)
        {
            rb.AddConstraint(RigidbodyConstraints.FreezePositionY);
        }
        else
        {
            rb.RemoveConstraint(RigidbodyConstraints.FreezePositionY);
        }
    }

    /// <summary>Publishes the library level being played, then files its online id back into the library.</summary>
    public void saveGameOnline()
    {
        if (!World.Run.isInternetAvailable())
        {
            noConnection?.SetActive(true);
            return;
        }

        var gameJs = World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs);
        var game = LevelJson.DecodeGame(gameJs);
        if (game is null)
        {
            World.Run.Log.LogWarning("the played level's record cannot be read; not published");
            unreadableLevel?.SetActive(true);
            return;
        }

        if (_publishing)
        {
            return;
        }

        _publishing = true;
        var index = World.Run.Settings.GetInt(Globals.Keys.localGameIndex, Globals.Absent.localGameIndex);
        // the moves of the win on this field are the proof the server replays
        Publishing.Publish(this, game, settle.History.Moves.Moves, published =>
        {
            _publishing = false;
            // only now, with the record on the server, does the library entry take its id; with its entry gone from
            // under it, the published copy joins the library, so its id is not lost and it is not published twice
            var library = new LocalLibrary(World.Run.Settings, World.Run.Log);
            if (!library.Replace(index, published))
            {
                World.Run.Log.LogWarning("The published level's library entry {Index} was not there; it is added instead", index);
                library.Add(published);
            }
            World.Run.Settings.SetString(Globals.Keys.gameJs, LevelJson.Encode(published));
            levelPublished?.Invoke();
            publishedPanel?.SetActive(true);
            if (IDTxt is not null)
            {
                IDTxt.text = published.id;
            }
        }, failure =>
        {
            _publishing = false;
            publishFailed?.Invoke(failure);
        });
    }

    /// <summary>Copies the published id and says so.</summary>
    public void copyID()
    {
        World.Run.Clipboard.SetText(IDTxt?.text ?? "");
        World.MainCamera?.gameObject.GetComponent<Globals>()?.showToast("Copied!", 3);
    }

    /// <summary>What the player is told about a level that cannot be built. The editor makes no such level.</summary>
    private static string Message(LevelProblem problem, Map m) => problem.Fault switch
    {
        LevelFault.Size => string.Format(CultureInfo.InvariantCulture, "This level is {0} × {1}; levels can be at most {2} × {2}.", m.L, m.W, GameSettings.maxLevelSize),
        LevelFault.StartOff => "This level's start lies off its field.",
        _ => "A split switch of this level drops a cube off its field.",
    };

    private void ShowLevelError(string message)
    {
        World.Run.Log.LogWarning("Level not built: {Reason}", message);
        settle.Gate.Close();
        if (levelError is null)
        {
            return;
        }

        levelError.SetActive(true);
        var text = levelError.FindChild("message")?.GetComponent<UiText>();
        if (text is not null)
        {
            text.text = message;
        }
    }
}
