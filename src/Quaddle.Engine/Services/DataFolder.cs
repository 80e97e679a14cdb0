namespace Quaddle.Engine.Services;

/// <summary>
/// The one folder that holds the player's data: settings, session, the embedded server's data, the log.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "quaddle";

    /// <summary>
    /// The folder to use: <paramref name="overridePath"/> (the --data-dir option) when given,
    /// else $XDG_DATA_HOME/quaddle, else ~/.local/share/quaddle. Nothing is created.
    /// </summary>
    /// <param name="getEnvironment">Reads an environment variable; the process's own when null.</param>
    /// <param name="home">The user's home folder; the system's answer when null.</param>
    public static string Resolve(string? overridePath, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);

        getEnvironment ??= Environment.GetEnvironmentVariable;
        // The XDG rules say a relative value is to be ignored.
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));
        }

        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
        {
            throw new InvalidOperationException("No home folder and no XDG_DATA_HOME: give the data folder with --data-dir.");
        }
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }

    /// <summary>Resolves the folder and creates it; folders made here are readable by the owner only on Unix.</summary>
    public static string Ensure(string? overridePath, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        var path = Resolve(overridePath, getEnvironment, home);
        Create(path);
        return path;
    }

    /// <summary>Creates the folder (owner-only on Unix) when it is missing; an existing folder keeps its mode.</summary>
    public static void Create(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
