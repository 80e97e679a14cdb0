/*
 * Starts the built game through `dotnet` and gives tests its exit code, both output streams and
 * any picture it wrote. The constructor makes a temporary folder, Run passes it as --data-dir on
 * each start, and Dispose deletes it, so what one Run leaves there is found by the next Run of the
 * same instance.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>Runs the built game as a child process with a fresh data folder.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public GameProcess()
    {
        DataDir = Directory.CreateTempSubdirectory("quaddle-test-").FullName;
    }

    public string DataDir { get; }

    public string Temp(string name) => Path.Combine(DataDir, name);

    public (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs; a child that fills an unread pipe blocks on its
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit in time.");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static ImageResult ReadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a test that has passed.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The desktop project's own build output (with its runtime config), beside this test build's configuration.</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        var copy = Path.Combine(here, "Quaddle.Desktop.dll");
        // `dotnet` needs the runtime config beside the assembly, so a copy without one is passed
        // over.
        if (File.Exists(Path.Combine(here, "Quaddle.Desktop.runtimeconfig.json")) && File.Exists(copy))
        {
            return copy;
        }

        // A path holding /Release/ as a whole folder name picks Release; any other picks Debug.
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        // Climbs from the test's output folder until an ancestor has the game's build under src.
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Quaddle.Desktop", "bin", configuration, "net10.0", "Quaddle.Desktop.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("Quaddle.Desktop.dll was not built.");
    }
}
