namespace Quaddle.Server.Tests.Support;

/// <summary>The system's Chromium (Debian's package), found on PATH; the tests never download a browser.</summary>
public static class Chromium
{
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = System.IO.Path.Combine(folder, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        return null;
    }
}

/// <summary>A test that needs a real browser: skipped, with the way to get one, when there is no Chromium on PATH.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Path is null)
            Skip = "No Chromium on PATH (apt-get install -y chromium; .ci/run installs it).";
    }
}
