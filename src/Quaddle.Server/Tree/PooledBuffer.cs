using System.Buffers;

namespace Quaddle.Server.Tree;

/// <summary>
/// A growing byte buffer on arrays rented from the shared pool, given back when disposed: answers are made in it
/// many thousands of times a second, and a fresh array each time (a large-object one past 85 KB) would keep the
/// collector busy.
/// </summary>
public sealed class PooledBuffer(int initialBytes) : IBufferWriter<byte>, IDisposable
{
    private byte[] _array = ArrayPool<byte>.Shared.Rent(Math.Max(initialBytes, 256));
    private int _written;

    /// <summary>A buffer holding <paramref name="text"/> in UTF-8.</summary>
    public static PooledBuffer Utf8Of(string text)
    {
        var buffer = new PooledBuffer(System.Text.Encoding.UTF8.GetByteCount(text));
        buffer.Advance(System.Text.Encoding.UTF8.GetBytes(text, buffer.GetSpan(buffer._array.Length)));
        return buffer;
    }

    public ReadOnlySpan<byte> WrittenSpan => _array.AsSpan(0, _written);

    public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, _written);

    public int WrittenCount => _written;

    public void Clear() => _written = 0;

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0) => Reserve(sizeHint).AsMemory(_written);

    public Span<byte> GetSpan(int sizeHint = 0) => Reserve(sizeHint).AsSpan(_written);

    /// <summary>Appends a copy of <paramref name="bytes"/>.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        _written += bytes.Length;
    }

    private byte[] Reserve(int sizeHint)
    {
        var needed = _written + Math.Max(sizeHint, 1);
        if (needed > _array.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _array.Length * 2));
            _array.AsSpan(0, _written).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_array);
            _array = larger;
        }
        return _array;
    }

    public void Dispose()
    {
        var array = _array;
        _array = [];
        _written = 0;
        if (array.Length > 0)
            ArrayPool<byte>.Shared.Return(array);
    }
}
