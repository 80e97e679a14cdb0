using System.Globalization;
using System.Text;

namespace Quaddle.Server.Search;

/// <summary>
/// The words of a title as searches compare them, the same on both stores: compatibility-decomposed, without
/// accents or other combining marks, case folded, split at everything that is not a letter or a digit. So
/// "Crème Brûlée", "CREME brulee" and "ｃｒｅｍｅ" share their words.
/// </summary>
public static class TitleWords
{
    /// <summary>Longest word kept; longer runs are cut (a title is at most 200 characters anyway).</summary>
    public const int MaxWordLength = 64;

    public static List<string> Of(string? title)
    {
        var words = new List<string>();
        if (string.IsNullOrEmpty(title))
            return words;
        var word = new StringBuilder();
        foreach (var rune in title.Normalize(NormalizationForm.FormKD).EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
                continue;
            if (!Rune.IsLetterOrDigit(rune))
            {
                Flush();
                continue;
            }
            Fold(rune, word);
        }
        Flush();
        return words;

        void Flush()
        {
            if (word.Length == 0)
                return;
            var text = word.ToString();
            if (text.Length > MaxWordLength)
                text = text[..MaxWordLength];
            if (!words.Contains(text))
                words.Add(text);
            word.Clear();
        }
    }

    /// <summary>The words as one text, separated by single spaces (what the indexes are made from).</summary>
    public static string Joined(string? title) => string.Join(' ', Of(title));

    private static void Fold(Rune rune, StringBuilder into)
    {
        switch (rune.Value)
        {
            // letters whose strokes are not marks, and the ones whose folding is longer than one letter
            case 'ß' or 'ẞ':
                into.Append("ss");
                return;
            case 'ς':
                into.Append('σ');
                return;
            case 'ø' or 'Ø':
                into.Append('o');
                return;
            case 'ł' or 'Ł':
                into.Append('l');
                return;
            case 'đ' or 'Đ':
                into.Append('d');
                return;
            case 'ħ' or 'Ħ':
                into.Append('h');
                return;
        }
        // upper then lower, so that the long s, the Kelvin sign and the dotless i meet their plain letters
        into.Append(Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune)).ToString());
    }
}
