using System.Globalization;

namespace Quaddle.Server.Hosting;

/// <summary>The process's soft limit on open files, which every connection, the database and its readers share.</summary>
internal static class OpenFileLimit
{
    /// <summary>Files kept free for the database, its pooled readers, logs and the runtime itself.</summary>
    public const int Reserve = 256;

    /// <summary>The soft limit, or null where it cannot be read (then only the setting bounds connections).</summary>
    public static long? Soft()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
                return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The connection limit to use: the setting, lowered to leave <see cref="Reserve"/> files free.</summary>
    public static int ConnectionLimit(int setting, long? softLimit) =>
        softLimit is { } soft ? (int)Math.Max(16, Math.Min(setting, soft - Reserve)) : setting;
}
