using System.Security.Cryptography;

namespace Quaddle.Engine.Cloud;

/// <summary>
/// Keys for new children made on the client: 20 characters, the first 8 the time in milliseconds and the last 12 random,
/// in an alphabet whose ordinal order is its value order, so keys sort by creation time. Keys made within one millisecond
/// continue the previous tail plus one, so they still sort in the order they were made.
/// </summary>
public sealed class PushKeys
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int Length = 20;

    private readonly object _gate = new();
    private readonly Func<long> _nowMs;
    private readonly int[] _tail = new int[12];
    private long _lastMs = -1;

    public PushKeys(Func<long>? nowMs = null) => _nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    public static PushKeys Shared { get; } = new();

    public string Next()
    {
        lock (_gate)
        {
            var now = _nowMs();
            if (now <= _lastMs)
            {
                now = _lastMs; // a clock step back must not break the order
                var i = _tail.Length - 1;
                while (i >= 0 && _tail[i] == 63)
                    _tail[i--] = 0;
                if (i < 0)
                    now = ++_lastMs; // 64^12 keys in one millisecond: borrow the next one
                else
                    _tail[i]++;
            }
            else
            {
                var bytes = RandomNumberGenerator.GetBytes(_tail.Length);
                for (var i = 0; i < _tail.Length; i++)
                    _tail[i] = bytes[i] & 63;
            }
            _lastMs = now;
            var key = new char[Length];
            var t = now;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t & 63)];
                t >>= 6;
            }
            for (var i = 0; i < _tail.Length; i++)
                key[8 + i] = Alphabet[_tail[i]];
            return new string(key);
        }
    }
}
