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
    public const float MaxFrameTime = 0.1f;
    public const float ScreenshotFrameTime = 1f / 60f;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly SceneRegistry scenes;
    private readonly string startScene;
    private readonly ILoggerFactory loggers;
    private readonly ILogger log;
    private readonly Action<World, int>? everyFrame;
    private readonly InputReader input = new();
    private readonly PadReader pad = new();
    private readonly Stopwatch frameClock = new();
    private readonly List<double> frameTimes = new();
    private World world = null!;
    private SceneRenderer? renderer;
    private OffscreenRenderer? offscreen;
    private UiStyle? style;
    private UiPresenter? presenter;
    private SynthAudio? audio;
    private ScreenOrientation? shapedFor;
    private bool resizing;
    private bool wasPaused;
    private int frame;

    public DesktopGame(DesktopOptions options, SceneRegistry scenes, string startScene, ILoggerFactory loggers, Action<World, int>? everyFrame)
    {
        this.options = options;
        this.scenes = scenes;
        this.startScene = startScene;
        this.loggers = loggers;
        this.everyFrame = everyFrame;
        log = loggers.CreateLogger("Desktop");
        var fast = options.Screenshot is not null || options.Measure;
        var (w, h) = options.Size ?? SizeFor(startScene == StartScene.Default ? ScreenOrientation.Portrait : ScreenOrientation.Landscape);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = !fast,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Quaddle";
        Window.AllowUserResizing = true;
    }

    /// <summary>Process start to the end of the first drawn frame.</summary>
    public TimeSpan? StartupTime { get; private set; }

    public IReadOnlyList<double> FrameTimesMs => frameTimes;

    public World World => world;

    /// <summary>Time spent in world frames, scene drawing and UI, summed over the run (measurements).</summary>
    public double TickMs { get; private set; }

    public double SceneMs { get; private set; }

    public double UiMs { get; private set; }

    public int Frames => frame;

    public SceneRenderer? Renderer => renderer;

    public static (int Width, int Height) SizeFor(ScreenOrientation o) => o == ScreenOrientation.Portrait ? (540, 960) : (1280, 720);

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        world = new World(scenes, loggers);
        world.MakeCurrent();
        Quaddle.Platform.Attach(world);
        offscreen = new OffscreenRenderer(GraphicsDevice, log);
        world.Rendering.Offscreen = offscreen;
        renderer = new SceneRenderer(GraphicsDevice);
        style = new UiStyle(GraphicsDevice, log);
        presenter = new UiPresenter(GraphicsDevice, style);
        AlsaQuiet.Apply();
        audio = new SynthAudio(log);
        world.Audio.Backend = audio;
        Window.TextInput += (_, e) =>
        {
            input.AddTyped(e.Character);
            if (!char.IsControl(e.Character))
            {
                presenter.Desktop.OnChar(e.Character);
            }
        };
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        if (options.TestScene == "click")
        {
            ScriptMyraMouse();
        }

        world.LoadSceneNow(startScene);
        ShapeWindow();
        log.LogInformation("Started in {Scene}", startScene);
        frameClock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        var fixedStep = options.Screenshot is not null;
        var dt = fixedStep ? ScreenshotFrameTime : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameTime);
        var (w, h) = BackBufferSize();
        world.Ui.ScreenSize = new System.Numerics.Vector2(w, h);
        var touch = TouchPanel.GetState();
        var fingers = touch.IsConnected ? touch.ToArray() : Array.Empty<TouchLocation>();
        var state = input.Read(Keyboard.GetState(), Mouse.GetState(), fingers, h, IsActive, presenter!.TypingFocused, pad.Read(IsActive));
        if (input.WheelNotches != 0)
        {
            var m = Mouse.GetState();
            presenter.ScrollAt(new Point(m.X, m.Y), -input.WheelNotches * 90f);
        }

        var paused = world.Audio.pause;
        if (paused && !wasPaused)
        {
            audio!.StopAll();
        }

        wasPaused = paused;
        audio!.Paused = paused;
        world.MakeCurrent();
        var t0 = Stopwatch.GetTimestamp();
        var drawnBefore = SceneMs + UiMs;
        world.Tick(dt, state, DrawFrame);
        TickMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds - (SceneMs + UiMs - drawnBefore);
        ShapeWindow();
        frame++;
        everyFrame?.Invoke(world, frame);
        base.Update(gameTime);
    }

    /// <summary>The world's render step: the scene from the main camera, then the UI over it, into the back buffer.</summary>
    private void DrawFrame()
    {
        var (w, h) = BackBufferSize();
        drawnSize = (w, h);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        GraphicsDevice.SetRenderTarget(null);
        var t0 = Stopwatch.GetTimestamp();
        renderer!.Draw(world, world.MainCamera, w, h, gradient: true);
        var t1 = Stopwatch.GetTimestamp();
        GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
        presenter!.Sync(world);
        presenter.Render();
        SceneMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        UiMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    /// <summary>The frame was drawn inside the world's frame; this only presents it, or redraws when the window changed size since.</summary>
    protected override void Draw(GameTime gameTime)
    {
        var (w, h) = BackBufferSize();
        if (drawnSize != (w, h))
        {
            // a resize (a new scene's shape, or the player's) cleared the back buffer after the world drew it
            DrawFrame();
        }

        var now = frameClock.Elapsed.TotalMilliseconds;
        if (frame > 1)
        {
            frameTimes.Add(now - lastFrameEnd);
        }

        lastFrameEnd = now;
        StartupTime ??= DateTime.Now - Process.GetCurrentProcess().StartTime;

        if (options.Screenshot is { } path && frame >= options.Frames)
        {
            if (w > 0 && h > 0)
            {
                Png.Write(path, BackBufferPicture(w, h));
                log.LogInformation("Screenshot {Path} after {Frames} frames", path, frame);
            }

            Exit();
        }
        else if (options.Measure && options.Screenshot is null && frame >= options.Frames)
        {
            Exit();
        }

        base.Draw(gameTime);
    }

    private double lastFrameEnd;

    private (int Width, int Height) drawnSize;

    protected override void UnloadContent()
    {
        presenter?.Dispose();
        style?.Dispose();
        renderer?.Dispose();
        offscreen?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    private (int Width, int Height) BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return (Math.Max(0, pp.BackBufferWidth), Math.Max(0, pp.BackBufferHeight));
    }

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
        if (shapedFor == world.Orientation)
        {
            return;
        }

        shapedFor = world.Orientation;
        var (w, h) = options.Size ?? SizeFor(world.Orientation);
        if (graphics.PreferredBackBufferWidth == w && graphics.PreferredBackBufferHeight == h && BackBufferSize() == (w, h))
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }
    }

    private void FollowWindowSize()
    {
        if (resizing)
        {
            return;
        }

        var b = Window.ClientBounds;
        if (b.Width < 1 || b.Height < 1)
        {
            // minimised: keep the last back buffer and draw nothing new into a zero-sized one
            return;
        }

        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight)
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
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
                IsLeftButtonDown = frame >= 10 && frame < 13,
            };
        };
    }
}
