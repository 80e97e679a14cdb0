using System.Text;

namespace Quaddle.Server.Tree;

/// <summary>Strict percent-decoding of one path segment: every % takes two hex digits, and the bytes must be UTF-8.</summary>
public static class PercentDecoding
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The decoded text; a malformed escape or bytes that are not UTF-8 are a bad request (and so never two spellings of one key).</summary>
    public static string Decode(string segment)
    {
        if (!segment.Contains('%'))
            return segment;
        var bytes = new List<byte>(segment.Length);
        Span<byte> one = stackalloc byte[4];
        for (var i = 0; i < segment.Length; i++)
        {
            var c = segment[i];
            if (c != '%')
            {
                var n = StrictUtf8.GetBytes(segment.AsSpan(i, char.IsHighSurrogate(c) && i + 1 < segment.Length ? 2 : 1), one);
                if (n == 0)
                    throw new BadRequestException("the path is not valid text");
                for (var b = 0; b < n; b++)
                    bytes.Add(one[b]);
                if (char.IsHighSurrogate(c))
                    i++;
                continue;
            }
            if (i + 2 >= segment.Length || !Uri.IsHexDigit(segment[i + 1]) || !Uri.IsHexDigit(segment[i + 2]))
                throw new BadRequestException("a % in the path must be followed by two hex digits");
            bytes.Add((byte)(Uri.FromHex(segment[i + 1]) * 16 + Uri.FromHex(segment[i + 2])));
            i += 2;
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            throw new BadRequestException("the path's percent escapes are not UTF-8 text");
        }
    }
}
