/*
 * Carries one start of the desktop game from its options to an exit code. Run checks for a
 * display, settles the data folder, tries to hand a level link to a game already running on it,
 * and only then opens the settings, the HTTP client and the level server. These go into a GameRun,
 * a start scene is chosen by name, and DesktopGame runs until the window closes. Problems met on
 * the way are printed as one line on stderr, and an exception from the window is also turned into
 * a crash report before Run returns 1.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quaddle.Desktop.Platform;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Scenes;

namespace Quaddle.Desktop;

/// <summary>Sets up the platform services, opens the window and turns every start-up failure into one line and exit code 1.</summary>
internal static class DesktopRunner
{
    public const string TestSceneName = "__diagnostic";

    public static int Run(DesktopOptions options)
    {
        if (NoDisplay())
        {
            Console.Error.WriteLine("quaddle: no display: DISPLAY is not set (run it under xvfb-run for a virtual one)");
            return 1;
        }

        string folder;
        try
        {
            folder = DataFolder.Ensure(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"quaddle: cannot use the data folder: {e.Message}");
            return 1;
        }

        // Disposal runs in reverse order of declaration, so the loggers go last and everything
        // created below can still log while it shuts down.
        using var loggers = GameLog.Create(folder);
        var log = loggers.CreateLogger("Desktop");
        log.LogInformation("{Start}", CrashReport.StartLine);
        Links.WindowsLinkRegistration.EnsureRegistered(log);
        // This comes before the settings store is opened, so a start that only passes on its link
        // never touches the running game's store. If nobody takes the link within three seconds,
        // the start goes on and the link is read again further down.
        if (options.Link is { } handed && Links.LinkHandOver.TrySend(folder, handed, TimeSpan.FromSeconds(3)))
        {
            // the game already running on this data folder shows the level
            log.LogInformation("Handed a level link to the running game");
            return 0;
        }

        CrashReport.Arm(folder);
        using var settings = SqliteSettingsStore.InFolder(folder, loggers.CreateLogger("Settings"));
        using var http = new HttpGet(loggers.CreateLogger("Http"));
        var files = new PackagedFiles(null, loggers.CreateLogger("Files"));
        var chosen = new GameSettings();
        // Only "off" disables adverts and only "failing" makes their loads fail: "off" gives
        // false/false, "failing" gives true/true, and any other value gives true/false.
        chosen.adverts = chosen.adverts with { enabled = options.Adverts != "off", loadsFail = options.Adverts == "failing" };
        using var server = LevelServerLink.Connect(options.Server, folder, log, chosen, BuiltInLevels.Load(new PackagedLevelFiles(files)).Count);
        if (server.Failed)
        {
            // A failed server connection is reported but does not end the start; only the public
            // address lookup is skipped.
            Console.Error.WriteLine("quaddle: " + server.Failure);
        }
        else
        {
            // Runs on the thread pool so that opening the window does not wait for the network.
            _ = Task.Run(() => server.LearnPublicAddress(http, chosen, log));
        }

        using var run = new GameRun(
            settings,
            files,
            http,
            DeviceId.LoadOrCreate(folder, loggers.CreateLogger("DeviceId")),
            new SdlClipboard(loggers.CreateLogger("Clipboard")),
            new SystemUrlOpener(loggers.CreateLogger("Url")),
            new MainThreadQueue(loggers.CreateLogger("MainThread")),
            loggers,
            folder,
            chosen);
        CrashReport.OfferUnanswered(run, folder);

        var scenes = GameScenes.CreateRegistry();
        string start;
        Action<World, int>? everyFrame = null;
        if (options.TestScene is { } test)
        {
            // On success everyFrame may still be null, because some test scenes only need
            // building.
            if (!DiagnosticScenes.TryGet(test, Report, out var build, out everyFrame))
            {
                Console.Error.WriteLine($"quaddle: no test scene '{test}'");
                return 1;
            }

            scenes.Register(TestSceneName, build);
            start = TestSceneName;
        }
        else
        {
            // A null result means the level number does not exist, so this must be settled before
            // the panel and link are stored in the run.
            if (StartScene.Prepare(run, options.Scene, options.Level) is not { } prepared)
            {
                Console.Error.WriteLine($"quaddle: there is no level {options.Level}: the levels are 1 to {run.Levels.Count}.");
                return 1;
            }

            start = prepared;
            run.startPanel = options.Panel;
            if (options.Link is { } given)
            {
                var parsed = Quaddle.Online.LevelLink.ParseGameLink(given);
                // Either an id or a problem is stored, never both. A bad link does not stop the
                // start: the problem is printed here and also left in the run.
                run.startFindId = parsed.Id;
                run.startLinkProblem = parsed.Id is null ? parsed.Problem : null;
                if (parsed.Id is null)
                {
                    Console.Error.WriteLine("quaddle: " + parsed.Problem);
                }
            }
            // Checked only for ordinary starts, since a test scene has just been registered under
            // the name it starts with.
            if (!scenes.Contains(start))
            {
                Console.Error.WriteLine($"quaddle: no scene '{start}' (there are: {string.Join(", ", scenes.Names)})");
                return 1;
            }
        }

        // Declared outside the try so that the catch block can dispose it; it is still null there
        // if the constructor threw.
        DesktopGame? game = null;
        try
        {
            game = new DesktopGame(options, run, scenes, start, loggers, everyFrame);
            // A non-null copy for the link callback to capture. The listener below belongs to the
            // try block, so it is closed before either the catch block or the final Dispose
            // touches the game.
            var window = game;
            // links given to later starts arrive here; the main thread shows them, in the window brought forward
            using var links = options.TestScene is null
                ? Links.LinkHandOver.Listen(folder, text => run.MainThread!.Post(() =>
                {
                    Quaddle.Screens.LevelLinkArrival.Open(window.World, text);
                    window.BringForward();
                }), loggers.CreateLogger("Links"))
                : null;
            game.Run();
        }
        catch (Exception e)
        {
            log.LogError(e, "The window failed");
            // The report is made and the ten-second limit set before Dispose is called, so neither
            // depends on a broken window closing properly.
            var report = CrashReport.Report(e);
            CrashReport.EndWithin(TimeSpan.FromSeconds(10));
            Console.Error.WriteLine("quaddle: " + CrashReport.Scrub(Describe(e)) + (report is null ? "" : "; a crash report is in " + report));
            game?.Dispose();
            return 1;
        }

        if (options.Measure)
        {
            // Must come before Dispose, because the figures are read from the game and its
            // renderer.
            PrintFigures(game);
        }

        game.Dispose();
        return 0;
    }

    private static void Report(string line)
    {
        // Flushed line by line so that a test reading the output sees each probe while the game is
        // still running.
        Console.Out.WriteLine("probe: " + line);
        Console.Out.Flush();
    }

    /// <summary>
    /// Only Linux and FreeBSD are checked, and one non-empty variable of the three is enough:
    /// WAYLAND_DISPLAY alone lets the start continue.
    /// </summary>
    private static bool NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));
        return !Set("DISPLAY") && !Set("WAYLAND_DISPLAY") && !Set("SDL_VIDEODRIVER");
    }

    /// <summary>One line a player can act on, without the stack.</summary>
    internal static string Describe(Exception e)
    {
        // The full text includes inner exceptions, so a wrapped cause is recognised too, while
        // only the first line of the outer message is shown. OpenGL is tested first because such
        // errors often mention a window as well.
        var all = e.ToString();
        if (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
            || all.Contains("OpenGL", StringComparison.OrdinalIgnoreCase) || all.Contains("GL context", StringComparison.OrdinalIgnoreCase))
        {
            return "no usable OpenGL: " + FirstLine(e.Message);
        }

        if (all.Contains("SDL", StringComparison.Ordinal) || all.Contains("display", StringComparison.OrdinalIgnoreCase) || all.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            return "cannot open a window: " + FirstLine(e.Message);
        }

        return "the game stopped: " + FirstLine(e.Message);
    }

    private static string FirstLine(string s)
    {
        // An empty first line gives "unknown error", even if later lines have text.
        var line = s.ReplaceLineEndings("\n").Split('\n')[0].Trim();
        return line.Length == 0 ? "unknown error" : line;
    }

    private static void PrintFigures(DesktopGame game)
    {
        // Drops the first frames as warm-up, at most 30 and at most a quarter: 1000 frames lose
        // 30, but 40 frames lose only 10. Sorting lets P pick percentiles by index.
        var times = game.FrameTimesMs.Skip(Math.Min(30, game.FrameTimesMs.Count / 4)).OrderBy(t => t).ToArray();
        // Rounds the rank down without interpolating: with 10 times, P(0.95) takes index 8. No
        // times at all gives NaN.
        double P(double q) => times.Length == 0 ? double.NaN : times[Math.Clamp((int)(q * (times.Length - 1)), 0, times.Length - 1)];
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine($"measure: frames={times.Length} median_ms={P(0.5):F2} p95_ms={P(0.95):F2} startup_ms={game.StartupTime?.TotalMilliseconds:F0} rss_mb={self.WorkingSet64 / (1024.0 * 1024.0):F0} peak_rss_mb={self.PeakWorkingSet64 / (1024.0 * 1024.0):F0}");
        // Keeps a run without frames from dividing by zero. These averages use the totals, so the
        // warm-up frames dropped above still count here.
        var n = Math.Max(1, game.Frames);
        Console.Out.WriteLine($"measure: per_frame_cpu tick_ms={game.TickMs / n:F2} scene_ms={game.SceneMs / n:F2} ui_ms={game.UiMs / n:F2} collect_ms={game.Renderer?.CollectMs / n:F2} fill_ms={game.Renderer?.FillMs / n:F2} draw_ms={game.Renderer?.DrawMs / n:F2}");
    }
}
