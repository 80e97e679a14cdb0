using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Quaddle.Server.Auth;

/// <summary>
/// What two display names that look alike have in common, so that a stranger cannot show as somebody else
/// ("Аlice" with a Cyrillic А, "AIice" with a capital i, "ᴀlice", "Alicé"). Each key is Unicode's confusable
/// skeleton (UTS #39, from the data file in Data/) of the compatibility-normalised text without its accents and
/// other combining marks; the two keys fold case after the skeleton and before it. Both are needed: the skeleton
/// maps a capital I to an l, which folding first would turn into an i; and a Cyrillic е is an e only once the
/// skeleton comes after the folding of "ALICЕ" into "alicе". Runs of spaces count as one.
/// </summary>
public static class LookAlikeKeys
{
    private const string DataFile = "Quaddle.Server.Auth.Data.confusables.txt";

    // Small capitals look like letters too, but the data file has only some of them; the rest, as lower-case letters.
    private static readonly (int From, char To)[] SmallCapitals =
    [
        (0x1D00, 'a'), (0x0299, 'b'), (0x1D05, 'd'), (0x1D07, 'e'), (0xA730, 'f'), (0x0262, 'g'), (0x029C, 'h'),
        (0x1D0A, 'j'), (0x029F, 'l'), (0x0274, 'n'), (0x1D18, 'p'), (0xA7AF, 'q'), (0x0280, 'r'), (0x1D1B, 't'),
    ];

    private static readonly Lazy<FrozenDictionary<int, string>> Prototypes = new(Load);

    /// <summary>The key with case folded after the skeleton (as the name is drawn), and the one with case folded before.</summary>
    public static (string Drawn, string Folded) Of(string displayName)
    {
        var plain = Unmarked(displayName.Normalize(NormalizationForm.FormKC));
        return (Fold(Skeleton(plain)), Skeleton(Fold(plain)));
    }

    /// <summary>The combining marks of a text once decomposed: how many in all, and the most on one character.</summary>
    public static (int Total, int MostOnOne) Marks(string text)
    {
        int total = 0, most = 0, run = 0;
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (IsMark(rune))
            {
                total++;
                most = Math.Max(most, ++run);
            }
            else
            {
                run = 0;
            }
        }
        return (total, most);
    }

    private static string Fold(string text) => text.ToUpperInvariant().ToLowerInvariant();

    private static string Skeleton(string text)
    {
        var prototypes = Prototypes.Value;
        var mapped = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (prototypes.TryGetValue(rune.Value, out var prototype))
                mapped.Append(prototype);
            else
                mapped.Append(rune.ToString());
        }
        // a prototype may bring marks of its own
        return Unmarked(mapped.ToString());
    }

    /// <summary>Decomposed, without combining marks, with each run of spaces made one space.</summary>
    private static string Unmarked(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (IsMark(rune))
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                if (kept.Length == 0 || kept[^1] != ' ')
                    kept.Append(' ');
                continue;
            }
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>Reads the data file's "source ; target ; type" lines once: about 6,300 code points and what they look like.</summary>
    private static FrozenDictionary<int, string> Load()
    {
        using var stream = typeof(LookAlikeKeys).Assembly.GetManifestResourceStream(DataFile)
            ?? throw new InvalidOperationException($"{DataFile} is missing from the server's assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var prototypes = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            var data = line.AsSpan();
            var comment = data.IndexOf('#');
            if (comment >= 0)
                data = data[..comment];
            if (data.IsWhiteSpace())
                continue;
            var fields = data.ToString().Split(';');
            var target = new StringBuilder();
            foreach (var point in fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                target.Append(char.ConvertFromUtf32(int.Parse(point, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            prototypes[int.Parse(fields[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = target.ToString();
        }
        foreach (var (from, to) in SmallCapitals)
            prototypes.TryAdd(from, to.ToString());
        return prototypes.ToFrozenDictionary();
    }
}
