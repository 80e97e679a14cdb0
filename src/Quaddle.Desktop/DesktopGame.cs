using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Myra;
using Quaddle.Desktop.Audio;
using Quaddle.Desktop.Input;
using Quaddle.Desktop.Rendering;
using Quaddle.Desktop.Ui;
using Quaddle.Engine.Scene;
using GameTime = Microsoft.Xna.Framework.GameTime;
using EnginePicture = Quaddle.Engine.Rendering.Picture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop;

/// <summary>
/// The window: runs one world frame per MonoGame frame, draws the scene and the UI, and keeps the window in the
/// shape the scene asks for. Frame time is the wall clock's, capped, except in screenshot runs, which step a fixed
/// 1/60 s per frame so that a screenshot after N frames always shows the same moment.
/// </summary>
internal sealed class DesktopGame : Game
{
    /// <summary>
    /// Longest step in seconds the world is given: after a two-second stall it advances by 0.1 s,
    /// not 2 s.
    /// </summary>
    public const float MaxFrameTime = 0.1f;
    public const float ScreenshotFrameTime = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly SceneRegistry _scenes;
    private readonly string _startScene;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly Action<World, int>? _everyFrame;
    private readonly InputReader _input = new();
    private readonly FramePacer _pacer = new();
    private readonly WindowSizes _sizes;
    private readonly PadReader _pad = new();
    private readonly Stopwatch _frameClock = new();
    private readonly List<double> _frameTimes = new();
    private World _world = null!;
    private SceneRenderer? _renderer;
    private OffscreenRenderer? _offscreen;
    private UiStyle? _style;
    private UiPresenter? _presenter;
    private SynthAudio? _audio;
    private ScreenOrientation? _shapedFor;
    private bool _resizing;
    private bool _wasPaused;
    private bool _fullscreenKeyWasDown;
    private int _lastPicture;
    private double _lastDrawAt = double.MinValue;
    private bool _stillInput;

    /// <summary>A still screen is drawn again at least this often (an uncovered window needs its picture back).</summary>
    public const double StillRedrawSeconds = 0.25;
    private int _frame;
    private readonly GameRun _run;

    public DesktopGame(DesktopOptions options, GameRun run, SceneRegistry scenes, string startScene, ILoggerFactory loggers, Action<World, int>? everyFrame)
    {
        this._run = run;
        this._options = options;
        this._scenes = scenes;
        this._startScene = startScene;
        this._loggers = loggers;
        this._everyFrame = everyFrame;
        _log = loggers.CreateLogger("Desktop");
        var fast = options.Screenshot is not null || options.Measure;
        _sizes = new WindowSizes(run.Settings);
        var (w, h) = options.Size ?? _sizes.For(startScene == StartScene.Default ? ScreenOrientation.Portrait : ScreenOrientation.Landscape, DisplaySize());
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = !fast,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        // the pacer below decides how long a frame waits, in the background too
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Quaddle";
        Window.AllowUserResizing = true;
    }

    /// <summary>Brings the window forward (a level link arrived for it). On the main thread.</summary>
    public void BringForward() => Platform.SdlWindow.Raise(Window.Handle);

    /// <summary>Process start to the end of the first drawn frame.</summary>
    public TimeSpan? StartupTime { get; private set; }

    public IReadOnlyList<double> FrameTimesMs => _frameTimes;

    public World World => _world;

    /// <summary>Time spent in world frames, scene drawing and UI, summed over the run (measurements).</summary>
    public double TickMs { get; private set; }

    public double SceneMs { get; private set; }

    public double UiMs { get; private set; }

    public int Frames => _frame;

    public SceneRenderer? Renderer => _renderer;

    /// <summary>Runs for tests and figures draw as fast as they can and keep the size they were given.</summary>
    private bool Fast => _options.Screenshot is not null || _options.Measure;

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        _world = new World(_scenes, _loggers);
        _world.MakeCurrent();
        _run.Attach(_world);
        _offscreen = new OffscreenRenderer(GraphicsDevice, _log);
        _world.Rendering.Offscreen = _offscreen;
        _renderer = new SceneRenderer(GraphicsDevice);
        _style = new UiStyle(GraphicsDevice, _log);
        _presenter = new UiPresenter(GraphicsDevice, _style);
        AlsaQuiet.Apply();
        _audio = new SynthAudio(_log);
        _world.Audio.Backend = _audio;
        Window.TextInput += (_, e) =>
        {
            _input.AddTyped(e.Character);
            if (!char.IsControl(e.Character))
            {
                _presenter.Desktop.OnChar(e.Character);
            }
        };
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        if (_options.TestScene == "click")
        {
            ScriptMyraMouse();
        }

        _world.LoadSceneNow(_startScene);
        Platform.SdlWindow.SetMinimumSize(Window.Handle, WindowSizes.MinSide, WindowSizes.MinSide);
        _pacer.DisplayRate = Platform.SdlWindow.RefreshRate(Window.Handle) ?? FramePacer.UnknownRate;
        if (!Fast && _options.Size is null && _sizes.Fullscreen)
        {
            SetFullscreen(true);
        }

