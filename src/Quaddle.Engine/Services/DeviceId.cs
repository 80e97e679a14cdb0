using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// This machine's id for the game: 32 random hex digits, made on first use and kept in the data
/// folder (owner-only on Unix) so it stays the same across runs.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";
    public const int Length = 32;

    public static string LoadOrCreate(string dataFolder, ILogger? logger = null)
    {
        var log = logger ?? NullLogger.Instance;
        var path = Path.Combine(dataFolder, FileName);
        DataFolder.Create(dataFolder);

        var existing = TryRead(path);
        if (existing is not null)
        {
            KeepPrivate(path);
            return existing;
        }

        // Two game processes may start together: one makes the id under a lock, the other then reads it.
        using var held = Lock(path + ".lock");
        existing = TryRead(path);
        if (existing is not null) return existing;
        if (File.Exists(path))
        {
            log.LogWarning("Device id: {Path} does not hold an id; making a new one", path);
        }

        return Write(path);
    }

    /// <summary>Replaces the kept id with a new one: this machine becomes a new device for the game.</summary>
    public static string Renew(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        DataFolder.Create(dataFolder);
        using var held = Lock(path + ".lock");
        return Write(path);
    }

    private static string Write(string path)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));
        // Write a private temp file and rename it into place, so a reader never sees half an id.
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return id;
    }

    private static FileStream Lock(string lockPath)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive lock on the file, which other processes respect.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another user's folder given with --data-dir); the id still works.
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == Length && text.All(Uri.IsHexDigit) ? text.ToLowerInvariant() : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }
}
