using System.Collections.Concurrent;

namespace Quaddle.Engine.Services;

/// <summary>
/// Hands a link to the system (browser, mail program). The desktop supplies the real one; it must
/// open the link without a shell and only when <see cref="IsOpenable"/> accepts it.
/// </summary>
public interface IUrlOpener
{
    /// <param name="failed">Called, on any thread, with the reason when the system has nothing that opens the link.</param>
    void Open(string url, Action<string>? failed = null);

    /// <summary>An absolute http, https or mailto link with no control characters.</summary>
    static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);
    }
}

/// <summary>Keeps the links it is asked to open, for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly ConcurrentQueue<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened.ToArray();

    /// <summary>When set, every link fails with this reason, as on a machine with no program for it.</summary>
    public string? failWith { get; set; }

    public void Open(string url, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        _opened.Enqueue(url);
        if (failWith is { } reason)
        {
            failed?.Invoke(reason);
        }
    }
}
