using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>
/// The built game in a real window on a display of its own, driven as a player would (clicks on its controls, held
/// keys, typed text), telling through its --report file what it shows: the controls the player can reach and every
/// text on screen, a few times a second.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly GameProcess _files;
    private readonly OwnDisplay _display;
    private readonly Process _running;
    private readonly Task<string> _stderr;
    private string? _window;

    private WindowedGame(GameProcess files, OwnDisplay display, Process running)
    {
        _files = files;
        _display = display;
        _running = running;
        _ = running.StandardOutput.ReadToEndAsync();
        _stderr = running.StandardError.ReadToEndAsync();
    }

    public static WindowedGame Start(GameProcess files, params string[] args)
    {
        var display = OwnDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", files.DataDir, "--adverts", "off", "--report", files.Temp("report.txt") }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        return new WindowedGame(files, display, Process.Start(psi)!);
    }

    public bool HasExited => _running.HasExited;

    /// <summary>Waits for a game that ends by itself (after its --screenshot); its exit code, or null when it runs on.</summary>
    public int? Exited(TimeSpan patience) => _running.WaitForExit(patience) ? _running.ExitCode : null;

    /// <summary>What the game wrote to its error stream, once it has exited.</summary>
    public string Stderr => _running.HasExited ? _stderr.Result : "";

    public string Log => WindowDriver.ReadLog(_files.Temp("quaddle.log"));

    /// <summary>The last report, as lines; none before the first.</summary>
    public string[] Report()
    {
        try
        {
            return File.ReadAllLines(_files.Temp("report.txt"));
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>The text shown now by the object whose path ends with <paramref name="path"/> (line breaks as \n), or null when none is shown.</summary>
    public string? Text(string path)
    {
        const string prefix = "layout: text ";
        foreach (var line in Report())
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                var rest = line[prefix.Length..];
                var space = rest.IndexOf(' ', StringComparison.Ordinal);
                if (space > 0 && EndsWithPath(rest[..space], path))
                {
                    return rest[(space + 1)..].Replace("\\n", "\n", StringComparison.Ordinal);
                }
            }
        }

        return null;
    }

    /// <summary>Whether a control whose path ends with <paramref name="path"/> can be reached now.</summary>
    public bool Shows(string path) => Control(path) is not null;

    /// <summary>Waits until <paramref name="shown"/> holds of what the window shows; false when it never does.</summary>
    public bool Until(Func<WindowedGame, bool> shown) => WindowDriver.Eventually(() => shown(this));

    /// <summary>A click on the centre of the control whose path ends with <paramref name="path"/>, once it is shown.</summary>
    public void Click(string path)
    {
        if (!WindowDriver.Eventually(() => Control(path) is not null))
        {
            throw new InvalidOperationException($"no control {path} on screen:\n{string.Join('\n', Report())}");
        }

        var (x, y, w, h) = Control(path)!.Value;
        ClickAt((int)(x + (w / 2)), (int)(y + (h / 2)));
    }

    /// <summary>A click at a point of the window (pixels from its top left).</summary>
    public void ClickAt(int x, int y)
    {
        MoveTo(x, y);
        // held over a few frames, so the game's per-frame input sees the press and the release
        _display.Xdotool("mousedown", "1");
        Thread.Sleep(120);
        _display.Xdotool("mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>The wheel turned <paramref name="notches"/> times towards the player (down the list) over a point of the window.</summary>
    public void Scroll(int x, int y, int notches)
    {
        MoveTo(x, y);
        _display.Xdotool("click", "--repeat", notches.ToString(CultureInfo.InvariantCulture), "--delay", "30", "5");
    }

    /// <summary>What the window shows now, or null while it cannot be read.</summary>
    public ImageResult? Shot()
    {
        var psi = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", _display.Name, "-window", Window(), "png:-" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(WindowDriver.Patience) || !copy.Wait(WindowDriver.Patience) || p.ExitCode != 0 || bytes.Length == 0)
        {
            return null;
        }

        bytes.Position = 0;
        return ImageResult.FromStream(bytes, ColorComponents.RedGreenBlueAlpha);
    }

    private void MoveTo(int x, int y)
    {
        _display.Xdotool("mousemove", "--window", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
    }

    /// <summary>A key held for a few frames, then let go; <paramref name="settle"/> is how long the player then waits.</summary>
    public void Press(string key, int settle = 600)
    {
        // the window has the display's focus: the keys go to it as a keyboard's would
        Window();
        _display.Xdotool("keydown", key);
        Thread.Sleep(200);
        _display.Xdotool("keyup", key);
        Thread.Sleep(settle);
    }

    /// <summary>
    /// A roll with <paramref name="key"/>, pressed again until <paramref name="taken"/> shows it made: a key pressed
    /// while the level still flies in is not taken, and a second press then would roll twice.
    /// </summary>
    public void Roll(string key, Func<WindowedGame, bool> taken)
    {
        for (var tries = 0; tries < 5; tries++)
        {
            Press(key, settle: 0);
            if (WindowDriver.Eventually(() => taken(this), TimeSpan.FromSeconds(3)))
            {
                return;
            }
        }

        throw new InvalidOperationException($"the roll {key} was not taken:\n{string.Join('\n', Report())}");
    }

    /// <summary>Text typed into the focused field.</summary>
    public void Type(string text)
    {
        Window();
        _display.Xdotool("type", "--delay", "40", text);
        Thread.Sleep(200);
    }

    private string Window()
    {
        if (_window is null)
        {
            _window = _display.Xdotool("search", "--sync", "--pid", _running.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            _display.Xdotool("windowfocus", "--sync", _window);
        }

        return _window;
    }

    private (float X, float Y, float W, float H)? Control(string path)
    {
        foreach (var line in Report())
        {
            var parts = line.Split(' ');
            if (parts.Length == 7 && parts[1] == "control" && EndsWithPath(parts[2], path))
            {
                var n = parts[3..].Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                return (n[0], n[1], n[2], n[3]);
            }
        }

        return null;
    }

    private static bool EndsWithPath(string full, string path) =>
        full == path || full.EndsWith("/" + path, StringComparison.Ordinal);

    public void Dispose()
    {
        if (!_running.HasExited)
        {
            _running.Kill(entireProcessTree: true);
            _running.WaitForExit();
        }

        _running.Dispose();
        _display.Dispose();
    }
}
