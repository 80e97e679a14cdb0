// Draws the game's icon (a block standing on a small floor of tiles) and writes it in the formats the
// platforms want: PNGs, Icon.bmp (the window icon MonoGame reads), quaddle.ico (Windows) and quaddle.icns (macOS).
// Run from the repository root: dotnet run build/icon/MakeIcon.cs
using System.IO.Compression;
using System.Text;

var outDir = args.Length > 0 ? args[0] : "src/Quaddle.Desktop/Icon";
Directory.CreateDirectory(outDir);
// The large drawing is made once and the smaller sizes are averaged from it, so shapes and
// proportions stay the same in the scaled copies. The 1024 entry is this very array, not a copy.
var big = Icon.Draw(1024);
var sizes = new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };
var images = sizes.ToDictionary(s => s, s => s == 1024 ? big : Icon.Downsample(big, 1024 / s, s));

File.WriteAllBytes(Path.Combine(outDir, "quaddle-256.png"), Png.Encode(images[256], 256));
File.WriteAllBytes(Path.Combine(outDir, "quaddle-512.png"), Png.Encode(images[512], 512));
File.WriteAllBytes(Path.Combine(outDir, "Icon.bmp"), Bmp.Encode(images[128], 128));
File.WriteAllBytes(Path.Combine(outDir, "quaddle.ico"), Ico.Encode(new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, Png.Encode(images[s], s)))));
File.WriteAllBytes(Path.Combine(outDir, "quaddle.icns"), Icns.Encode(
    new (string, byte[])[] { ("ic07", Png.Encode(images[128], 128)), ("ic08", Png.Encode(images[256], 256)), ("ic09", Png.Encode(images[512], 512)), ("ic10", Png.Encode(big, 1024)) }));
Console.WriteLine($"icon written to {outDir}");

/// <summary>Premultiplied RGBA in doubles, row by row.</summary>
internal static class Icon
{
    /// <summary>
    /// Samples per pixel along each axis: 4 × 4 gives 16 tests per pixel, so edge coverage moves in
    /// steps of 1/16.
    /// </summary>
    private const int Samples = 4;

    /// <summary>
    /// Paints back to front into one buffer: background, floor tiles, then the block. Lengths are
    /// given for a 1024-pixel canvas and multiplied by s, so the composition is the same for any n.
    /// </summary>
    public static double[] Draw(int n)
    {
        var px = new double[n * n * 4];
        var s = n / 1024.0;

        // background: a rounded square, deep blue at the top to violet at the bottom
        var r = 190 * s;
        // Clamping finds the nearest point of an inner square, and the test asks whether (x, y)
        // lies within r of it. At n = 1024 the inner square spans 214 to 810: (24, 512) is exactly
        // 190 away and counts as inside, while (24, 24) is about 269 away and stays transparent.
        bool Rounded(double x, double y)
        {
            var cx = Math.Clamp(x, r + (24 * s), n - r - (24 * s));
            var cy = Math.Clamp(y, r + (24 * s), n - r - (24 * s));
            return ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;
        }

        Fill(px, n, Rounded, 0, 0, n, n, (_, y) => Mix((0.16, 0.26, 0.52), (0.36, 0.20, 0.52), y / n));

        // isometric floor of 3 x 3 tiles with a standing block; world x to the right-down, y to the left-down, z up
        var a = 128 * s;
        var ox = n / 2.0;
        var oy = 410 * s;
        (double X, double Y) P(double x, double y, double z) => (ox + ((x - y) * a), oy + ((x + y) * a / 2) - (z * a * 1.2));

        var normal = (0.80, 0.84, 0.92);
        var fragile = (0.96, 0.62, 0.24);
        var goal = (0.10, 0.10, 0.16);
        // Indexed [x, y], so each inner row runs along y: the fragile tile (0, 2) is the leftmost
        // on screen and the goal tile (2, 2) the one nearest the viewer.
        var kinds = new (double, double, double)[,] { { normal, normal, fragile }, { normal, normal, normal }, { normal, normal, goal } };
        // The gap is cut from both sides of a tile, leaving 0.86 of its width. Tiles start at
        // -depth and are depth high, so their tops lie at z = 0, where the block stands.
        const double gap = 0.07, depth = 0.28;
        // There is no depth buffer, so diagonals of equal x + y are painted from the far one to
        // the near one, and nearer tiles cover the sides of those behind. For sum = 4 only x = 2
        // gives a y within the floor.
        for (var sum = 0; sum <= 4; sum++)
        {
            for (var x = 0; x < 3; x++)
            {
                var y = sum - x;
                if (y is < 0 or > 2)
                {
                    continue;
                }

                Box(px, n, P, x + gap, y + gap, -depth, 1 - (2 * gap), 1 - (2 * gap), depth, kinds[x, y]);
            }
        }

        // the block, upright on the middle tile
        Box(px, n, P, 1.14, 1.14, 0, 0.72, 0.72, 1.72, (0.86, 0.33, 0.22));
        return px;
    }

