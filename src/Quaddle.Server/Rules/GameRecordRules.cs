/*
 * Decides whether a JSON record may be published as a new level, and answers with the first
 * problem found as text, or null when there is none. Problem checks the record's own fields, then
 * passes the map to MapProblem, which passes each switch to SwitchProblem. At each level unknown
 * fields are refused first, and a value's shape is checked before its position, because Inside
 * relies on cells that IsCoord has accepted. Nothing is changed or remembered between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>What a newly published level record must look like.</summary>
public static class GameRecordRules
{
    /// <summary>
    /// Inclusive bound for both "L" and "W", so the largest coordinate a cell can have is 63.
    /// </summary>
    public const int MaxSide = 64;
    /// <summary>
    /// Inclusive, and counted in UTF-16 units, so a character outside the basic plane counts as 2.
    /// </summary>
    public const int MaxTextLength = 200;

    /// <summary>
    /// Names that may appear, not names that must; the match is case-sensitive, so "Title" is
    /// refused as unknown.
    /// </summary>
    private static readonly HashSet<string> GameKeys = ["title", "map", "likes", "dislikes", "played", "won", "date", "author", "id"];
    private static readonly HashSet<string> MapKeys = ["L", "W", "Empty", "Fragile", "Hole", "StartPos", "Switches"];
    private static readonly HashSet<string> SwitchKeys = ["Pos", "LinkedSquares", "Heavy", "Alternate", "Activate", "Divide", "Once"];

    /// <summary>Why <paramref name="record"/> cannot be published under <paramref name="key"/>, or null.</summary>
    public static string? Problem(string key, JsonNode record)
    {
        if (record is not JsonObject game)
            return "a level record is an object";
        if (Unknown(game, GameKeys) is { } extra)
            return $"unknown field \"{extra}\"";
        // Refuses a missing id and a numeric one too; the comparison is exact, including case.
        if (game["id"] is not JsonValue id || !id.TryGetValue<string>(out var idText) || idText != key)
            return "\"id\" must equal the record's key";
        foreach (var text in new[] { "title", "author" })
            if (game[text] is { } t && (!t.AsValue().TryGetValue<string>(out var s) || s.Length > MaxTextLength))
                return $"\"{text}\" must be text of at most {MaxTextLength} characters";
        // GetValue relies on the loop above having refused a title that is not text. A missing
        // title passes that loop and is refused here as blank, while a missing author is accepted.
        if (TitleProblem(game["title"]?.GetValue<string>()) is { } badTitle)
            return badTitle;
        // A counter may be left out; if present it must be 0, so a level cannot be published with
        // 1 like already on it.
        foreach (var counter in CounterChange.Counters)
            if (game[counter] is { } c && (!JsonValues.TryInteger(c, out var n) || n != 0))
                return $"\"{counter}\" of a new level must be 0";
        if (game["date"] is { } date && (date is not JsonValue dv || dv.GetValueKind() != JsonValueKind.Number))
            return "\"date\" must be a number";
        if (game["map"] is not JsonObject map)
            return "\"map\" must be a level object";
        return MapProblem(map);
    }

    /// <summary>
    /// Why a new level's title cannot be shown in the lists, or null. Control characters (NUL, BEL, line breaks) and
    /// the characters that turn the direction of text would garble the list or make a title read as another; a title
    /// of nothing but blanks is no title. Levels stored before this held keep theirs.
    /// </summary>
    public static string? TitleProblem(string? title)
    {
        if (string.IsNullOrWhiteSpace(title))
            return "\"title\" must hold more than blanks";
        // Stops at the first offending character and names it by its code, since it may be
        // invisible: a line feed is reported as U+000A.
        foreach (var c in title)
        {
            if (char.IsControl(c))
                return $"\"title\" must not hold control characters (U+{(int)c:X4})";
            if (IsDirectionControl(c))
                return $"\"title\" must not hold characters that change the direction of text (U+{(int)c:X4})";
        }
        return null;
    }

    // the embeddings, overrides and isolates, and the three invisible direction marks
    private static bool IsDirectionControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C';

    private static string? MapProblem(JsonObject map)
    {
        if (Unknown(map, MapKeys) is { } extra)
            return $"unknown map field \"{extra}\"";
        foreach (var side in new[] { "L", "W" })
            if (!JsonValues.TryInteger(map[side], out var n) || n < 1 || n > MaxSide)
                return $"map \"{side}\" must be a whole number from 1 to {MaxSide}";
        // Cannot fail after the loop above, which has already held both to 1 to 64; they are read
        // again here because the loop keeps no values.
        JsonValues.TryInteger(map["L"], out var l);
        JsonValues.TryInteger(map["W"], out var w);
        foreach (var list in new[] { "Empty", "Fragile" })
        {
            // An absent list and a JSON null are treated alike, as no cells.
            if (map[list] is not { } cells)
                continue;
            if (!IsCoordList(cells))
                return $"map \"{list}\" must be a list of cells";
            // Must follow the shape check: AsArray throws on anything but an array, and Inside
            // needs cells that are not null.
            if (cells.AsArray().Any(c => !Inside(c!, l, w)))
                return $"map \"{list}\" holds a cell outside the level's {l} × {w}";
        }
        foreach (var cell in new[] { "Hole", "StartPos" })
        {
            if (map[cell] is not { } c)
                continue;
            if (!IsCoord(c))
                return $"map \"{cell}\" must be a cell";
            if (!Inside(c, l, w))
                return $"map \"{cell}\" lies outside the level's {l} × {w}";
        }
        if (map["Switches"] is { } switches)
        {
            if (switches is not JsonArray array)
                return "map \"Switches\" must be a list";
            // A null entry reaches SwitchProblem as a null node and is refused there as not being
            // an object.
            foreach (var s in array)
                if (SwitchProblem(s, l, w) is { } problem)
                    return problem;
        }
        return null;
    }

    /// <summary>
    /// Every field of a switch is optional, so an empty object passes; "Pos" and "LinkedSquares"
    /// have their shapes checked before their positions.
    /// </summary>
    private static string? SwitchProblem(JsonNode? node, long l, long w)
    {
        if (node is not JsonObject s)
            return "a switch must be an object";
        if (Unknown(s, SwitchKeys) is { } extra)
            return $"unknown switch field \"{extra}\"";
        if (s["Pos"] is { } pos && !IsCoord(pos))
            return "a switch \"Pos\" must be a cell";
        if (s["LinkedSquares"] is { } linked && !IsCoordList(linked))
            return "a switch \"LinkedSquares\" must be a list of cells";
        if (s["Pos"] is { } at && !Inside(at, l, w))
            return $"a switch lies outside the level's {l} × {w}";
        if (s["LinkedSquares"] is JsonArray targets && targets.Any(c => !Inside(c!, l, w)))
            return $"a switch links a cell outside the level's {l} × {w}";
        // Only JSON true and false pass; 1 or the text "true" is refused.
        foreach (var flag in new[] { "Heavy", "Alternate", "Activate", "Divide", "Once" })
            if (s[flag] is { } f && f.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                return $"a switch \"{flag}\" must be true or false";
        return null;
    }

    // X is the column (0 to L − 1), Y the row (0 to W − 1); a missing key is 0
    private static bool Inside(JsonNode cell, long l, long w)
    {
        // The fallback to 0 stands for a missing key only, since callers have let IsCoord refuse
        // other values first.
        var x = cell["X"] is { } cx && JsonValues.TryInteger(cx, out var vx) ? vx : 0;
        var y = cell["Y"] is { } cy && JsonValues.TryInteger(cy, out var vy) ? vy : 0;
        // With L 3 and W 2, the cell X 2, Y 1 is inside and X 3, Y 0 is outside; an empty object
        // is (0, 0), which is inside every level of valid size.
        return x >= 0 && x < l && y >= 0 && y < w;
    }

    /// <summary>
    /// An empty list passes, as All holds when there is nothing to test.
    /// </summary>
    private static bool IsCoordList(JsonNode node) => node is JsonArray a && a.All(c => c is not null && IsCoord(c));

    // a stored cell at (0, 0) may lack both keys, as empty objects are not kept
    private static bool IsCoord(JsonNode node) =>
        node is JsonObject o
        && o.All(p => p.Key is "X" or "Y")
        && (o["X"] is null || JsonValues.TryInteger(o["X"], out var x) && x is >= int.MinValue and <= int.MaxValue)
        && (o["Y"] is null || JsonValues.TryInteger(o["Y"], out var y) && y is >= int.MinValue and <= int.MaxValue);

    /// <summary>
    /// Gives the first unlisted name in the record's own order, or null when all are known.
    /// </summary>
    private static string? Unknown(JsonObject o, HashSet<string> known) => o.Select(p => p.Key).FirstOrDefault(k => !known.Contains(k));
}
