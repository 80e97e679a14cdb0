using System.Buffers;

namespace Quaddle.Server.Tree;

/// <summary>
/// The rows of a short ordered answer, read newest first and kept as their UTF-8 bytes in one pooled buffer
/// until they go out in the other order.
/// </summary>
internal sealed class StagedRows(int expectedRows) : IDisposable
{
    private readonly PooledBuffer _bytes = new(expectedRows * 1024);
    private int[] _ends = ArrayPool<int>.Shared.Rent(Math.Max(expectedRows, 1) * 2);

    public int Count { get; private set; }

    /// <summary>How many bytes the rows hold in all.</summary>
    public int Bytes => _bytes.WrittenCount;

    public void Add(ReadOnlySpan<byte> key, ReadOnlySpan<byte> json)
    {
        if ((Count + 1) * 2 > _ends.Length)
        {
            var larger = ArrayPool<int>.Shared.Rent(_ends.Length * 2);
            _ends.AsSpan(0, Count * 2).CopyTo(larger);
            ArrayPool<int>.Shared.Return(_ends);
            _ends = larger;
        }
        _bytes.Write(key);
        _ends[Count * 2] = _bytes.WrittenCount;
        _bytes.Write(json);
        _ends[Count * 2 + 1] = _bytes.WrittenCount;
        Count++;
    }

    /// <summary>Hands row <paramref name="i"/> to the answer.</summary>
    public Task AddTo(OrderedAnswerWriter answer, int i)
    {
        var start = i == 0 ? 0 : _ends[i * 2 - 1];
        var keyEnd = _ends[i * 2];
        var all = _bytes.WrittenSpan;
        return answer.AddAsync(all[start..keyEnd], all[keyEnd.._ends[i * 2 + 1]]);
    }

    public void Dispose()
    {
        _bytes.Dispose();
        ArrayPool<int>.Shared.Return(_ends);
        _ends = [];
    }
}
