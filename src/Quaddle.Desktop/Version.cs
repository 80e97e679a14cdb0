using System.CommandLine;
using System.CommandLine.Invocation;
using System.Runtime.InteropServices;

namespace Quaddle.Desktop;

/// <summary>What --version prints, and the platform named in the log's first line and in crash reports.</summary>
internal static class AppVersion
{
    /// <summary>"linux-x64, .NET 10.0.12, Debian GNU/Linux 12": enough to tell builds apart, nothing about the player.</summary>
    public static string Platform =>
        $"{RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription}";

    /// <summary>Makes the root command's --version print <see cref="GameVersion.Line"/> instead of the raw assembly version.</summary>
    public static void Replace(RootCommand root)
    {
        foreach (var option in root.Options)
        {
            if (option is VersionOption v)
            {
                v.Action = new Print();
            }
        }
    }

    private sealed class Print : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Line);
            return 0;
        }
    }
}
