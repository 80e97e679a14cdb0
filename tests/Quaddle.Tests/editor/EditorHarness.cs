using System.Numerics;
using Quaddle.Editor;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Input;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Tests.Editor;

/// <summary>Answers the connectivity probe as the level server's probe page would.</summary>
internal sealed class ProbePage : IHttpGet
{
    public string GetStart(string url, int maxChars, TimeSpan timeout) => "<html>" + new GameSettings().probeMarker + "</html>";
}

/// <summary>
/// A fresh run of the game on virtual time with the editor open: taps on cells go through the camera ray
/// as a player's clicks would, and controls are pressed where they are drawn.
/// </summary>
internal sealed class EditorHarness
{
    public EditorHarness(ISettingsStore? settings = null, IHttpGet? http = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Clipboard = new MemoryClipboard();
        Run = new GameRun(Settings, new PackagedFiles(AppContext.BaseDirectory), http ?? new OfflineHttpGet(), "device-under-test", Clipboard,
            new RecordingUrlOpener(), new MainThreadQueue(), Log, random: new Random(7),
            // pars and hints are searched at once, so a test stays on virtual time
            searchWork: work => work());
        Host = new HeadlessHost(GameScenes.CreateRegistry(), Log);
        Run.Attach(Host.World);
    }

    public HeadlessHost Host { get; }

    /// <summary>This editor's run, of its own.</summary>
    public GameRun Run { get; }

    public PlayerSession Player => Run.Player;

    /// <summary>The rules state of the test play: move count, whether the block stands.</summary>
    public RollSettle Rules => Editor.Settle;

    public int Moves => Rules.moves;

    /// <summary>Moves are accepted in this editor's test play.</summary>
    public bool Accepting => Globals.input(World);

    /// <summary>Fails the test on any error-level log line the test did not ask for.</summary>
    public ErrorLogGuard Log { get; } = new();

    public World World => Host.World;

    public ISettingsStore Settings { get; }

    public MemoryClipboard Clipboard { get; }

    public CreateMap Editor => World.Find(CreateScene.EditorObject)!.GetComponent<CreateMap>()!;

    public GameObject Canvas => World.Find("Canvas")!;

    /// <summary>Opens the editor on a grid of the given size (nothing stored: the default size).</summary>
    public EditorHarness Open(int? length = null, int? width = null)
    {
        if (length is { } l)
        {
            Settings.SetInt(Globals.Keys.L, l);
        }

        if (width is { } w)
        {
            Settings.SetInt(Globals.Keys.W, w);
        }

        Host.Load(GameScenes.Create);
        Host.Frame();
        return this;
    }

    public GameObject Cell(int x, int y) => World.Find($"/Map/create({x}, {y})")!;

    public Material Look(int x, int y) => Cell(x, y).GetComponent<MeshRenderer>()!.material!;

    /// <summary>A click on the cell's centre, where the player sees it; fails if a panel covers it.</summary>
    public void Tap(int x, int y)
    {
        var at = ScreenPointOf(new Vector3(x, 0, y));
        Assert.True(World.Ui.TopElementAt(at) is null, $"cell ({x}, {y}) is under {World.Ui.TopElementAt(at)?.name} at {at}");
        TapAt(at);
    }

    public void TapAt(Vector2 at)
    {
        Host.Input.Tap(at);
        while (Host.Input.PointerBusy)
        {
            Host.Frame();
        }
    }

    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = World.MainCamera!.WorldToScreenPoint(world, World.Ui.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a cell, then runs a cell operation on it.</summary>
    public void Paint(int x, int y, Action<CreateMap> operation)
    {
        Tap(x, y);
        operation(Editor);
    }

    /// <summary>Presses the control at a path under "Canvas" where it is drawn; fails if it is hidden or covered.</summary>
    public void Click(string path)
    {
        var control = Canvas.FindChild(path);
        Assert.True(control is { activeInHierarchy: true }, $"{path} should be showing");
        var at = World.Ui.GetScreenRect(control!).center;
        Assert.True(Host.ClickAt(at), $"{path} should take the click");
    }

    public bool Active(string path) => Canvas.FindChild(path)?.activeInHierarchy ?? false;

    public UiInputField Field(string panel) => Canvas.FindChild(panel + "/input")!.GetComponent<UiInputField>()!;

    public void Roll(Key key)
    {
        Host.HoldKey(key);
        Host.Frame();
        Host.ReleaseKey(key);
        Host.RunUntil(() => Accepting, 1);
        Host.RunSeconds(0.3);
    }

    /// <summary>Saves with the save control and waits until the block has landed in test play.</summary>
    public void SaveAndPlay()
    {
        Click("save");
        Assert.True(Host.RunUntil(() => Accepting, 10), "test play should start and the block land");
    }

    public Map SavedLevel => LevelJson.DecodeMap(Player.jsCreate)!;

    public IEnumerable<GameObject> EditorObjects => World.Find("/Map")!.Children.Where(FieldReset.IsEditorObject);

    public IEnumerable<GameObject> PlayObjects => World.Find("/Map")!.Children.Where(c => !FieldReset.IsEditorObject(c));
}
