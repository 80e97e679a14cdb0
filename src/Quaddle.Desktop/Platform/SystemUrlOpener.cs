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

    public void Open(string url)
    {
        if (!IUrlOpener.IsOpenable(url))
        {
            _log.LogWarning("Refused to open a link that is not http, https or mailto");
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

            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogWarning("Could not open a link: {Reason}", e.Message);
        }
    }
}
