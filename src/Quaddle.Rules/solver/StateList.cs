using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>A list that grows by fixed blocks and never copies, so its size is what it holds give or take a block.</summary>
internal sealed class StateList<T>
    where T : unmanaged
{
    public const int BlockBits = 12;
    private const int BlockMask = (1 << BlockBits) - 1;
    private readonly List<T[]> blocks = new();

    public int Count { get; private set; }

    public long Bytes => (long)blocks.Count * (1 << BlockBits) * Unsafe.SizeOf<T>();

    /// <summary>Bytes one more block takes.</summary>
    public static long BlockBytes => (1L << BlockBits) * Unsafe.SizeOf<T>();

    /// <summary>Whether the next item needs a new block.</summary>
    public bool Full => (Count & BlockMask) == 0 && (Count >> BlockBits) == blocks.Count;

    public T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => blocks[i >> BlockBits][i & BlockMask];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (Full)
        {
            blocks.Add(new T[1 << BlockBits]);
        }

        blocks[Count >> BlockBits][Count & BlockMask] = item;
        Count++;
    }
}
