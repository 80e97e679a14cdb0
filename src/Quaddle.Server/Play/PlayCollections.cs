namespace Quaddle.Server.Play;

/// <summary>The server's own collections of verified play: no request reads or writes them through /db.</summary>
public static class PlayCollections
{
    /// <summary>Per level: its par, the first winner, the number of winners and the ten best distinct players.</summary>
    public const string LevelRecords = "levelRecords";

    /// <summary>Per player: the fewest moves of each level the player has won.</summary>
    public const string Bests = "bests";

    /// <summary>What the keys of built-in levels start with in these collections; no published level's id may.</summary>
    public const string BuiltInPrefix = "builtin-";

    /// <summary>The key of built-in level <paramref name="number"/> in these collections.</summary>
    public static string BuiltInKey(long number) => BuiltInPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
