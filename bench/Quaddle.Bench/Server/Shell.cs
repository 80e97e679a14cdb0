using System.Diagnostics;

namespace Quaddle.Bench.Server;

/// <summary>Finding and running the outside programs the figures use (wrk, the peers' servers and their own load tools).</summary>
internal static class Shell
{
    /// <summary>The full path of a program on PATH (or in the given extra folders), or null when it is not installed.</summary>
    public static string? Find(string name, params string[] alsoIn)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Concat(alsoIn);
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs a program to its end; throws with its error output when it fails.</summary>
    public static string Run(string file, IEnumerable<string> args, string? stdin = null, TimeSpan? timeout = null, bool check = true)
    {
        using var process = Process.Start(Info(file, args, stdin is not null))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            process.StandardInput.Write(stdin);
            process.StandardInput.Close();
        }
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(file)} did not finish in time");
        }
        if (check && process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {errors.Result.Trim()} {output.Result.Trim()}");
        return output.Result + errors.Result;
    }

    /// <summary>Starts a long-running program; its output is drained so that it never blocks on a full pipe.</summary>
    public static Process Start(string file, IEnumerable<string> args)
    {
        var process = Process.Start(Info(file, args, false))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>As <see cref="Run"/>, as the given unprivileged user when this runs as root (database servers refuse root).</summary>
    public static string RunAs(string? user, string file, IEnumerable<string> args) =>
        user is null ? Run(file, args) : Run("runuser", ["-u", user, "--", file, .. args]);

    private static ProcessStartInfo Info(string file, IEnumerable<string> args, bool stdin)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    public static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    /// <summary>A free TCP port on loopback.</summary>
    public static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }
}
