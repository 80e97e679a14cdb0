using System.Collections.Concurrent;

namespace Quaddle.Server.Http;

/// <summary>How many of something (connections, streams) each client address holds open, with a cap per address.</summary>
internal sealed class AddressCounter(int maxPerAddress)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>Counts one more for <paramref name="address"/>; false (and nothing counted) when it already holds the most.</summary>
    public bool TryEnter(string address)
    {
        while (true)
        {
            if (_open.TryGetValue(address, out var n))
            {
                if (n >= maxPerAddress)
                    return false;
                if (_open.TryUpdate(address, n + 1, n))
                    return true;
            }
            else if (_open.TryAdd(address, 1))
                return true;
        }
    }

    public void Exit(string address)
    {
        while (true)
        {
            var n = _open[address];
            if (n == 1 ? _open.TryRemove(new KeyValuePair<string, int>(address, 1)) : _open.TryUpdate(address, n - 1, n))
                return;
        }
    }
}
