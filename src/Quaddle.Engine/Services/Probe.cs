namespace Quaddle.Engine.Services;

/// <summary>The connectivity probe: a page is "up" when its start can be fetched and holds the marker.</summary>
public sealed class Probe(IHttpGet http)
{
    /// <summary>The marker must be within this many characters of the page's start.</summary>
    public const int MaxChars = 80;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// True when the page answers 200–298 with a non-empty start that contains <paramref name="marker"/>
    /// (ordinal comparison). Every failure is false. Blocks for at most <paramref name="timeout"/>.
    /// </summary>
    public bool IsUp(string url, string marker, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(marker);
        var start = http.GetStart(url, MaxChars, timeout);
        return start.Length > 0 && start.Contains(marker, StringComparison.Ordinal);
    }
}
