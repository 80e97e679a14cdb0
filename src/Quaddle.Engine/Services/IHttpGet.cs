namespace Quaddle.Engine.Services;

/// <summary>A blocking HTTP GET that reads only the start of the body.</summary>
public interface IHttpGet
{
    /// <summary>
    /// GETs <paramref name="url"/> and returns at most <paramref name="maxChars"/> characters of the body
    /// when the status is 200 to 298; "" for any other status and for every failure. Blocks the
    /// calling thread for no longer than <paramref name="timeout"/>.
    /// </summary>
    string GetStart(string url, int maxChars, TimeSpan timeout);
}

/// <summary>No network: every request fails. For headless runs and tests.</summary>
public sealed class OfflineHttpGet : IHttpGet
{
    public string GetStart(string url, int maxChars, TimeSpan timeout) => "";
}
