using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Desktop.Platform;

/// <summary>Hands a checked link to the desktop's opener (xdg-open, open) as one argument: no shell sees it.</summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILogger _log;
    private readonly string _opener;

    public SystemUrlOpener(ILogger log, string? opener = null)
    {
        this._log = log;
        this._opener = opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    public void Open(string url, Action<string>? failed = null)
    {
        if (!IUrlOpener.IsOpenable(url))
        {
            _log.LogWarning("Refused to open a link that is not http, https or mailto");
            failed?.Invoke("the link cannot be opened");
            return;
        }

        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(url);
            }

            var p = Process.Start(psi);
            if (p is null)
            {
                // the shell handed the link to a program already running
                return;
            }

            // the opener answers with its exit code (xdg-open: 3 and 4 when no program takes the link); never waited on here
            _ = p.WaitForExitAsync().ContinueWith(_ =>
            {
                using (p)
                {
                    if (OperatingSystem.IsWindows() || p.ExitCode == 0)
                    {
                        return;
                    }

                    _log.LogWarning("The link opener {Opener} exited with {Code}", _opener, p.ExitCode);
                    failed?.Invoke("no program opened the link");
                }
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogWarning("Could not open a link: {Reason}", e.Message);
            failed?.Invoke(e.Message);
        }
    }
}
