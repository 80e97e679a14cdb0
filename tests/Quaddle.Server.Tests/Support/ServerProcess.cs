/*
 * Runs Quaddle.Server.dll through dotnet as a child process, in one of two ways. RunToExitAsync
 * waits for a command that ends by itself and returns its exit code and both output streams.
 * StartAsync launches a listening server, reads its standard output up to the line announcing the
 * address, and hands back an instance that owns the process. The caller then talks to BaseUrl and
 * ends the server with Kill or Dispose.
 */
using System.Diagnostics;

namespace Quaddle.Server.Tests.Support;

/// <summary>The built server executable run as a child process (dotnet Quaddle.Server.dll), for tests that kill it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Taken from the server's own announcement, because StartAsync asks for port 0 and the real
    /// port is known once the child has bound it.
    /// </summary>
    public Uri BaseUrl { get; }

    /// <summary>Every line the server printed before it listened.</summary>
    public IReadOnlyList<string> Output { get; private init; } = [];

    private static ProcessStartInfo Command(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quaddle.Server.dll");
        Assert.True(File.Exists(dll), "the server executable is built next to the tests");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs the server's command until it exits by itself: its exit code and what it printed.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToExitAsync(params string[] args)
    {
        using var process = Process.Start(Command(args))!;
        // Both reads start before the wait; a child that fills an unread pipe would block and not
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(bound.Token);
        return (process.ExitCode, await output, await errors);
    }

    public static async Task<ServerProcess> StartAsync(string dataDir, string settingsFile, params string[] extra)
    {
        var process = Process.Start(Command(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--settings", settingsFile, .. extra]))!;
        // The empty handler discards error lines; BeginErrorReadLine is what keeps that pipe
        // drained while standard output is read below.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var printed = new List<string>();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(bound.Token);
            // Null means standard output ended before the announcement, so the lines gathered so
            // far become the failure message.
            if (line is null)
                throw new Xunit.Sdk.XunitException("the server exited before it listened: " + string.Join('\n', printed));
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // keep draining stdout so the child never blocks on a full pipe
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, new Uri(line["Listening on ".Length..])) { Output = printed };
            }
            printed.Add(line);
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // Kill may already have been called by the test, so a process that has exited is just
        // released.
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}
