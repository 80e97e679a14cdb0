using System.Reflection;

namespace Quaddle;

/// <summary>The game's version, as the build stamped it (VERSION file or release tag, then the commit).</summary>
public static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"0.1.0": what the player sees.</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>The first 7 characters of the commit the build came from, or "" when the build did not know it.</summary>
    public static string Commit { get; } = ShortCommit(Informational);

    /// <summary>"Quaddle 0.1.0 (abc1234)": for --version, the log and crash reports.</summary>
    public static string Line { get; } = Commit.Length == 0 ? $"Quaddle {Number}" : $"Quaddle {Number} ({Commit})";

    private static string ShortCommit(string informational)
    {
        var plus = informational.IndexOf('+');
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        return commit.Length > 7 ? commit[..7] : commit;
    }
}
