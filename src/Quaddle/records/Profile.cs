using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quaddle;

/// <summary>A player's record in the cloud database under "players"/⟨shareID⟩: the levels they touched, the codes they used, their power and progress.</summary>
public sealed class Profile
{
    /// <summary>Ids of the online levels the player has started.</summary>
    public List<string> played = new();

    public List<string> won = new();

    public List<string> likes = new();

    public List<string> dislikes = new();

    /// <summary>Part of the stored format; nothing adds to it.</summary>
    public List<string> myGames = new();

    /// <summary>Promotional codes this player has applied.</summary>
    public List<string> usedCodes = new();

    public int power = 10;

    /// <summary>The built-in level progress last credited with power.</summary>
    public int ach = 1;

    /// <summary>The list a level counter of the player names: "played", "won", "likes", "dislikes"; null for any other name.</summary>
    public List<string>? getField(string field) => field switch
    {
        "played" => played,
        "won" => won,
        "likes" => likes,
        "dislikes" => dislikes,
        _ => null,
    };

    /// <summary>Appends to the list <see cref="getField"/> names; nothing happens for another name. Duplicates are the caller's to avoid.</summary>
    public void addToField(string field, string toAdd) => getField(field)?.Add(toAdd);

    public string ToJson() => JsonSerializer.Serialize(this, ProfileJsonContext.Default.Profile);

    /// <summary>
    /// The profile in a record's JSON, or null when the text is not a profile. Missing or null lists read as empty (the
    /// database does not keep empty ones); keys the record does not have are ignored.
    /// </summary>
    public static Profile? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        Profile? p;
        try
        {
            p = JsonSerializer.Deserialize(json, ProfileJsonContext.Default.Profile);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }

        if (p is null)
        {
            return null;
        }

        p.played = Clean(p.played);
        p.won = Clean(p.won);
        p.likes = Clean(p.likes);
        p.dislikes = Clean(p.dislikes);
        p.myGames = Clean(p.myGames);
        p.usedCodes = Clean(p.usedCodes);
        return p;
    }

    private static List<string> Clean(List<string>? list)
    {
        if (list is null)
        {
            return new List<string>();
        }

        list.RemoveAll(s => s is null);
        return list;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = 8, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(Profile))]
internal sealed partial class ProfileJsonContext : JsonSerializerContext;
