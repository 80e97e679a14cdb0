using System.Text;

namespace Quaddle.Online;

/// <summary>
/// Links to a published level: <c>quaddle://level/ID</c>, which the system hands to the game, and the level's web
/// page <c>ADDRESS/l/ID</c>, which players paste. The id travels percent-encoded. Whatever arrives here comes from
/// outside (a browser, another process, the clipboard), so only a well-formed link with a valid key gives an id.
/// </summary>
public static class LevelLink
{
    public const string Scheme = "quaddle";

    private const string Prefix = Scheme + "://level/";

    /// <summary>Longest text looked at: a key is at most 768 bytes, each written as at most three characters.</summary>
    public const int MaxLength = 3000;

    /// <summary>What became of a text given as a link: the level's id, or why there is none.</summary>
    public readonly record struct Parsed(string? Id, string? Problem)
    {
        public bool Ok => Id is not null;
    }

    /// <summary>True when <paramref name="text"/> is meant as a game link (so a problem with it is worth telling).</summary>
    public static bool LooksLikeGameLink(string text) =>
        text.TrimStart().StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>The id in a <c>quaddle://level/ID</c> link.</summary>
    public static Parsed ParseGameLink(string? text)
    {
        var t = (text ?? "").Trim();
        if (t.Length == 0)
        {
            return new(null, "The link is empty.");
        }

        if (t.Length > MaxLength)
        {
            return new(null, "The link is too long to name a level.");
        }

        if (!t.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return new(null, "This is not a Quaddle level link (they look like quaddle://level/ID).");
        }

        return Id(t[Prefix.Length..]);
    }

    /// <summary>
    /// The id in what a player pastes or types into the find panel: a game link, a level page's address
    /// (<c>http(s)://…/l/ID</c>), or the id itself.
    /// </summary>
    public static Parsed ParseInput(string? text)
    {
        var t = (text ?? "").Trim();
        if (LooksLikeGameLink(t))
        {
            return ParseGameLink(t);
        }

        if (t.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || t.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (t.Length > MaxLength || !Uri.TryCreate(t, UriKind.Absolute, out var uri))
            {
                return new(null, "This address is not a level's page.");
            }

            var path = uri.AbsolutePath;
            var at = path.LastIndexOf("/l/", StringComparison.Ordinal);
            if (at < 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                return new(null, "This address is not a level's page.");
            }

            return Id(path[(at + 3)..]);
        }

        return IsKey(t) ? new(t, null) : new(null, "This is not a level id.");
    }

    /// <summary>The level page's address on a server whose public address is <paramref name="publicBase"/>.</summary>
    public static string PageFor(string publicBase, string id) =>
        (publicBase.EndsWith('/') ? publicBase : publicBase + "/") + "l/" + Uri.EscapeDataString(id);

    /// <summary>The game link to a level.</summary>
    public static string GameLinkFor(string id) => Prefix + Uri.EscapeDataString(id);

    /// <summary>A level's id as a link writes it: percent-encoded UTF-8, nothing after it.</summary>
    private static Parsed Id(string encoded)
    {
        // a trailing slash is how some programs hand a link over; anything else after the id is not ours
        if (encoded.EndsWith('/'))
        {
            encoded = encoded[..^1];
        }

        if (encoded.Length == 0)
        {
            return new(null, "The link names no level.");
        }

        if (encoded.IndexOfAny(['/', '?', '#']) >= 0)
        {
            return new(null, "The link has more after the level's id than a level link has.");
        }

        if (!TryUnescape(encoded, out var id))
        {
            return new(null, "The link's level id is not written correctly.");
        }

        return IsKey(id) ? new(id, null) : new(null, "The link's level id is not one a level can have.");
    }

    /// <summary>Percent-decoding that refuses what <see cref="Uri.UnescapeDataString(string)"/> lets through: a stray %, or bytes that are not UTF-8.</summary>
    private static bool TryUnescape(string s, out string value)
    {
        value = "";
        var bytes = new List<byte>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !Uri.IsHexDigit(s[i + 1]) || !Uri.IsHexDigit(s[i + 2]))
                {
                    return false;
                }

                bytes.Add((byte)((Uri.FromHex(s[i + 1]) << 4) | Uri.FromHex(s[i + 2])));
                i += 2;
            }
            else if (c is > ' ' and < (char)0x7F)
            {
                bytes.Add((byte)c);
            }
            else
            {
                // spaces and letters beyond ASCII are written encoded in a link
                return false;
            }
        }

        try
        {
            value = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsKey(string id) => OnlineServices.IsKey(id);
}
