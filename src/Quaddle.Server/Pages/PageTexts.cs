using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Quaddle.Server.Pages;

/// <summary>Player text made safe for a page: HTML-escaped, cut to a readable length, and direction marks kept in their place.</summary>
internal static class PageTexts
{
    // letters of every script are written as themselves; markup characters, controls and format marks are escaped
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Html(string text) => Encoder.Encode(text);

    /// <summary>At most <paramref name="letters"/> letters as a reader counts them (never half an emoji or accent), then "…".</summary>
    public static string Shorten(string text, int letters)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= letters ? text : info.SubstringByTextElements(0, letters).TrimEnd() + "…";
    }

    /// <summary>
    /// Text for places that cannot isolate its direction (the window title, card tags): without the marks and
    /// overrides that would turn the text around it, and without control characters.
    /// </summary>
    public static string Plain(string text)
    {
        var plain = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                continue;
            plain.Append(c);
        }
        return plain.ToString().Trim();
    }

    public static string Count(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    public static string Count(int n, string one, string many) => Count(n) + " " + (n == 1 ? one : many);
}
