using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Desktop;

/// <summary>
/// When the game dies of an exception: a crash-TIME.txt in the data folder with the version, the platform, the
/// exception and the last lines of this run's log, and one line on standard error that says where it is. The next
/// start finds the newest report the player has not answered and the main menu offers to open its folder.
/// </summary>
internal static partial class CrashReport
{
    public const string Prefix = "crash-";
    public const int LogLines = 40;

    private static string? _armedFolder;
    private static int _reported;

    /// <summary>The log line every run starts with; the report takes the log from the last one of these.</summary>
    public static string StartLine => $"Starting {GameVersion.Line} on {AppVersion.Platform}";

    /// <summary>From now on an exception that ends the process on any thread leaves a report in <paramref name="folder"/>.</summary>
    public static void Arm(string folder)
    {
        if (Interlocked.Exchange(ref _armedFolder, folder) is null)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (e.ExceptionObject is Exception ex && Report(ex) is { } path)
                {
                    Console.Error.WriteLine($"quaddle: the game stopped on an error; a crash report is in {path}");
                }
            };
        }
    }

    /// <summary>Writes the report (once per process); its path, or null when there was nowhere to write it.</summary>
    public static string? Report(Exception e)
    {
        var folder = _armedFolder;
        if (folder is null || Interlocked.Exchange(ref _reported, 1) == 1)
        {
            return null;
        }

        try
        {
            return Write(folder, e, DateTimeOffset.UtcNow);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quaddle: the game stopped on an error, and its crash report could not be written: {failure.Message}");
            return null;
        }
    }

    /// <summary>
    /// After a crash the process ends within <paramref name="limit"/> even when shutting down hangs (a window, the
    /// embedded server or a worker that no longer answers): a stopped game must not linger.
    /// </summary>
    public static void EndWithin(TimeSpan limit)
    {
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(limit);
            Console.Error.WriteLine("quaddle: shutting down after the error took too long; stopping now");
            Environment.Exit(1);
        })
        {
            IsBackground = true,
            Name = "crash exit",
        };
        watchdog.Start();
    }

    public static string Write(string folder, Exception e, DateTimeOffset when)
    {
        var tail = LastRunLines(Path.Combine(folder, GameLog.FileName), LogLines);
        var name = FileName(when);
        var path = Path.Combine(folder, name);
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + i + ".txt");
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new StreamWriter(path, new UTF8Encoding(false), options))
        {
            file.Write(Compose(e, tail, when));
        }

        return path;
    }

    /// <summary>"crash-20261223-181502-042.txt" (UTC, to the millisecond): sorts by time and is a valid name everywhere.</summary>
    public static string FileName(DateTimeOffset when) =>
        Prefix + when.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";

    public static string Compose(Exception e, IEnumerable<string> logTail, DateTimeOffset when)
    {
        var s = new StringBuilder();
        s.AppendLine(GameVersion.Line);
        s.AppendLine("Platform: " + AppVersion.Platform);
        s.AppendLine("Time: " + when.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        s.AppendLine();
        s.AppendLine("Exception:");
        s.AppendLine(Scrub(e.ToString()));
        s.AppendLine();
        s.AppendLine("Last log lines:");
        foreach (var line in logTail)
        {
            s.AppendLine(Scrub(line));
        }

        return s.ToString();
    }

    /// <summary>
    /// Tokens and passwords never belong in a log or a message, but an exception can quote a request: whatever looks
    /// like a JWT, a bearer token or a secret-named value is replaced, so the report can be shared as it is.
    /// </summary>
    public static string Scrub(string text)
    {
        text = JwtLike().Replace(text, "[token]");
        text = BearerValue().Replace(text, "$1[token]");
        return SecretValue().Replace(text, "$1[hidden]");
    }

    /// <summary>The last <paramref name="max"/> lines of the log since this run's start line (all of them when none is found).</summary>
    public static IReadOnlyList<string> LastRunLines(string logPath, int max)
    {
        string[] lines;
        try
        {
            using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            lines = reader.ReadToEnd().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        var start = Array.FindLastIndex(lines, l => l.Contains(StartLine, StringComparison.Ordinal));
        var from = Math.Max(Math.Max(start, 0), lines.Length - max);
        return lines[from..];
    }

    /// <summary>The newest report in <paramref name="folder"/> that sorts after <paramref name="answered"/> (the file name the player last answered).</summary>
    public static string? Unanswered(string folder, string answered)
    {
        try
        {
            var newest = Directory.EnumerateFiles(folder, Prefix + "*.txt")
                .Select(Path.GetFileName)
                .OfType<string>()
                .Where(n => string.CompareOrdinal(n, answered) > 0)
                .Max(StringComparer.Ordinal);
            return newest is null ? null : Path.Combine(folder, newest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Hands the newest unanswered report, and a way to open its folder, to the main menu's notice.</summary>
    public static void OfferUnanswered(GameRun run, string folder)
    {
        run.pendingCrashReport = Unanswered(folder, run.Settings.GetString(Quaddle.Screens.CrashNotice.AnsweredKey));
        run.openCrashFolder = () => OpenFolder(folder, run.Log);
    }

    /// <summary>Shows the data folder in the system's file manager; the path is ours, handed over as one argument.</summary>
    private static void OpenFolder(string folder, ILogger log)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(folder);
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("Could not open the data folder: {Reason}", e.Message);
        }
    }

    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]*")]
    private static partial Regex JwtLike();

    [GeneratedRegex(@"(?i)(bearer\s+)[A-Za-z0-9._~+/=-]+")]
    private static partial Regex BearerValue();

    [GeneratedRegex(@"(?i)(""?(?:password|secret|token|refreshToken|idToken|accessToken|deviceSecret)""?\s*[:=]\s*""?)[^""\s,}&]+")]
    private static partial Regex SecretValue();
}
