using System.Diagnostics;
using System.Globalization;

namespace Quaddle.Desktop.Tests;

/// <summary>
/// An X server of its own for one game window. Without a window manager, clicks and keys go to whichever window
/// is on top or has the focus; on a display that holds one window they can reach no other game, nor the window of
/// a test running beside this one.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process _server;

    private OwnDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":123").</summary>
    public string Name { get; }

    public static OwnDisplay Start()
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            // a number another X server holds leaves its lock file; two tests picking the same one at once: the
            // second server exits at once and another number is tried
            var n = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var server = Process.Start(psi)!;
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            if (WindowDriver.Eventually(() => server.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(15)) && !server.HasExited)
            {
                return new OwnDisplay(server, ":" + n.ToString(CultureInfo.InvariantCulture));
            }

            Stop(server);
        }

        throw new InvalidOperationException("No free X display number was found for Xvfb.");
    }

    /// <summary>xdotool on this display.</summary>
    public string Xdotool(params string[] args) => WindowDriver.Xdotool(Name, args);

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }
}

/// <summary>A window test on displays of its own: skipped, with the reason, without Xvfb or xdotool.</summary>
public sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Displays of its own are made with Xvfb, on Linux.";
        }
        else if (!WindowDriver.OnPath("Xvfb"))
        {
            Skip = "Xvfb is not installed (apt-get install -y xvfb), so no display of its own can be made.";
        }
        else if (!WindowDriver.OnPath("xdotool"))
        {
            Skip = "xdotool is not installed (apt-get install -y xdotool), so nothing can click or type into the window.";
        }
    }
}
