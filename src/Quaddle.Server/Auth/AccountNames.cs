using System.Globalization;
using System.Text;

namespace Quaddle.Server.Auth;

/// <summary>
/// What may be an account's name, display name and password. Names are compared after normalisation, so that two
/// spellings that look alike never make two accounts, and a letter that merely resembles ASCII never folds into one.
/// </summary>
public static class AccountNames
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 64;
    public const int MaxDisplayNameLength = 40;
    public const int MinPasswordCharacters = 8;
    /// <summary>Combining marks (accents and the like) a display name may hold, once decomposed: in all, and on one character.</summary>
    public const int MaxDisplayNameMarks = 8;
    public const int MaxMarksOnOneCharacter = 2;

    /// <summary>The account name as kept (lower case), or the reason it is refused.</summary>
    public static (string? Name, string? Problem) Name(string given)
    {
        // Normalising would turn the Kelvin sign (or an "e" with a combining accent) into another name's letters, and
        // lower-casing folds more; so the name must be plain ASCII as sent, and stay itself under normalisation.
        // A Cyrillic "а", a fullwidth "ａ" or the Kelvin sign is refused, never folded into somebody's account.
        var text = given;
        if (!text.IsNormalized(NormalizationForm.FormKC) || text.Length is < MinNameLength or > MaxNameLength || !text.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-'))
            return (null, $"an account name is {MinNameLength} to {MaxNameLength} plain letters (a-z), digits, dots, dashes or underscores");
        return (text.ToLowerInvariant(), null);
    }

    /// <summary>The display name as shown (trimmed, NFC), or the reason it is refused.</summary>
    public static (string? DisplayName, string? Problem) DisplayName(string given)
    {
        var text = given.Normalize(NormalizationForm.FormC).Trim();
        if (text.Length == 0)
            return (null, "displayName must not be blank");
        if (text.Length > MaxDisplayNameLength)
            return (null, $"displayName is longer than {MaxDisplayNameLength} characters");
        // a stack of accents draws over its neighbours, and marks do not tell names apart (see LookAlikeKeys)
        var (marks, mostOnOne) = LookAlikeKeys.Marks(text);
        if (marks > MaxDisplayNameMarks || mostOnOne > MaxMarksOnOneCharacter)
            return (null, $"displayName has too many accents or other combining marks (at most {MaxMarksOnOneCharacter} on one letter, {MaxDisplayNameMarks} in all)");
        var visible = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Hidden(rune))
                return (null, "displayName holds control, formatting or invisible characters");
            if (rune.Value != ' ' && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpaceSeparator))
                visible = true;
        }
        return visible ? (text, null) : (null, "displayName must show something");
    }

    /// <summary>What two display names that must not both exist have in common: compatibility-normalised, case folded.</summary>
    public static string DisplayKey(string displayName) =>
        displayName.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();

    /// <summary>Null when the password is acceptable for a new account, else the reason (a sentence the sign-in panel shows).</summary>
    public static string? PasswordProblem(string password)
    {
        if (password.Count(c => !char.IsWhiteSpace(c)) < MinPasswordCharacters)
            return $"a password has at least {MinPasswordCharacters} characters that are not spaces";
        var shown = password.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r)).Select(Rune.ToLowerInvariant).ToList();
        if (shown.All(r => r == shown[0]))
            return "a password must not be one character repeated; choose one that is harder to guess";
        if (CommonPasswords.Contains(password))
            return "this password is one of the most common ones; choose one that is harder to guess";
        return null;
    }

    private static bool Hidden(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            // zero-width spaces and joiners, direction overrides and isolates, the word joiner, the byte-order mark
            case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                return true;
            case UnicodeCategory.SpaceSeparator:
                return rune.Value != ' '; // no-break, em, ideographic spaces and the like look like gaps of unknown size
        }
        // letters and symbols that draw nothing: Hangul fillers, the braille blank, the combining grapheme joiner
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5 or 0x180E
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }
}
