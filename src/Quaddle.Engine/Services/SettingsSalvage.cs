using System.Buffers.Binary;
using System.Text;

namespace Quaddle.Engine.Services;

/// <summary>One row read back from a damaged settings file.</summary>
internal readonly record struct SalvagedSetting(string Key, SettingKind Kind, object Value);

/// <summary>
/// Reads the rows of the settings table out of a settings file SQLite refuses to open, straight from its pages:
/// a header overwritten, pages damaged, a file cut short. The table is walked from its root when page 1 still
/// names it; when that walk meets pages it cannot read (or cannot start), every other table page of the file is
/// scanned for rows the walk did not reach. Rows whose shape is not a setting's are passed over. The committed
/// pages of a write-ahead log beside the file count over the file's own.
/// </summary>
internal static class SettingsSalvage
{
    private const byte InteriorTable = 0x05;
    private const byte LeafTable = 0x0D;
    private const int HeaderSize = 100;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    public static List<SalvagedSetting> Read(string path, string? walPath = null)
    {
        var file = File.ReadAllBytes(path);
        var wal = walPath is not null && File.Exists(walPath) ? File.ReadAllBytes(walPath) : null;
        var headerOk = file.Length >= HeaderSize && file.AsSpan(0, Magic.Length).SequenceEqual(Magic);
        var pageSize = (headerOk ? HeaderPageSize(file) : null) ?? WalPageSize(wal) ?? GuessPageSize(file);
        // a damaged reserved-space byte could leave less room than any real page has: take none then
        var reserved = headerOk && pageSize - file[20] >= 480 ? file[20] : 0;
        var pages = new PageImages(file, pageSize, wal);
        var reader = new RowReader(pages, pageSize - reserved);

        var found = new Dictionary<string, SalvagedSetting>(StringComparer.Ordinal);
        var walked = new HashSet<uint>();
        var complete = reader.SettingsRoot() is { } root && reader.Walk(root, walked, found);
        if (!complete)
        {
            // pages the walk could not reach may still hold rows; a freed page's stale rows are passed over
            var free = headerOk ? reader.FreePages(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32))) : new HashSet<uint>();
            for (uint n = 2; n <= pages.Count; n++)
            {
                if (!walked.Contains(n) && !free.Contains(n))
                {
                    reader.Leaf(n, found, overwrite: false);
                }
            }
        }

        return found.Values.ToList();
    }

    private static int? HeaderPageSize(byte[] file)
    {
        var raw = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        var size = raw == 1 ? 65536 : raw;
        return IsPageSize(size) ? size : null;
    }

    private static int? WalPageSize(byte[]? wal)
    {
        if (wal is null || wal.Length < 32)
        {
            return null;
        }

        var size = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
        return IsPageSize(size) ? size : null;
    }

    private static bool IsPageSize(int size) => size is >= 512 and <= 65536 && (size & (size - 1)) == 0;

    /// <summary>
    /// Without a header: the smallest page size under which page 1's schema reads and names a table page as the
    /// settings table's root. Smaller sizes cut page 1 short of its cells, which sit at its end; else the usual size.
    /// </summary>
    private static int GuessPageSize(byte[] file)
    {
        for (var size = 512; size <= 65536; size *= 2)
        {
            var pages = new PageImages(file, size, null);
            if (new RowReader(pages, size).SettingsRoot() is { } root && LooksLikeTablePage(pages[root], 0))
            {
                return size;
            }
        }

        return 4096;
    }

    private static bool LooksLikeTablePage(ReadOnlySpan<byte> page, int at)
    {
        if (page.Length < at + 12 || page[at] is not (LeafTable or InteriorTable))
        {
            return false;
        }

        var headerEnd = at + (page[at] == LeafTable ? 8 : 12);
        int cells = BinaryPrimitives.ReadUInt16BigEndian(page[(at + 3)..]);
        int content = BinaryPrimitives.ReadUInt16BigEndian(page[(at + 5)..]);
        content = content == 0 ? 65536 : content;
        if (headerEnd + (2 * cells) > page.Length || content > page.Length || (cells > 0 && content < headerEnd + (2 * cells)))
        {
            return false;
        }

        for (var i = 0; i < cells; i++)
        {
            int p = BinaryPrimitives.ReadUInt16BigEndian(page[(headerEnd + (2 * i))..]);
            if (p < content || p >= page.Length)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The file's pages by number (from 1), with the log's committed frames laid over them.</summary>
    private sealed class PageImages
    {
        private readonly byte[] _file;
        private readonly int _size;
        private readonly Dictionary<uint, byte[]> _logged = new();

        public PageImages(byte[] file, int size, byte[]? wal)
        {
            _file = file;
            _size = size;
            Count = (uint)(file.Length / size);
            if (wal is not null)
            {
                ReadLog(wal);
            }
        }

        public uint Count { get; private set; }

        public ReadOnlySpan<byte> this[uint n]
        {
            get
            {
                if (_logged.TryGetValue(n, out var page))
                {
                    return page;
                }

                var start = (long)(n - 1) * _size;
                return n == 0 || start + _size > _file.Length ? ReadOnlySpan<byte>.Empty : _file.AsSpan((int)start, _size);
            }
        }

        private void ReadLog(byte[] wal)
        {
            if (wal.Length < 32 || BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8)) != _size)
            {
                return;
            }

            var salt = wal.AsSpan(16, 8).ToArray();
            var pending = new Dictionary<uint, byte[]>();
            for (var at = 32; at + 24 + _size <= wal.Length; at += 24 + _size)
            {
                if (!wal.AsSpan(at + 8, 8).SequenceEqual(salt))
                {
                    break;
                }

                var n = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(at));
                pending[n] = wal.AsSpan(at + 24, _size).ToArray();
                // only frames up to a commit belong to a finished write
                if (BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(at + 4)) != 0)
                {
                    foreach (var (k, v) in pending)
                    {
                        _logged[k] = v;
                        Count = Math.Max(Count, k);
                    }

                    pending.Clear();
                }
            }
        }
    }

    private sealed class RowReader(PageImages pages, int usable)
    {
        /// <summary>The root page of the settings table as page 1's schema names it, or null.</summary>
        public uint? SettingsRoot()
        {
            uint? root = null;
            ForEachLeafCell(1, HeaderSize, (rowid, payload) =>
            {
                var values = Record(payload);
                if (values is { Count: >= 4 } && values[0] as string == "table" && values[1] as string == "settings" && values[3] is long r && r > 0)
                {
                    root = (uint)r;
                }
            });
            return root;
        }

        /// <summary>Collects the rows under page n; false when some page of the tree could not be read.</summary>
        public bool Walk(uint n, HashSet<uint> visited, Dictionary<string, SalvagedSetting> found)
        {
            if (!visited.Add(n))
            {
                return false;
            }

            var page = pages[n];
            if (!LooksLikeTablePage(page, 0))
            {
                return false;
            }

            if (page[0] == LeafTable)
            {
                return Leaf(n, found, overwrite: true);
            }

            var complete = true;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(page[3..]);
            for (var i = 0; i < cells; i++)
            {
                int p = BinaryPrimitives.ReadUInt16BigEndian(page[(12 + (2 * i))..]);
                if (p + 4 > page.Length)
                {
                    complete = false;
                    continue;
                }

                complete &= Walk(BinaryPrimitives.ReadUInt32BigEndian(page[p..]), visited, found);
            }

            return Walk(BinaryPrimitives.ReadUInt32BigEndian(page[8..]), visited, found) && complete;
        }

        /// <summary>The settings rows of a table leaf page; false when the page or one of its rows could not be read.</summary>
        public bool Leaf(uint n, Dictionary<string, SalvagedSetting> found, bool overwrite)
        {
            var page = pages[n];
            if (!LooksLikeTablePage(page, 0) || page[0] != LeafTable)
            {
                return false;
            }

            var whole = ForEachLeafCell(n, 0, (_, payload) =>
            {
                if (AsSetting(Record(payload)) is { } s && (overwrite || !found.ContainsKey(s.Key)))
                {
                    found[s.Key] = s;
                }
            });
            return whole;
        }

        /// <summary>The page numbers on the free list, so that rows left on freed pages do not come back.</summary>
        public HashSet<uint> FreePages(uint trunk)
        {
            var free = new HashSet<uint>();
            while (trunk != 0 && free.Add(trunk))
            {
                var page = pages[trunk];
                if (page.Length < 8)
                {
                    break;
                }

                var leaves = BinaryPrimitives.ReadUInt32BigEndian(page[4..]);
                for (var i = 0; i < leaves && 8 + (4 * (i + 1)) <= page.Length; i++)
                {
                    free.Add(BinaryPrimitives.ReadUInt32BigEndian(page[(8 + (4 * i))..]));
                }

                trunk = BinaryPrimitives.ReadUInt32BigEndian(page);
            }

            return free;
        }

        private static SalvagedSetting? AsSetting(List<object?>? values)
        {
            if (values is not { Count: 3 } || values[0] is not string key || SettingKindNames.Parse(values[1] as string) is not { } kind)
            {
                return null;
            }

            return (kind, values[2]) switch
            {
                (SettingKind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => new SalvagedSetting(key, kind, l),
                (SettingKind.Float, double or long) => new SalvagedSetting(key, kind, values[2]!),
                // NaN is kept as NULL
                (SettingKind.Float, null) => new SalvagedSetting(key, kind, DBNull.Value),
                (SettingKind.String, string s) => new SalvagedSetting(key, kind, s),
                _ => null,
            };
        }

        /// <summary>Calls back with each cell's rowid and whole payload; false when a cell could not be read.</summary>
        private bool ForEachLeafCell(uint n, int at, Action<long, byte[]> onCell)
        {
            var page = pages[n];
            if (!LooksLikeTablePage(page, at) || page[at] != LeafTable)
            {
                return false;
            }

            var whole = true;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(page[(at + 3)..]);
            for (var i = 0; i < cells; i++)
            {
                int p = BinaryPrimitives.ReadUInt16BigEndian(page[(at + 8 + (2 * i))..]);
                if (Payload(page, p) is { } cell)
                {
                    onCell(cell.Rowid, cell.Bytes);
                }
                else
                {
                    whole = false;
                }
            }

            return whole;
        }

        private (long Rowid, byte[] Bytes)? Payload(ReadOnlySpan<byte> page, int p)
        {
            if (!Varint(page, ref p, out var size) || !Varint(page, ref p, out var rowid) || size < 0 || size > 1 << 30)
            {
                return null;
            }

            var total = (int)size;
            if (usable < 480)
            {
                return null;
            }

            var x = usable - 35;
            var local = total;
            if (total > x)
            {
                var m = ((usable - 12) * 32 / 255) - 23;
                var k = m + ((total - m) % (usable - 4));
                local = k <= x ? k : m;
            }

            if (p + local > page.Length || (local < total && p + local + 4 > page.Length))
            {
                return null;
            }

            var bytes = new byte[total];
            page.Slice(p, local).CopyTo(bytes);
            var filled = local;
            if (filled < total)
            {
                // the rest of a long value runs on through a chain of overflow pages
                var next = BinaryPrimitives.ReadUInt32BigEndian(page[(p + local)..]);
                var seen = new HashSet<uint>();
                while (filled < total)
                {
                    var o = pages[next];
                    if (next == 0 || !seen.Add(next) || o.Length < 4)
                    {
                        return null;
                    }

                    var take = Math.Min(total - filled, usable - 4);
                    o.Slice(4, take).CopyTo(bytes.AsSpan(filled));
                    filled += take;
                    next = BinaryPrimitives.ReadUInt32BigEndian(o);
                }
            }

            return (rowid, bytes);
        }

        /// <summary>The values of a record, or null when it is not well formed.</summary>
        private static List<object?>? Record(byte[] payload)
        {
            var p = 0;
            if (!Varint(payload, ref p, out var headerSize) || headerSize > payload.Length || headerSize < p)
            {
                return null;
            }

            var types = new List<long>();
            while (p < headerSize)
            {
                if (!Varint(payload, ref p, out var t))
                {
                    return null;
                }

                types.Add(t);
            }

            var at = (int)headerSize;
            var values = new List<object?>(types.Count);
            foreach (var t in types)
            {
                var size = t switch { 0 or 8 or 9 => 0, 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 or 7 => 8, >= 12 => (t - 12) / 2, _ => -1L };
                if (size < 0 || size > payload.Length - at)
                {
                    return null;
                }

                var n = (int)size;

                var span = payload.AsSpan(at, n);
                values.Add(t switch
                {
                    0 => null,
                    8 => 0L,
                    9 => 1L,
                    7 => BinaryPrimitives.ReadDoubleBigEndian(span),
                    >= 1 and <= 6 => SignedInteger(span),
                    _ when t >= 13 && t % 2 == 1 => DecodeText(span),
                    _ => span.ToArray(),
                });
                at += n;
            }

            return values;
        }

        private static object? DecodeText(ReadOnlySpan<byte> span)
        {
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
            }
            catch (DecoderFallbackException)
            {
                // a damaged text is not handed back as some other text
                return null;
            }
        }

        private static long SignedInteger(ReadOnlySpan<byte> span)
        {
            long v = (sbyte)span[0];
            for (var i = 1; i < span.Length; i++)
            {
                v = (v << 8) | span[i];
            }

            return v;
        }

        private static bool Varint(ReadOnlySpan<byte> data, ref int p, out long value)
        {
            value = 0;
            for (var i = 0; i < 9; i++)
            {
                if (p >= data.Length)
                {
                    return false;
                }

                var b = data[p++];
                if (i == 8)
                {
                    value = (value << 8) | b;
                    return true;
                }

                value = (value << 7) | (long)(b & 0x7F);
                if ((b & 0x80) == 0)
                {
                    return true;
                }
            }

            return true;
        }
    }
}
