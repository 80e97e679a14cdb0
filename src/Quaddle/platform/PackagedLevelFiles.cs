using Quaddle.Engine.Services;

namespace Quaddle;

/// <summary>The rules read the built-in levels from the files packaged beside the executable.</summary>
public sealed class PackagedLevelFiles(PackagedFiles files) : ILevelFiles
{
    public string? ReadText(string path) => files.ReadText(path);

    public bool Exists(string path) => files.Exists(path);
}