        ShapeWindow();
        _log.LogInformation("Started in {Scene}", _startScene);
        _frameClock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (!Fast)
        {
            _pacer.Wait(IsActive && !Platform.SdlWindow.IsMinimised(Window.Handle));
        }

        var fixedStep = _options.Screenshot is not null;
        var dt = fixedStep ? ScreenshotFrameTime : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameTime);
        var (w, h) = BackBufferSize();
        _world.Ui.ScreenSize = new System.Numerics.Vector2(w, h);
        var touch = TouchPanel.GetState();
        var fingers = touch.IsConnected ? touch.ToArray() : Array.Empty<TouchLocation>();
        var keyboard = Keyboard.GetState();
        var fullscreenKey = keyboard.IsKeyDown(Keys.F11);
        if (fullscreenKey && !_fullscreenKeyWasDown && !Fast)
        {
            SetFullscreen(!_graphics.IsFullScreen);
        }

        _fullscreenKeyWasDown = fullscreenKey;
        var mouse = Mouse.GetState();
        _presenter!.FollowDrags(new Point(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);
        var state = _input.Read(keyboard, mouse, fingers, h, IsActive, _presenter.TypingFocused, _pad.Read(IsActive));
        if (_input.WheelNotches != 0)
        {
            var m = Mouse.GetState();
            _presenter.ScrollAt(new Point(m.X, m.Y), -_input.WheelNotches * 90f);
        }

        var paused = _world.Audio.pause;
        if (paused && !_wasPaused)
        {
            _audio!.StopAll();
        }

        _wasPaused = paused;
        _audio!.Paused = paused;
        _world.MakeCurrent();
        PressScripted();
        WriteReport();
        var t0 = Stopwatch.GetTimestamp();
        var drawnBefore = SceneMs + UiMs;
        _stillInput = state.KeysHeld.Count == 0 && state.Pad.Held.Count == 0 && state.Touches.Length == 0 && !state.MouseHeld && state.mousePosition == _lastMouse
            && _input.WheelNotches == 0 && state.TypedText.Length == 0 && !_presenter.TypingFocused;
        _world.Tick(dt, state, () => DrawFrame(force: false));
        TickMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds - (SceneMs + UiMs - drawnBefore);
        ShapeWindow();
        _frame++;
        _everyFrame?.Invoke(_world, _frame);
        _lastMouse = state.mousePosition;
        base.Update(gameTime);
    }

    /// <summary>
    /// The world's render step: the scene from the main camera, then the UI over it, into the back buffer. A picture
    /// that has not changed, with the player doing nothing, is left on screen (but drawn again four times a second).
    /// </summary>
    private void DrawFrame(bool force)
    {
        var (w, h) = BackBufferSize();
        _presenter!.Sync(_world);
        if (!Fast && !force)
        {
            var picture = HashCode.Combine(_renderer!.Fingerprint(_world, _world.MainCamera, w, h), _presenter.Fingerprint(), w, h);
            var now = _frameClock.Elapsed.TotalSeconds;
            var still = _stillInput && picture == _lastPicture && now - _lastDrawAt < StillRedrawSeconds;
            _lastPicture = picture;
            if (still)
            {
                SuppressDraw();
                return;
            }

            _lastDrawAt = now;
        }

        _drawnSize = (w, h);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        GraphicsDevice.SetRenderTarget(null);
        var t0 = Stopwatch.GetTimestamp();
        _renderer!.Draw(_world, _world.MainCamera, w, h, gradient: true);
        var t1 = Stopwatch.GetTimestamp();
        GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
        _presenter.Render();
        SceneMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        UiMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    /// <summary>The frame was drawn inside the world's frame; this only presents it, or redraws when the window changed size since.</summary>
    protected override void Draw(GameTime gameTime)
    {
        var (w, h) = BackBufferSize();
        if (_drawnSize != (w, h))
        {
            // a resize (a new scene's shape, or the player's) cleared the back buffer after the world drew it
            DrawFrame(force: true);
        }

        var now = _frameClock.Elapsed.TotalMilliseconds;
        if (_frame > 1)
        {
            _frameTimes.Add(now - _lastFrameEnd);
        }

        _lastFrameEnd = now;
        StartupTime ??= DateTime.Now - Process.GetCurrentProcess().StartTime;

        if (_options.Screenshot is { } path && _frame >= _options.Frames)
        {
            if (w > 0 && h > 0)
            {
                if (_options.DumpLayout)
                {
                    foreach (var line in LayoutReport.Lines(_world).Concat(_presenter!.FieldLines()))
                    {
                        Console.Out.WriteLine(line);
                    }

                    Console.Out.Flush();
                }

                Png.Write(path, BackBufferPicture(w, h));
                _log.LogInformation("Screenshot {Path} after {Frames} frames", path, _frame);
            }

            Exit();
        }
        else if (_options.Measure && _options.Screenshot is null && _frame >= _options.Frames)
        {
            Exit();
        }

        base.Draw(gameTime);
    }

    private double _lastFrameEnd;
    private System.Numerics.Vector2 _lastMouse;

    private (int Width, int Height) _drawnSize;

    protected override void UnloadContent()
    {
        _presenter?.Dispose();
        _style?.Dispose();
        _renderer?.Dispose();
        _offscreen?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }

    private (int Width, int Height) BackBufferSize()
    {
        // Reads what the device really uses; the preferred sizes on the graphics manager are only
        // requests until ApplyChanges.
        var pp = GraphicsDevice.PresentationParameters;
        return (Math.Max(0, pp.BackBufferWidth), Math.Max(0, pp.BackBufferHeight));
    }

    /// <summary>
    /// Copies the back buffer into four bytes per pixel, so pixel 2 fills bytes 8 to 11. Sizes must
    /// be those of the current back buffer and above zero. Alpha is set to 255 so the saved picture
    /// is opaque whatever blending left there.
    /// </summary>
    private EnginePicture BackBufferPicture(int w, int h)
    {
        var data = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < data.Length; i++)
        {
            rgba[i * 4] = data[i].R;
            rgba[(i * 4) + 1] = data[i].G;
            rgba[(i * 4) + 2] = data[i].B;
            rgba[(i * 4) + 3] = 255;
        }

        return new EnginePicture(w, h, rgba);
    }

    /// <summary>Portrait for the menu, landscape for play and editing; a size the player chose stays until the shape changes.</summary>
    private void ShapeWindow()
    {
        if (_shapedFor == _world.Orientation)
        {
            return;
        }

        _shapedFor = _world.Orientation;
        if (_graphics.IsFullScreen)
        {
            return;
        }

        var (w, h) = _options.Size ?? _sizes.For(_world.Orientation, DisplaySize());
        if (_graphics.PreferredBackBufferWidth == w && _graphics.PreferredBackBufferHeight == h && BackBufferSize() == (w, h))
        {
            return;
        }

        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private void FollowWindowSize()
    {
        if (_resizing)
        {
            return;
        }

        var b = Window.ClientBounds;
        if (b.Width < 1 || b.Height < 1)
        {
            // minimised: keep the last back buffer and draw nothing new into a zero-sized one
            return;
        }

        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight)
        {
            return;
        }

        if (_options.Size is null && !Fast && !_graphics.IsFullScreen && _shapedFor is { } shown)
        {
            _sizes.Remember(shown, b.Width, b.Height);
        }

        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>--report: what is on screen, rewritten whole every few frames so a reader never sees half of it.</summary>
    private void WriteReport()
    {
        if (_options.Report is not { } path || _frame % 15 != 0)
        {
            return;
        }

        var lines = LayoutReport.Lines(_world, shownInLists: true).Concat(LayoutReport.Texts(_world)).Concat(_presenter?.FieldLines() ?? []).Append("layout: frame " + _frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var part = path + ".part";
        File.WriteAllLines(part, lines);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>--press: the named buttons, one every ten frames from frame 10, clicked at their centre like a player would.</summary>
    private void PressScripted()
    {
        var index = (_frame / 10) - 1;
        if (_frame % 10 != 0 || index < 0 || index >= _options.Press.Count)
        {
            return;
        }

        var name = _options.Press[index];
        var target = _world.Ui.ElementsInDrawOrder().LastOrDefault(e => e.name == name && e.activeInHierarchy && e.GetComponent<Quaddle.Engine.UI.UiButton>() is not null);
        if (target is null)
        {
            Console.Error.WriteLine($"quaddle: no button '{name}' to press");
            return;
        }

        var at = _world.Ui.GetScreenRect(target).center;
        _world.Ui.Enqueue(() =>
        {
            if (!_world.Ui.ClickAt(at))
            {
                Console.Error.WriteLine($"quaddle: the press on '{name}' reached no button");
            }
        });
    }

    /// <summary>F11 and the kept setting: borderless fullscreen on the window's display, back to the orientation's size after.</summary>
    private void SetFullscreen(bool on)
    {
        if (_graphics.IsFullScreen == on)
        {
            return;
        }

        _resizing = true;
        try
        {
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = on;
            if (on)
            {
                var d = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = d.Width;
                _graphics.PreferredBackBufferHeight = d.Height;
            }
            else
            {
                var (w, h) = _sizes.For(_world.Orientation, DisplaySize());
                _graphics.PreferredBackBufferWidth = w;
                _graphics.PreferredBackBufferHeight = h;
            }

            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }

        _sizes.Fullscreen = on;
        _log.LogInformation("Fullscreen {On}", on);
    }

    /// <summary>
    /// Gives null when the display reports an empty size or the adapter query throws one of the two
    /// caught exceptions; callers pass that null on to WindowSizes.
    /// </summary>
    private static (int Width, int Height)? DisplaySize()
    {
        try
        {
            var d = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return d.Width > 0 && d.Height > 0 ? (d.Width, d.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>The click probe presses the centre of the window through Myra's own pointer path.</summary>
    private void ScriptMyraMouse()
    {
        MyraEnvironment.MouseInfoGetter = () =>
        {
            var (w, h) = BackBufferSize();
            return new Myra.Graphics2D.UI.MouseInfo
            {
                Position = new Point(w / 2, h / 2),
                IsLeftButtonDown = _frame >= 10 && _frame < 13,
            };
        };
    }
}
