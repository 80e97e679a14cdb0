/*
 * Encodes a picture as a PNG: signature, then an IHDR, one IDAT and an IEND chunk. The path
 * overload prepares the folder and a temporary file, and leaves the encoding to the stream
 * overload. Chunk frames each block with its length and the checksum from Crc, which uses a table
 * built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quaddle.Engine.Rendering;

namespace Quaddle.Desktop.Rendering;

/// <summary>A small PNG writer (RGBA8, no filtering) for screenshots and pictures.</summary>
internal static class Png
{
    public static void Write(string path, Picture picture)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        // Writing beside the destination and renaming at the end keeps a half-written picture from
        // appearing under the final name.
        var tmp = full + ".part";
        using (var file = File.Create(tmp))
        {
            Write(file, picture);
        }

        File.Move(tmp, full, overwrite: true);
    }

    public static void Write(Stream output, Picture picture)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take 4 bytes each, then five single-byte fields. The last three stay 0:
        // deflate compression, the standard filter method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // This stream must be closed before raw is read, because closing writes the final block
        // and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = picture.Width * 4;
            for (var y = 0; y < picture.Height; y++)
            {
                // Every row starts with its filter type, 0 for none. A 2 × 2 picture thus feeds 2
                // × (1 + 8) = 18 bytes to the compressor.
                z.WriteByte(0);
                z.Write(picture.Pixels, y * stride, stride);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// chunk therefore takes 4 + 4 + 0 + 4 = 12 bytes.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes, data));
        output.Write(len);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type)
        {
            // The checksum runs on from the type into the data without restarting, as if the two
            // were one array.
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        foreach (var b in data)
        {
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest bit first, with the reversed CRC-32 polynomial; t[n] is
                // the effect of a whole byte n.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