    /// <summary>A box seen from above-front: its two front faces darker than its top, a thin light edge on the top.</summary>
    private static void Box(double[] px, int n, Func<double, double, double, (double X, double Y)> p, double x, double y, double z, double w, double d, double h,
        (double R, double G, double B) c)
    {
        // Only the three faces turned to the viewer are built. Each lists its corners in order
        // around the outline, because Polygon joins neighbours and a swapped pair would make the
        // outline cross itself.
        var top = new[] { p(x, y, z + h), p(x + w, y, z + h), p(x + w, y + d, z + h), p(x, y + d, z + h) };
        var right = new[] { p(x + w, y, z + h), p(x + w, y + d, z + h), p(x + w, y + d, z), p(x + w, y, z) };
        var left = new[] { p(x, y + d, z + h), p(x + w, y + d, z + h), p(x + w, y + d, z), p(x, y + d, z) };
        Polygon(px, n, right, Scale(c, 0.72));
        Polygon(px, n, left, Scale(c, 0.55));
        Polygon(px, n, top, Scale(c, 1.0));
    }

    private static (double, double, double) Scale((double R, double G, double B) c, double k) => (c.R * k, c.G * k, c.B * k);

    private static (double, double, double) Mix((double R, double G, double B) a, (double R, double G, double B) b, double t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    /// <summary>
    /// Works for convex outlines only, wound either way: a point is inside when it lies on the same
    /// side of each edge. A zero cross product means the point is on an edge's line and leaves the
    /// decision to the other edges.
    /// </summary>
    private static void Polygon(double[] px, int n, (double X, double Y)[] pts, (double, double, double) color)
    {
        // The bounding box limits the pixels Fill has to test. Its upper bounds are exclusive,
        // hence the ceiling: corners from 10.3 to 12.6 give 10 to 13, which covers pixels 10, 11
        // and 12.
        var x0 = (int)Math.Floor(pts.Min(q => q.X));
        var x1 = (int)Math.Ceiling(pts.Max(q => q.X));
        var y0 = (int)Math.Floor(pts.Min(q => q.Y));
        var y1 = (int)Math.Ceiling(pts.Max(q => q.Y));
        bool Inside(double x, double y)
        {
            var sign = 0;
            for (var i = 0; i < pts.Length; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % pts.Length];
                var cross = ((bx - ax) * (y - ay)) - ((by - ay) * (x - ax));
                var sg = Math.Sign(cross);
                if (sg != 0)
                {
                    if (sign != 0 && sg != sign)
                    {
                        return false;
                    }

                    sign = sg;
                }
            }

            return true;
        }

        Fill(px, n, Inside, x0, y0, x1, y1, (_, _) => color);
    }

    /// <summary>
    /// Paints the shape that inside describes over what px already holds. The rectangle is cut to
    /// the canvas, so callers may pass bounds outside it, and color receives the pixel's centre and
    /// returns a plain, opaque colour.
    /// </summary>
    private static void Fill(double[] px, int n, Func<double, double, bool> inside, int x0, int y0, int x1, int y1, Func<double, double, (double R, double G, double B)> color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(n, x1); x++)
            {
                var hit = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 × 4 grid, at offsets 0.125, 0.375,
                        // 0.625 and 0.875.
                        if (inside(x + ((sx + 0.5) / Samples), y + ((sy + 0.5) / Samples)))
                        {
                            hit++;
                        }
                    }
                }

                if (hit == 0)
                {
                    continue;
                }

                // Coverage serves as alpha in a source-over blend, and multiplying the colour by
                // it keeps the buffer premultiplied. With 8 of 16 samples hit, half the new colour
                // joins half the old; alpha becomes 0.5 over an empty pixel and stays 1 over an
                // opaque one.
                var cov = hit / (double)(Samples * Samples);
                var (r, g, b) = color(x + 0.5, y + 0.5);
                var i = ((y * n) + x) * 4;
                px[i] = (r * cov) + (px[i] * (1 - cov));
                px[i + 1] = (g * cov) + (px[i + 1] * (1 - cov));
                px[i + 2] = (b * cov) + (px[i + 2] * (1 - cov));
                px[i + 3] = cov + (px[i + 3] * (1 - cov));
            }
        }
    }

    /// <summary>
    /// Each target pixel is the mean of a k × k block; with k = 4, source columns 0 to 3 all add to
    /// column 0. Averaging premultiplied values keeps transparent pixels from darkening the edges.
    /// </summary>
    public static double[] Downsample(double[] src, int k, int m)
    {
        var n = m * k;
        var dst = new double[m * m * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    dst[((((y / k) * m) + (x / k)) * 4) + c] += src[(((y * n) + x) * 4) + c] / (k * k);
                }
            }
        }

        return dst;
    }

    /// <summary>Straight (not premultiplied) 8-bit RGBA.</summary>
    public static byte[] Straight(double[] px)
    {
        var o = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            for (var c = 0; c < 3; c++)
            {
                // Dividing by alpha undoes the premultiplication: 0.4 at alpha 0.5 becomes 0.8,
                // stored as 204. Fully transparent pixels skip the division by zero and become
                // black.
                o[i + c] = a <= 0 ? (byte)0 : (byte)Math.Clamp(Math.Round(px[i + c] / a * 255), 0, 255);
            }

            o[i + 3] = (byte)Math.Clamp(Math.Round(a * 255), 0, 255);
        }

        return o;
    }
}

