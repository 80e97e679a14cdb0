using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// Files shipped beside the executable, such as "JsonMaps/lvl7.json", read whole and blocking.
/// A missing file, or a path that would leave the base folder, reads as null.
/// </summary>
public sealed class PackagedFiles
{
    private readonly string _base;
    private readonly ILogger _log;

    /// <param name="baseFolder">Where the files are; the executable's folder when null.</param>
    public PackagedFiles(string? baseFolder = null, ILogger? logger = null)
    {
        _base = Path.GetFullPath(baseFolder ?? AppContext.BaseDirectory);
        _log = logger ?? NullLogger.Instance;
    }

    public string BaseFolder => _base;

    /// <summary>The file's text (UTF-8, a byte-order mark honoured), or null.</summary>
    public string? ReadText(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full is null) return null;
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMissing(relativePath, e);
            return null;
        }
    }

    /// <summary>The file's bytes, or null.</summary>
    public byte[]? ReadBytes(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full is null) return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMissing(relativePath, e);
            return null;
        }
    }

    public bool Exists(string relativePath) => Resolve(relativePath) is { } full && File.Exists(full);

    /// <summary>The full path inside the base folder, or null when the path is not a plain relative one.</summary>
    internal string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0'))
        {
            return Refuse(relativePath);
        }
        // Level names may come from saved data; accept either separator but no way out of the folder.
        var normal = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(normal) || normal.StartsWith('/') || normal.Contains(':'))
        {
            return Refuse(relativePath);
        }
        foreach (var part in normal.Split('/'))
        {
            if (part is "" or "." or "..") return Refuse(relativePath);
        }
        var full = Path.GetFullPath(Path.Combine(_base, normal));
        var root = Path.EndsInDirectorySeparator(_base) ? _base : _base + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : Refuse(relativePath);
    }

    private string? Refuse(string? relativePath)
    {
        _log.LogWarning("Packaged files: refused the path {Path}", relativePath);
        return null;
    }

    private void LogMissing(string relativePath, Exception e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _log.LogDebug("Packaged files: no file {Path}", relativePath);
        }
        else
        {
            _log.LogWarning(e, "Packaged files: could not read {Path}", relativePath);
        }
    }
}
