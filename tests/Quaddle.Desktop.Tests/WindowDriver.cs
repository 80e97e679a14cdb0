using System.Diagnostics;

namespace Quaddle.Desktop.Tests;

/// <summary>What the window tests share to drive a game as a player would and to read what it wrote.</summary>
internal static class WindowDriver
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>Polls for real I/O (another process's files or window) until it holds or the deadline passes.</summary>
    public static bool Eventually(Func<bool> condition, TimeSpan? patience = null)
    {
        var until = DateTime.UtcNow + (patience ?? Patience);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

    /// <summary>A log another process is still writing, whole; "" while it does not exist.</summary>
    public static string ReadLog(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>xdotool on <paramref name="display"/>.</summary>
    public static string Xdotool(string display, string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        return output.Result;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
