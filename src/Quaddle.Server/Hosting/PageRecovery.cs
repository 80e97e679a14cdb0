using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quaddle.Server.Hosting;

/// <summary>
/// Reads rows straight from a damaged SQLite file's pages, for when its b-trees no longer lead to them: a file cut
/// short loses the upper pages of a tree (written late, so near the end) while most leaves, written early, are whole.
/// Every page that reads as a table leaf gives its rows; a page the tree of a table still reaches belongs to that
/// table, any other is told by the caller from its rows. Pages on the free list are left out (they hold removed rows).
/// Where the write-ahead log holds a committed copy of a page, that copy is read, as SQLite would.
/// </summary>
internal sealed class PageRecovery : IDisposable
{
    private const byte TableLeaf = 13, TableInterior = 5, IndexLeaf = 10, IndexInterior = 2;

    private readonly SafeFileHandle _file;
    private readonly WalFrames? _log;
    private readonly int _pageSize;
    private readonly int _usable;
    private readonly HashSet<long> _free = [];
    private readonly Dictionary<long, string> _owner = [];

    /// <summary>A row of a table leaf: its table when the table's tree reaches its page, its rowid and its values.</summary>
    public readonly record struct Row(string? Table, long RowId, object?[] Values);

    private PageRecovery(SafeFileHandle file, WalFrames? log, int pageSize, int usable, long pagesInFile, long pagesDeclared)
    {
        _file = file;
        _log = log;
        _pageSize = pageSize;
        _usable = usable;
        PagesInFile = pagesInFile;
        PagesDeclared = pagesDeclared;
    }

    /// <summary>The highest page the file or its log holds.</summary>
    public long PagesInFile { get; }

    /// <summary>Pages the file's header says it has (more than it holds when it was cut short).</summary>
    public long PagesDeclared { get; }

    /// <summary>Cells on leaf pages that could not be read whole (their rows are lost).</summary>
    public long UnreadableCells { get; private set; }

