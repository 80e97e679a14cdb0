using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Quaddle.Server.Hosting;

/// <summary>
/// The committed pages of a SQLite write-ahead log, newest copy of each: what SQLite itself reads in place of the
/// main file's pages. A frame counts only with the log's salts and an unbroken running checksum up to it, and
/// only up to the last frame that ends a transaction.
/// </summary>
internal sealed class WalFrames : IDisposable
{
    private const int HeaderSize = 32, FrameHeaderSize = 24;

    private readonly SafeFileHandle _log;
    private readonly Dictionary<long, long> _newest;

    private WalFrames(SafeFileHandle log, int pageSize, Dictionary<long, long> newest, long pagesAfterCommit)
    {
        _log = log;
        PageSize = pageSize;
        _newest = newest;
        PagesAfterCommit = pagesAfterCommit;
    }

    public int PageSize { get; }

    /// <summary>The database's size in pages after the last committed transaction in the log.</summary>
    public long PagesAfterCommit { get; }

    public long HighestPage => _newest.Count == 0 ? 0 : _newest.Keys.Max();

    /// <summary>The log's committed frames; null when there is no log or nothing in it is committed.</summary>
    public static WalFrames? Open(string logFile)
    {
        if (!File.Exists(logFile))
            return null;
        var log = File.OpenHandle(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[HeaderSize];
        var magic = RandomAccess.Read(log, header, 0) == HeaderSize ? BinaryPrimitives.ReadUInt32BigEndian(header) : 0;
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (magic is not (0x377f0682 or 0x377f0683) || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
        {
            log.Dispose();
            return null;
        }
        var bigEndian = magic == 0x377f0683;
        uint s0 = 0, s1 = 0;
        Checksum(header.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28)))
        {
            log.Dispose();
            return null;
        }
        var committed = new Dictionary<long, long>();
        var pending = new Dictionary<long, long>();
        long pagesAfterCommit = 0;
        var frame = new byte[FrameHeaderSize + pageSize];
        for (long at = HeaderSize; RandomAccess.Read(log, frame, at) == frame.Length; at += frame.Length)
        {
            // a frame of an earlier generation of the log (other salts), or one half written, ends it
            if (!frame.AsSpan(8, 8).SequenceEqual(header.AsSpan(16, 8)))
                break;
            Checksum(frame.AsSpan(0, 8), bigEndian, ref s0, ref s1);
            Checksum(frame.AsSpan(FrameHeaderSize), bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(16)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(20)))
                break;
            pending[BinaryPrimitives.ReadUInt32BigEndian(frame)] = at + FrameHeaderSize;
            var sizeAfter = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(4));
            if (sizeAfter == 0)
                continue;
            foreach (var (page, offset) in pending)
                committed[page] = offset;
            pending.Clear();
            pagesAfterCommit = sizeAfter;
        }
        if (committed.Count == 0)
        {
            log.Dispose();
            return null;
        }
        return new WalFrames(log, pageSize, committed, pagesAfterCommit);
    }

    /// <summary>Reads the newest committed copy of a page into <paramref name="page"/>; false when the log has none.</summary>
    public bool TryRead(long number, Span<byte> page) =>
        number <= PagesAfterCommit && _newest.TryGetValue(number, out var offset) && RandomAccess.Read(_log, page, offset) == page.Length;

    /// <summary>SQLite's running checksum of the log, over pairs of 32-bit words in the log's byte order.</summary>
    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
    }

    public void Dispose() => _log.Dispose();
}
