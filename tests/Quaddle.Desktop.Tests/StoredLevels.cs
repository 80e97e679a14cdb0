using System.Globalization;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Desktop.Tests;

/// <summary>Published levels written straight into a level server's folder before it starts.</summary>
internal static class StoredLevels
{
    /// <summary>A 5 × 3 floor: the block starts upright in the first column's middle, the goal is in the fourth (two rolls down).</summary>
    public const string TwoRolls = """{"L":5,"W":3,"Empty":[],"Fragile":[],"Hole":{"Y":1,"X":3},"StartPos":{"Y":1,"X":0},"Switches":[]}""";

    /// <summary>A level's record as the server keeps it: counters as given, published in 2023.</summary>
    public static string Record(string id, string title, string map = TwoRolls, string author = "Tester", int likes = 0, int dislikes = 0, int played = 0, int won = 0, double date = 1.7e12)
    {
        var record = new JsonObject
        {
            ["title"] = title,
            ["map"] = JsonNode.Parse(map),
            ["likes"] = likes,
            ["dislikes"] = dislikes,
            ["played"] = played,
            ["won"] = won,
            ["date"] = date,
            ["author"] = author,
            ["id"] = id,
        };
        return record.ToJsonString();
    }

    /// <summary>Writes <paramref name="records"/> (each naming its id) into the store in <paramref name="serverDir"/>, made if missing.</summary>
    public static void Write(string serverDir, params IEnumerable<string> records)
    {
        Directory.CreateDirectory(serverDir);
        using var db = Database.Open(serverDir);
        db.WriteAsync((c, tx) =>
        {
            foreach (var json in records)
            {
                var id = (string)JsonNode.Parse(json)!["id"]!;
                TreeStore.WriteRecord(c, tx, "games", id, JsonValues.ParseStored(json));
            }

            return 0;
        }).GetAwaiter().GetResult();
    }

    /// <summary>The id of the n-th of a run of made-up ids with <paramref name="prefix"/>: 20 characters, as the server makes them.</summary>
    public static string Id(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture).PadLeft(20 - prefix.Length, '0');
}