    /// <summary>Opens the file with its write-ahead log, if any; null when even the database's header cannot be read.</summary>
    public static PageRecovery? Open(string path)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var log = WalFrames.Open(path + "-wal");
        // the header is on the first page, whose newest copy may be in the log
        var header = new byte[100];
        var first = new byte[log?.PageSize ?? header.Length];
        var found = log?.TryRead(1, first) == true || RandomAccess.Read(file, first, 0) >= header.Length;
        first.AsSpan(0, header.Length).CopyTo(header);
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        if (pageSize == 1)
            pageSize = 65536;
        if (!found || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8) || pageSize < 512 || (pageSize & (pageSize - 1)) != 0
            || (log is not null && log.PageSize != pageSize))
        {
            file.Dispose();
            log?.Dispose();
            return null;
        }
        var held = Math.Max(RandomAccess.GetLength(file) / pageSize, Math.Min(log?.HighestPage ?? 0, log?.PagesAfterCommit ?? 0));
        var declared = (long)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        // the header's count holds only while the change counter and its copy agree
        if (declared == 0 || BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(92)))
            declared = held;
        var recovery = new PageRecovery(file, log, pageSize, pageSize - header[20], held, Math.Max(declared, held));
        recovery.ReadFreeList(BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(32)));
        return recovery;
    }

    /// <summary>Marks the pages the tree rooted at <paramref name="root"/> still reaches as <paramref name="table"/>'s.</summary>
    public void Walk(string table, long root)
    {
        var todo = new Stack<long>();
        var seen = new HashSet<long>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            var number = todo.Pop();
            if (!seen.Add(number) || Page(number) is not { } page)
                continue;
            var at = number == 1 ? 100 : 0;
            if (page[at] == TableLeaf)
                _owner[number] = table;
            else if (page[at] == TableInterior)
            {
                foreach (var cell in Cells(page, at, 12))
                    if (cell + 4 <= _usable)
                        todo.Push(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(cell)));
                todo.Push(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(at + 8)));
            }
        }
    }

    /// <summary>Every row on every table leaf page of the file, but those of free pages and the schema's own.</summary>
    public IEnumerable<Row> Rows()
    {
        for (long number = 2; number <= PagesInFile; number++)
        {
            if (_free.Contains(number) || Page(number) is not { } page || page[0] != TableLeaf)
                continue;
            _owner.TryGetValue(number, out var table);
            if (table == "sqlite_schema")
                continue;
            foreach (var cell in Cells(page, 0, 8))
            {
                var row = ReadTableCell(page, cell);
                if (row is { } found)
                    yield return found with { Table = table };
                else
                    UnreadableCells++;
            }
        }
    }

    /// <summary>
    /// The entries of every index page (leaf or inner) that hold exactly <paramref name="columns"/> values, the last
    /// the rowid: what an index still says a table held, also where the table's own pages are gone.
    /// </summary>
    public IEnumerable<object?[]> IndexEntries(int columns)
    {
        for (long number = 2; number <= PagesInFile; number++)
        {
            if (_free.Contains(number) || Page(number) is not { } page || page[0] is not (IndexLeaf or IndexInterior))
                continue;
            var inner = page[0] == IndexInterior;
            foreach (var cell in Cells(page, 0, inner ? 12 : 8))
            {
                var at = inner ? cell + 4 : cell;
                if (!TryVarint(page, ref at, out var size) || ReadPayload(page, at, size, index: true) is not { } payload
                    || Decode(payload) is not { } values || values.Length != columns)
                    continue;
                yield return values;
            }
        }
    }

    private byte[]? Page(long number)
    {
        if (number < 1 || number > PagesInFile)
            return null;
        var page = new byte[_pageSize];
        if (_log?.TryRead(number, page) == true)
            return page;
        return RandomAccess.Read(_file, page, (number - 1) * _pageSize) == _pageSize ? page : null;
    }

    private void ReadFreeList(long trunk)
    {
        // a chain that loops or leaves the file ends where it does
        while (trunk != 0 && _free.Add(trunk) && Page(trunk) is { } page)
        {
            var leaves = BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(4));
            if (leaves > (_usable - 8) / 4)
                return;
            for (var i = 0; i < leaves; i++)
                _free.Add(BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(8 + 4 * i)));
            trunk = BinaryPrimitives.ReadUInt32BigEndian(page);
        }
    }

    /// <summary>The offsets of a b-tree page's cells that lie inside the page; none when its header cannot be right.</summary>
    private List<int> Cells(byte[] page, int at, int headerSize)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(at + 3));
        var pointers = at + headerSize;
        var cells = new List<int>(count);
        if (pointers + 2 * count > _usable)
            return cells;
        for (var i = 0; i < count; i++)
        {
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(pointers + 2 * i));
            if (cell >= pointers + 2 * count && cell < _usable)
                cells.Add(cell);
        }
        return cells;
    }

    private Row? ReadTableCell(byte[] page, int at)
    {
        if (!TryVarint(page, ref at, out var size) || !TryVarint(page, ref at, out var rowId))
            return null;
        return ReadPayload(page, at, size, index: false) is { } payload && Decode(payload) is { } values ? new Row(null, rowId, values) : null;
    }

    /// <summary>A cell's payload: the part on its page and the rest along its overflow pages; null when any of it is missing.</summary>
    private byte[]? ReadPayload(byte[] page, int at, long size, bool index)
    {
        if (size < 0 || size > 1L << 30)
            return null;
        var most = index ? (_usable - 12) * 64 / 255 - 23 : _usable - 35;
        var least = (_usable - 12) * 32 / 255 - 23;
        long local = size;
        if (size > most)
        {
            var k = least + (size - least) % (_usable - 4);
            local = k <= most ? k : least;
        }
        if (at + local > _usable || (local < size && at + local + 4 > _usable))
            return null;
        var payload = new byte[size];
        page.AsSpan(at, (int)local).CopyTo(payload);
        var filled = (int)local;
        if (filled == size)
            return payload;
        var next = (long)BinaryPrimitives.ReadUInt32BigEndian(page.AsSpan(at + (int)local));
        var hops = 0L;
        while (filled < size)
        {
            if (++hops > PagesInFile || _free.Contains(next) || Page(next) is not { } overflow)
                return null;
            var part = (int)Math.Min(_usable - 4, size - filled);
            overflow.AsSpan(4, part).CopyTo(payload.AsSpan(filled));
            filled += part;
            next = BinaryPrimitives.ReadUInt32BigEndian(overflow);
        }
        return payload;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A record's values (null, long, double, text, bytes); null when it is not a sound record.</summary>
    private static object?[]? Decode(byte[] record)
    {
        var at = 0;
        if (!TryVarint(record, ref at, out var headerSize) || headerSize < 1 || headerSize > record.Length)
            return null;
        var types = new List<long>();
        while (at < headerSize)
        {
            if (!TryVarint(record, ref at, out var type) || type is 10 or 11)
                return null;
            types.Add(type);
        }
        if (at != headerSize)
            return null;
        var body = (int)headerSize;
        var values = new object?[types.Count];
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            var length = type switch
            {
                0 or 8 or 9 => 0,
                1 => 1,
                2 => 2,
                3 => 3,
                4 => 4,
                5 => 6,
                6 or 7 => 8,
                _ => (type - 12) / 2,
            };
            if (body + length > record.Length)
                return null;
            var span = record.AsSpan(body, (int)length);
            try
            {
                values[i] = type switch
                {
                    0 => null,
                    8 => 0L,
                    9 => 1L,
                    7 => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(span)),
                    <= 6 => SignedBigEndian(span),
                    _ when type % 2 == 0 => span.ToArray(),
                    _ => StrictUtf8.GetString(span),
                };
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
            body += (int)length;
        }
        return body == record.Length ? values : null;
    }

    private static long SignedBigEndian(ReadOnlySpan<byte> bytes)
    {
        long value = (sbyte)bytes[0];
        for (var i = 1; i < bytes.Length; i++)
            value = (value << 8) | bytes[i];
        return value;
    }

    /// <summary>SQLite's variable-length integer: up to nine bytes, seven bits each but the ninth's eight.</summary>
    private static bool TryVarint(ReadOnlySpan<byte> bytes, ref int at, out long value)
    {
        value = 0;
        for (var i = 0; i < 9; i++)
        {
            if (at >= bytes.Length)
                return false;
            var b = bytes[at++];
            if (i == 8)
            {
                value = (value << 8) | b;
                return true;
            }
            value = (value << 7) | (long)(b & 0x7f);
            if ((b & 0x80) == 0)
                return true;
        }
        return true;
    }

    public void Dispose()
    {
        _file.Dispose();
        _log?.Dispose();
    }
}
