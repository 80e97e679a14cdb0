using System.Diagnostics;
using System.Globalization;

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
    private string? _window;

    private WindowedGame(GameProcess files, OwnDisplay display, Process running)
    {
        _files = files;
        _display = display;
        _running = running;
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

        var running = Process.Start(psi)!;
        _ = running.StandardOutput.ReadToEndAsync();
        _ = running.StandardError.ReadToEndAsync();
        return new WindowedGame(files, display, running);
    }

    public bool HasExited => _running.HasExited;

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
        var window = Window();
        _display.Xdotool("mousemove", "--window", window, ((int)(x + (w / 2))).ToString(CultureInfo.InvariantCulture), ((int)(y + (h / 2))).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // held over a few frames, so the game's per-frame input sees the press and the release
        _display.Xdotool("mousedown", "1");
        Thread.Sleep(120);
        _display.Xdotool("mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>A key held for a few frames, then let go; <paramref name="settle"/> is how long the player then waits.</summary>
    public void Press(string key, int settle = 600)
    {
        var window = Window();
        _display.Xdotool("keydown", "--window", window, key);
        Thread.Sleep(120);
        _display.Xdotool("keyup", "--window", window, key);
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
