/*
 * Times two parts of going online. SignInAsync plays the sign-in panel on headless games against
 * one loopback server, with a fresh game and device folder for each sign-in. StartToFirstFrame
 * launches the built desktop game as a child process and reads the start-up time it prints, or
 * reports a skip when there is no display or no build. Run picks one or both from the arguments,
 * and both feed Report.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Bench.Server;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;

namespace Quaddle.Bench.Online;

/// <summary>
/// The online start-up's figures (run with "online"): how long the game takes from its start to the first drawn frame
/// with the cloud start-up (the desktop build, under a display), and from pressing Sign in on the panel to the power
/// counter showing the user's record (headless, against a level server on loopback).
/// </summary>
internal static class OnlineFigures
{
    private const int SignIns = 30;
    private const int Starts = 5;

    public static void Run(string[] args)
    {
        // The first argument is the "online" that led here. With nothing after it both figures
        // run; "online signin" runs the sign-in alone, in any letter case, and a name that matches
        // neither runs nothing.
        var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (only.Count == 0 || only.Contains("signin"))
        {
            SignInAsync().GetAwaiter().GetResult();
        }

        if (only.Count == 0 || only.Contains("start"))
        {
            StartToFirstFrame();
        }
    }

    private static async Task SignInAsync()
    {
        await using var server = await BenchServer.StartAsync();
        var root = Directory.CreateTempSubdirectory("quaddle-bench-online-").FullName;
        try
        {
            var returning = new List<double>();
            var created = new List<double>();
            for (var i = 0; i < SignIns + 2; i++)
            {
                // the first two rounds warm up the code paths and the connections
                var name = "bench" + i.ToString(CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];
                // The order matters: this call creates the account, and the next signs in to it
                // under the same name from a second, empty device folder, so the account is known
                // to the server but not to that device.
                var newMs = SignInOnce(server, Path.Combine(root, "c" + i), name, create: true);
                var returningMs = SignInOnce(server, Path.Combine(root, "r" + i), name, create: false);
                if (i >= 2)
                {
                    created.Add(newMs);
                    returning.Add(returningMs);
                }
            }

            Console.WriteLine($"sign-in to the power counter showing, loopback, {SignIns} each (goal: at most 300 ms)");
            Report("  an account that has a record (log-in, sign-in, listener)", returning);
            Report("  a new account (sign-up, sign-in, listener, record made)", created);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One run of the main menu on its own device folder; the milliseconds from the button press to the counter.</summary>
    private static double SignInOnce(BenchServer server, string dataDir, string name, bool create)
    {
        Directory.CreateDirectory(dataDir);
        var queue = new MainThreadQueue();
        using var run = new GameRun(new MemorySettingsStore(), new PackagedFiles(AppContext.BaseDirectory), new OfflineHttpGet(), "bench-" + Path.GetFileName(dataDir),
            new MemoryClipboard(), new RecordingUrlOpener(), queue, NullLoggerFactory.Instance, dataDir,
            new GameSettings { serverAddress = server.Server.BaseUrl.ToString() });
        var host = new HeadlessHost(GameScenes.CreateRegistry());
        run.Attach(host.World);
        try
        {
            host.Load(GameScenes.MainMenu);
            var online = OnlineServices.Find(host.World)!;
            // The anonymous start-up has to finish first, so that the click is timed against a
            // game at rest.
            Until(host, () => online.cloudReady && run.Player.myProfile is not null);

            online.socialLogin();
            host.Frame();
            var panel = host.World.Find(Quaddle.Screens.SignInPanel.ObjectName)!;
            panel.FindChild("panel/name")!.GetComponent<UiInputField>()!.text = name;
            panel.FindChild("panel/password")!.GetComponent<UiInputField>()!.text = "a long password";
            // Text left from the start-up would end the wait as soon as a user is set, before that
            // user's record has reached the counter.
            online.powerNumb!.text = "";
            // Started before the click, so the button's own handler is included. The end is seen
            // only between frames, which makes one frame the finest step of this figure.
            var clock = Stopwatch.StartNew();
            panel.FindChild("panel/" + (create ? "create" : "signIn"))!.GetComponent<UiButton>()!.Click();
            // the counter is set again only by the signed-in user's record
            Until(host, () => run.Player.user is not null && online.powerNumb.text.Length > 0);
            return clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            // Called while the run is still alive; the run is disposed only after this block, when
            // the method returns.
            OnlineServices.Find(host.World)?.OnDestroy();
        }
    }

    /// <summary>Frames back to back, as the window runs them, until the condition holds.</summary>
    private static void Until(HeadlessHost host, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the level server did not answer");
            }

            host.Frame();
            Thread.Yield();
        }
    }

    private static void StartToFirstFrame()
    {
        Console.WriteLine($"start to the first drawn frame with the cloud start-up, {Starts} runs (goal: at most 2 s)");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  skipped: no display (run under xvfb-run)");
            return;
        }

        if (DesktopDll() is not { } dll)
        {
            Console.WriteLine("  skipped: build src/Quaddle.Desktop first (dotnet build -c Release)");
            return;
        }

        // Both series make one start more than they report. The fresh series empties the folder
        // before each later start, so each sees a first start; the other keeps what the earlier
        // starts left there.
        foreach (var (label, fresh) in new[] { ("first start (new data folder)", true), ("later start (same folder)", false) })
        {
            var folder = Directory.CreateTempSubdirectory("quaddle-bench-start-").FullName;
            try
            {
                var times = new List<double>();
                for (var i = 0; i < Starts + 1; i++)
                {
                    // At i = 0 the folder has just been created and is empty already.
                    if (fresh && i > 0)
                    {
                        Directory.Delete(folder, recursive: true);
                        Directory.CreateDirectory(folder);
                    }

                    var ms = StartOnce(dll, folder);
                    // the first start of a series warms the disk cache and, for later starts, makes the folder
                    if (i > 0)
                    {
                        times.Add(ms);
                    }
                }

                Report("  " + label, times);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Runs the game once on the given folder and returns the milliseconds the game itself reports.
    /// The life of the process is not timed here, so the remaining frames and the exit do not
    /// count.
    /// </summary>
    private static double StartOnce(string dll, string folder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data-dir", folder, "--measure", "--frames", "30" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a child that fills a redirected pipe
        // nobody reads would block on its next write and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            // The whole tree is killed, so that no process started by the game outlives the run
            // and holds files in the data folder.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        // The process has exited, so Result waits at most for the end of its output. If no line
        // carries the figure, the exception shows the whole output, which is the best clue to a
        // failed start.
        var line = output.Result.Split('\n').FirstOrDefault(l => l.Contains("startup_ms=", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no startup figure: " + output.Result);
        // Takes the text from the equals sign to the next space: "startup_ms=812.5 frames=30"
        // gives "812.5", which is parsed with a decimal point whatever the machine's culture.
        var value = line[(line.IndexOf("startup_ms=", StringComparison.Ordinal) + "startup_ms=".Length)..].Split(' ')[0];
        return double.Parse(value, CultureInfo.InvariantCulture);
    }

    private static string? DesktopDll()
    {
        // The configuration is the outer loop, so a Release build in any parent folder wins over a
        // Debug build in a nearer one. The inner loop climbs from the bench's own output folder to
        // the root of the drive; null makes the caller skip the figure.
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Quaddle.Desktop", "bin", configuration, "net10.0", "Quaddle.Desktop.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private static void Report(string label, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        // Nearest rank, with halves going to the even index: 30 sign-ins give indexes 14 (from
        // 14.5) and 26. With the 5 starts p90 falls on index 4 (from 3.6), so it equals the
        // maximum. An empty list makes Clamp throw.
        double P(double q) => sorted[Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
        Console.WriteLine($"{label}: median {P(0.5):F0} ms, p90 {P(0.9):F0} ms, max {sorted[^1]:F0} ms");
    }
}
