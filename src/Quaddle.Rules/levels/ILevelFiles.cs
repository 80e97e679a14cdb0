namespace Quaddle.Rules;

/// <summary>The packaged files the built-in levels are read from, by relative path ("JsonMaps/lvl7.json").</summary>
public interface ILevelFiles
{
    /// <summary>The whole file as text, or null when it is missing or cannot be read.</summary>
    string? ReadText(string path);

    bool Exists(string path);
}

/// <summary>
/// Level files in a folder on disk, such as the one beside the executable, for the bench, the tests and the server. It
/// reads the rules' own paths (<see cref="BuiltInLevels.FilePath"/>, the catalog) and is no reader for paths from outside.
/// </summary>
public sealed class FolderLevelFiles : ILevelFiles
{
    private readonly string _root;

    public FolderLevelFiles(string root) => this._root = Path.GetFullPath(root);

    public string? ReadText(string path)
    {
        try
        {
            return Exists(path) ? File.ReadAllText(Path.Combine(_root, path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Exists(string path) => File.Exists(Path.Combine(_root, path));
}
