using System.Collections.Concurrent;

namespace Quaddle.Server.Http;

/// <summary>
/// How many of something (connections, streams) each client address holds open, with a cap per address and one on
/// all of them together. The last <c>reserve</c> below that cap go only to addresses that hold none yet, so a few
/// addresses that fill the rest cannot shut everybody else out.
/// </summary>
internal sealed class AddressCounter(int maxPerAddress, int maxInAll = int.MaxValue, int reserve = 0)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
    private int _inAll;

    /// <summary>Counts one more for <paramref name="address"/>; false (and nothing counted) when it may not have another.</summary>
    public bool TryEnter(string address)
    {
        // counted first, so that two addresses entering at once cannot both take the last slot
        var inAll = Interlocked.Increment(ref _inAll);
        while (true)
        {
            var held = _open.TryGetValue(address, out var n) ? n : 0;
            if (held >= maxPerAddress || inAll > maxInAll || (held > 0 && inAll > maxInAll - reserve))
            {
                Interlocked.Decrement(ref _inAll);
                return false;
            }
            if (held > 0 ? _open.TryUpdate(address, n + 1, n) : _open.TryAdd(address, 1))
                return true;
        }
    }

    public void Exit(string address)
    {
        while (true)
        {
            var n = _open[address];
            if (n == 1 ? _open.TryRemove(new KeyValuePair<string, int>(address, 1)) : _open.TryUpdate(address, n - 1, n))
                break;
        }
        Interlocked.Decrement(ref _inAll);
    }
}
