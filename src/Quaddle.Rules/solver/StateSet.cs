using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>
/// The states a search has seen, as an open-addressing table of the packed states themselves (each stored plus
/// one, so 0 marks a free slot): a look-up reads one slot, and most often one cache line, instead of a slot and then
/// the state it points to. At most three quarters full, then twice as large.
/// </summary>
internal sealed class StateSet<T>
    where T : unmanaged, IBinaryInteger<T>
{
    private T[] _slots;
    private int _shift;
    private int _grow;

    public StateSet(int capacity = 1 << 10)
    {
        _slots = new T[capacity];
        _shift = 64 - BitOperations.Log2((uint)capacity);
        _grow = capacity / 4 * 3;
    }

    public int Count { get; private set; }

    public long Bytes => (long)_slots.Length * Unsafe.SizeOf<T>();

    /// <summary>Bytes the table would hold while it moves into one twice as large.</summary>
    public long BytesToGrow => Bytes * 3;

    /// <summary>Whether the table is as large as it gets (2^30 slots): it cannot grow again.</summary>
    public bool AtLargest => _slots.Length >= 1 << 30;

    /// <summary>Whether the next new state makes the table grow first.</summary>
    public bool Full => Count >= _grow;

    /// <summary>The slot where a state's look-up begins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>What the slot holds: read early, it brings the slot's line in while other work goes on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Peek(int slot) => _slots[slot];

    /// <summary>The slot of a state, or the bitwise complement of the free slot where it would go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(ulong key) => Find(key, Home(key));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(ulong key, int home)
    {
        var stored = T.CreateTruncating(key + 1);
        var s = _slots;
        var mask = s.Length - 1;
        var i = home;
        while (true)
        {
            var e = s[i];
            if (e == stored)
            {
                return i;
            }

            if (e == T.Zero)
            {
                return ~i;
            }

            i = (i + 1) & mask;
        }
    }

    /// <summary>Puts a state in the free slot <see cref="Find"/> gave for it (grown first if <see cref="Full"/>).</summary>
    public void AddAt(int free, ulong key)
    {
        if (Full)
        {
            Resize(_slots.Length * 2);
            free = Find(key);
        }

        _slots[~free] = T.CreateTruncating(key + 1);
        Count++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Resize(int size)
    {
        var old = _slots;
        _slots = new T[size];
        _shift = 64 - BitOperations.Log2((uint)size);
        _grow = size / 4 * 3;
        foreach (var e in old)
        {
            if (e != T.Zero)
            {
                _slots[~Find(ulong.CreateTruncating(e) - 1)] = e;
            }
        }
    }
}
