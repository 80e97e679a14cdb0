using System.Globalization;
using System.Text.Json;

namespace Quaddle.Rules;

/// <summary>
/// The catalog of built-in levels, "JsonMaps/levels.json", kept beside the level files so that the files keep
/// their format: a JSON array of {"Number", "Name", "Par"} objects for levels 1, 2, 3, … in order. An instance
/// reads the catalog of one set of packaged files once, when it is first asked.
/// </summary>
public sealed class BuiltInLevels
{
    public const string CatalogPath = "JsonMaps/levels.json";

    private readonly ILevelFiles _files;
    private readonly Lazy<IReadOnlyList<BuiltInLevel>> _all;

    public BuiltInLevels(ILevelFiles files)
    {
        this._files = files;
        _all = new Lazy<IReadOnlyList<BuiltInLevel>>(() => Load(files));
    }

    /// <summary>The packaged file of level n, as the level select opens it.</summary>
    public static string FilePath(int number) => "JsonMaps/lvl" + number.ToString(CultureInfo.InvariantCulture) + ".json";

    public IReadOnlyList<BuiltInLevel> All => _all.Value;

    public int Count => All.Count;

    /// <summary>The entry of level <paramref name="number"/>, or null when there is no such level.</summary>
    public BuiltInLevel? Get(int number)
    {
        var levels = All;
        return number >= 1 && number <= levels.Count ? levels[number - 1] : null;
    }

    /// <summary>The level's name, or "" when the catalog does not know it.</summary>
    public string Name(int number) => Get(number)?.Name ?? "";

    /// <summary>The text of level n's packaged file, or "" when there is none.</summary>
    public string Text(int number) => _files.ReadText(FilePath(number)) ?? "";

    /// <summary>
    /// The catalog, cut to the levels whose file is packaged. Without a readable catalog the levels still play:
    /// every level file from lvl1.json on counts, with no name and no par (0).
    /// </summary>
    public static IReadOnlyList<BuiltInLevel> Load(ILevelFiles files)
    {
        bool HasFile(int n) => files.Exists(FilePath(n));
        var listed = Parse(files.ReadText(CatalogPath));
        var levels = new List<BuiltInLevel>();
        foreach (var entry in listed)
        {
            if (!HasFile(entry.Number))
            {
                break;
            }

            levels.Add(entry);
        }

        if (listed.Count == 0)
        {
            for (var n = 1; HasFile(n); n++)
            {
                levels.Add(new BuiltInLevel(n, "", 0));
            }
        }

        return levels;
    }

    /// <summary>
    /// The entries of a catalog text up to the first one that is not the next level in order (a number out of
    /// sequence, a missing or blank name, a negative par); nothing for a text that is not such an array.
    /// </summary>
    public static IReadOnlyList<BuiltInLevel> Parse(string? text)
    {
        var levels = new List<BuiltInLevel>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return levels;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return levels;
            }

            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("Number", out var number) || !number.TryGetInt32(out var n) || n != levels.Count + 1
                    || !e.TryGetProperty("Name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString())
                    || !e.TryGetProperty("Par", out var par) || !par.TryGetInt32(out var p) || p < 0)
                {
                    break;
                }

                levels.Add(new BuiltInLevel(n, name.GetString()!.Trim(), p));
            }
        }
        catch (JsonException)
        {
            return new List<BuiltInLevel>();
        }

        return levels;
    }
}
