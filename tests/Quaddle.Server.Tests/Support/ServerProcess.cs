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

    public Uri BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, string settingsFile)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quaddle.Server.dll");
        Assert.True(File.Exists(dll), "the server executable is built next to the tests");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--settings", settingsFile })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(bound.Token);
            if (line is null)
                throw new Xunit.Sdk.XunitException("the server exited before it listened");
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // keep draining stdout so the child never blocks on a full pipe
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, new Uri(line["Listening on ".Length..]));
            }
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
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}
