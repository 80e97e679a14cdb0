using System.Text;

namespace Quaddle.Desktop.Ui;

/// <summary>What of a clipboard's text goes into a one-line field.</summary>
internal static class PastedText
{
    /// <summary>
    /// One line: the ends trimmed (an id copied with its line break), inner line breaks and tabs as spaces, other
    /// control characters dropped.
    /// </summary>
    public static string OneLine(string? clipboard)
    {
        var text = (clipboard ?? "").Trim();
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\r' or '\n' or '\t')
            {
                if (b.Length > 0 && b[^1] != ' ')
                {
                    b.Append(' ');
                }
            }
            else if (!char.IsControl(c))
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }
}
