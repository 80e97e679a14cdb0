using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;
using Microsoft.Win32;
using Quaddle.Online;

namespace Quaddle.Desktop.Links;

/// <summary>
/// On Windows the game registers its link scheme itself, for the current user only (no administrator needed):
/// HKCU\Software\Classes\quaddle opens this executable with the link. It writes only when the entry is missing or
/// names another executable (the game was moved).
/// </summary>
internal static class WindowsLinkRegistration
{
    public const string ClassesKey = @"Software\Classes\" + LevelLink.Scheme;

    /// <summary>The command the system runs for a link: this executable, the link as its one argument.</summary>
    public static string Command(string executable) => "\"" + executable + "\" \"%1\"";

    /// <summary>Registers the scheme on Windows; elsewhere does nothing and answers false.</summary>
    public static bool EnsureRegistered(ILogger log)
    {
        // under "dotnet Quaddle.Desktop.dll" the process is dotnet itself, which cannot open a link alone
        if (!OperatingSystem.IsWindows() || Environment.ProcessPath is not { } exe
            || Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        try
        {
            return Register(exe, log);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or System.Security.SecurityException or IOException)
        {
            log.LogWarning("The quaddle: links could not be registered: {Reason}", e.Message);
            return false;
        }
    }

    [SupportedOSPlatform("windows")]
    private static bool Register(string exe, ILogger log)
    {
        var command = Command(exe);
        using (var existing = Registry.CurrentUser.OpenSubKey(ClassesKey + @"\shell\open\command"))
        {
            if (existing?.GetValue(null) as string == command)
            {
                return true;
            }
        }

        using var key = Registry.CurrentUser.CreateSubKey(ClassesKey);
        key.SetValue(null, "URL:Quaddle level link");
        key.SetValue("URL Protocol", "");
        using (var icon = key.CreateSubKey("DefaultIcon"))
        {
            icon.SetValue(null, "\"" + exe + "\",0");
        }

        using (var open = key.CreateSubKey(@"shell\open\command"))
        {
            open.SetValue(null, command);
        }

        log.LogInformation("Registered quaddle: links for this user");
        return true;
    }
}