internal static class Png
{
    public static byte[] Encode(double[] px, int n)
    {
        var rgba = Icon.Straight(px);
        var raw = new MemoryStream();
        for (var y = 0; y < n; y++)
        {
            // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * n * 4, n * 4);
        }

        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so z may be read only after
        // this block.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // CopyTo starts at the current position, which is the end after writing; without the
            // rewind nothing would be compressed.
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, n);
        BE(ihdr, 4, n);
        // Eight bits per channel, and colour type 6 on the next line is RGBA. The three bytes left
        // at zero select deflate, the standard filter set and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// Writes v with the highest byte first, as both PNG and ICNS need: 258 becomes 0, 0, 1, 2.
    /// </summary>
    public static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, which is
    /// why those two are joined first.
    /// </summary>
    private static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        o.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        o.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(body));
        o.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, computed bit by bit, lowest bit first, without a lookup
    /// table.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>32-bit BMP with an alpha mask (BITMAPV4HEADER), bottom-up, as SDL_LoadBMP reads it.</summary>
internal static class Bmp
{
    public static byte[] Encode(double[] px, int n)
    {
        var rgba = Icon.Straight(px);
        const int header = 14 + 108;
        var o = new BinaryWriter(new MemoryStream());
        o.Write((byte)'B');
        o.Write((byte)'M');
        o.Write(header + (n * n * 4));
        o.Write(0);
        o.Write(header);
        o.Write(108);
        o.Write(n);
        // A positive height declares the rows bottom-up, so the pixel loop below starts with the
        // last one.
        o.Write(n);
        o.Write((short)1);
        o.Write((short)32);
        o.Write(3); // BI_BITFIELDS
        o.Write(n * n * 4);
        o.Write(2835);
        o.Write(2835);
        o.Write(0);
        o.Write(0);
        // Masks for red, green, blue and alpha. In little-endian order they put the bytes as B, G,
        // R, A, the order the pixel loop writes. Four-byte pixels need no row padding.
        o.Write(0x00FF0000);
        o.Write(0x0000FF00);
        o.Write(0x000000FF);
        o.Write(unchecked((int)0xFF000000));
        o.Write(0x73524742); // 'sRGB'
        o.Write(new byte[36 + 12]);
        for (var y = n - 1; y >= 0; y--)
        {
            for (var x = 0; x < n; x++)
            {
                var i = ((y * n) + x) * 4;
                o.Write(rgba[i + 2]);
                o.Write(rgba[i + 1]);
                o.Write(rgba[i]);
                o.Write(rgba[i + 3]);
            }
        }

        return ((MemoryStream)o.BaseStream).ToArray();
    }
}

/// <summary>An .ico whose entries are PNGs (read by Windows Vista and later).</summary>
internal static class Ico
{
    public static byte[] Encode(IEnumerable<(int Size, byte[] Png)> entries)
    {
        // The sequence is needed for the count, the directory and the data; a list keeps a lazy
        // caller's PNGs from being encoded again on each pass.
        var list = entries.ToList();
        var o = new BinaryWriter(new MemoryStream());
        o.Write((short)0);
        o.Write((short)1);
        o.Write((short)list.Count);
        // Image data begins after the 6-byte header and 16 bytes per directory entry: 102 for six
        // images. The offset then grows by each PNG's length, so the second loop must keep the
        // same order.
        var offset = 6 + (16 * list.Count);
        foreach (var (size, png) in list)
        {
            // Width and height have one byte each, and the format reads 0 as 256.
            o.Write((byte)(size >= 256 ? 0 : size));
            o.Write((byte)(size >= 256 ? 0 : size));
            o.Write((byte)0);
            o.Write((byte)0);
            o.Write((short)1);
            o.Write((short)32);
            o.Write(png.Length);
            o.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in list)
        {
            o.Write(png);
        }

        return ((MemoryStream)o.BaseStream).ToArray();
    }
}

/// <summary>An .icns of PNG entries, big-endian lengths.</summary>
internal static class Icns
{
    public static byte[] Encode(IEnumerable<(string Type, byte[] Png)> entries)
    {
        var body = new MemoryStream();
        foreach (var (type, png) in entries)
        {
            body.Write(Encoding.ASCII.GetBytes(type));
            var len = new byte[4];
            // Unlike in PNG, an entry's length includes its own 8 bytes of type and length: 1000
            // bytes of data give 1008. The total below counts the file header likewise.
            Png.BE(len, 0, png.Length + 8);
            body.Write(len);
            body.Write(png);
        }

        var o = new MemoryStream();
        o.Write(Encoding.ASCII.GetBytes("icns"));
        var total = new byte[4];
        Png.BE(total, 0, (int)body.Length + 8);
        o.Write(total);
        body.Position = 0;
        body.CopyTo(o);
        return o.ToArray();
    }
}
