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
    private readonly FramePacer pacer = new();
    private readonly WindowSizes sizes;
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
    private bool fullscreenKeyWasDown;
    private int lastPicture;
    private double lastDrawAt = double.MinValue;
    private bool stillInput;

    /// <summary>A still screen is drawn again at least this often (an uncovered window needs its picture back).</summary>
    public const double StillRedrawSeconds = 0.25;
    private int frame;
    private readonly GameRun run;

    public DesktopGame(DesktopOptions options, GameRun run, SceneRegistry scenes, string startScene, ILoggerFactory loggers, Action<World, int>? everyFrame)
    {
        this.run = run;
        this.options = options;
        this.scenes = scenes;
        this.startScene = startScene;
        this.loggers = loggers;
        this.everyFrame = everyFrame;
        log = loggers.CreateLogger("Desktop");
        var fast = options.Screenshot is not null || options.Measure;
        sizes = new WindowSizes(run.Settings);
        var (w, h) = options.Size ?? sizes.For(startScene == StartScene.Default ? ScreenOrientation.Portrait : ScreenOrientation.Landscape, DisplaySize());
        graphics = new GraphicsDeviceManager(this)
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

    /// <summary>Runs for tests and figures draw as fast as they can and keep the size they were given.</summary>
    private bool Fast => options.Screenshot is not null || options.Measure;

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        world = new World(scenes, loggers);
        world.MakeCurrent();
        run.Attach(world);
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
        Platform.SdlWindow.SetMinimumSize(Window.Handle, WindowSizes.MinSide, WindowSizes.MinSide);
        pacer.DisplayRate = Platform.SdlWindow.RefreshRate(Window.Handle) ?? FramePacer.UnknownRate;
        if (!Fast && options.Size is null && sizes.Fullscreen)
        {
            SetFullscreen(true);
        }

        ShapeWindow();
        log.LogInformation("Started in {Scene}", startScene);
        frameClock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (!Fast)
        {
            pacer.Wait(IsActive && !Platform.SdlWindow.IsMinimised(Window.Handle));
        }

        var fixedStep = options.Screenshot is not null;
        var dt = fixedStep ? ScreenshotFrameTime : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameTime);
        var (w, h) = BackBufferSize();
        world.Ui.ScreenSize = new System.Numerics.Vector2(w, h);
        var touch = TouchPanel.GetState();
        var fingers = touch.IsConnected ? touch.ToArray() : Array.Empty<TouchLocation>();
        var keyboard = Keyboard.GetState();
        var fullscreenKey = keyboard.IsKeyDown(Keys.F11);
        if (fullscreenKey && !fullscreenKeyWasDown && !Fast)
        {
            SetFullscreen(!graphics.IsFullScreen);
        }

        fullscreenKeyWasDown = fullscreenKey;
        var mouse = Mouse.GetState();
        presenter!.FollowDrags(new Point(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);
        var state = input.Read(keyboard, mouse, fingers, h, IsActive, presenter.TypingFocused, pad.Read(IsActive));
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
        PressScripted();
        var t0 = Stopwatch.GetTimestamp();
        var drawnBefore = SceneMs + UiMs;
        stillInput = state.KeysHeld.Count == 0 && state.Pad.Held.Count == 0 && state.Touches.Length == 0 && !state.MouseHeld && state.mousePosition == lastMouse
            && input.WheelNotches == 0 && state.TypedText.Length == 0 && !presenter.TypingFocused;
        world.Tick(dt, state, () => DrawFrame(force: false));
        TickMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds - (SceneMs + UiMs - drawnBefore);
        ShapeWindow();
        frame++;
        everyFrame?.Invoke(world, frame);
        lastMouse = state.mousePosition;
        base.Update(gameTime);
    }

    /// <summary>
    /// The world's render step: the scene from the main camera, then the UI over it, into the back buffer. A picture
    /// that has not changed, with the player doing nothing, is left on screen (but drawn again four times a second).
    /// </summary>
    private void DrawFrame(bool force)
    {
        var (w, h) = BackBufferSize();
        presenter!.Sync(world);
        if (!Fast && !force)
        {
            var picture = HashCode.Combine(renderer!.Fingerprint(world, world.MainCamera, w, h), presenter.Fingerprint(), w, h);
            var now = frameClock.Elapsed.TotalSeconds;
            var still = stillInput && picture == lastPicture && now - lastDrawAt < StillRedrawSeconds;
            lastPicture = picture;
            if (still)
            {
                SuppressDraw();
                return;
            }

            lastDrawAt = now;
        }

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
            DrawFrame(force: true);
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
                if (options.DumpLayout)
                {
                    foreach (var line in LayoutReport.Lines(world))
                    {
                        Console.Out.WriteLine(line);
                    }

                    Console.Out.Flush();
                }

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
    private System.Numerics.Vector2 lastMouse;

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
        if (graphics.IsFullScreen)
        {
            return;
        }

        var (w, h) = options.Size ?? sizes.For(world.Orientation, DisplaySize());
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

        if (options.Size is null && !Fast && !graphics.IsFullScreen && shapedFor is { } shown)
        {
            sizes.Remember(shown, b.Width, b.Height);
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

    /// <summary>--press: the named buttons, one every ten frames from frame 10, clicked at their centre like a player would.</summary>
    private void PressScripted()
    {
        var index = (frame / 10) - 1;
        if (frame % 10 != 0 || index < 0 || index >= options.Press.Count)
        {
            return;
        }

        var name = options.Press[index];
        var target = world.Ui.ElementsInDrawOrder().LastOrDefault(e => e.name == name && e.activeInHierarchy && e.GetComponent<Quaddle.Engine.UI.UiButton>() is not null);
        if (target is null)
        {
            Console.Error.WriteLine($"quaddle: no button '{name}' to press");
            return;
        }

        var at = world.Ui.GetScreenRect(target).center;
        world.Ui.Enqueue(() =>
        {
            if (!world.Ui.ClickAt(at))
            {
                Console.Error.WriteLine($"quaddle: the press on '{name}' reached no button");
            }
        });
    }

    /// <summary>F11 and the kept setting: borderless fullscreen on the window's display, back to the orientation's size after.</summary>
    private void SetFullscreen(bool on)
    {
        if (graphics.IsFullScreen == on)
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.HardwareModeSwitch = false;
            graphics.IsFullScreen = on;
            if (on)
            {
                var d = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = d.Width;
                graphics.PreferredBackBufferHeight = d.Height;
            }
            else
            {
                var (w, h) = sizes.For(world.Orientation, DisplaySize());
                graphics.PreferredBackBufferWidth = w;
                graphics.PreferredBackBufferHeight = h;
            }

            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }

        sizes.Fullscreen = on;
        log.LogInformation("Fullscreen {On}", on);
    }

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
                IsLeftButtonDown = frame >= 10 && frame < 13,
            };
        };
    }
}
