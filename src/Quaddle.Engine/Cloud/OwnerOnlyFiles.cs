/*
 * Keeps small texts whole on disk: Write fills a temporary file and renames it over the target,
 * while Read returns null if none exists.
 */
namespace Quaddle.Engine.Cloud;

/// <summary>Small files only this user may read: the session and the device secret.</summary>
internal static class OwnerOnlyFiles
{
    public static string? Read(string file) => File.Exists(file) ? File.ReadAllText(file) : null;

    /// <summary>Replaces the file atomically with owner-only permissions.</summary>
    public static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Beside the target, so the move is a rename within one file system.
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the text never sits under wider permissions; Windows rejects this
        // option.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            // Reaches the disk before the rename exposes it.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
    }

    public static void Delete(string file)
    {
        if (File.Exists(file))
            File.Delete(file);
    }
}
