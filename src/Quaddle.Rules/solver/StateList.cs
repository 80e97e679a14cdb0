using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>A list that grows by fixed blocks and never copies, so its size is what it holds give or take a block.</summary>
internal sealed class StateList<T>
    where T : unmanaged
{
    public const int BlockBits = 12;
    private const int BlockMask = (1 << BlockBits) - 1;
    private readonly List<T[]> _blocks = new();
    private T[] _tail = Array.Empty<T>();
    private int _used;

    public int Count { get; private set; }

    public long Bytes => (long)_blocks.Count * (1 << BlockBits) * Unsafe.SizeOf<T>();

    /// <summary>Bytes one more block takes.</summary>
    public static long BlockBytes => (1L << BlockBits) * Unsafe.SizeOf<T>();

    /// <summary>Whether the next item needs a new block.</summary>
    public bool Full => _used == _tail.Length;

    /// <summary>The block that holds item <paramref name="i"/>, for reading items in order without a look-up each.</summary>
    public T[] BlockOf(int i) => _blocks[i >> BlockBits];

    public T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _blocks[i >> BlockBits][i & BlockMask];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (_used == _tail.Length)
        {
            _tail = new T[1 << BlockBits];
            _blocks.Add(_tail);
            _used = 0;
        }

        _tail[_used++] = item;
        Count++;
    }
}
