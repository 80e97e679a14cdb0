/*
 * Finds and creates the data folder and the files in it that other users of the machine must not
 * read. On Unix the permissions are set as a file or folder is created, so there is no moment at
 * which it is open to others; on Windows no mode is set. Existing files and folders are left as
 * they are.
 */
namespace Quaddle.Server;

/// <summary>The server's data folder and its owner-only files.</summary>
public static class DataFolder
{
    /// <summary>
    /// A directory needs the execute bit to be entered at all.
    /// </summary>
    private const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>$XDG_DATA_HOME/quaddle/server, else ~/.local/share/quaddle/server.</summary>
    public static string Default()
    {
        // An empty variable counts as unset.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quaddle", "server");
    }

    public static void EnsureDirectory(string dir)
    {
        if (Directory.Exists(dir))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, OwnerOnlyDirectory);
    }

    /// <summary>Creates an empty file readable by its owner only, unless it exists.</summary>
    public static void EnsureOwnerOnlyFile(string file)
    {
        if (File.Exists(file))
            return;
        // CreateNew fails if another process got there first, which the catch below accepts.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        try
        {
            using var _ = new FileStream(file, options);
        }
        catch (IOException) when (File.Exists(file))
        {
            // another process made it first
        }
    }

    /// <summary>Writes bytes to a new owner-only file, atomically (a temporary file renamed into place).</summary>
    public static void WriteOwnerOnly(string file, ReadOnlySpan<byte> content)
    {
        // The temporary file lies beside its target, so the move is a rename within one file
        // system.
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
            // The bytes must be on disk before the rename makes them visible under the final name.
            stream.Flush(flushToDisk: true);
        }
        // Throws IOException when the file already exists; SigningKey.Load relies on that to keep
        // the key of a concurrent start.
        File.Move(temp, file, overwrite: false);
    }
}
