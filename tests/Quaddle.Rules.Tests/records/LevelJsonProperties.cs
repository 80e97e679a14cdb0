/*
 * Checks the JSON codec on random levels and libraries by encoding, decoding and encoding again.
 * The properties name LevelArbitraries, where FsCheck finds a generator by the type it returns;
 * those are built from the smaller generators in LevelJsonGenerators.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Quaddle.Rules.Tests.Records;

public class LevelJsonProperties
{
    [Property(Arbitrary = [typeof(LevelArbitraries)])]
    public bool A_level_survives_encode_decode_encode(Map map)
    {
        var text = LevelJson.Encode(map);
        var back = LevelJson.DecodeMap(text);
        // Texts are compared because switch equality looks at the cell alone and would miss lost
        // links or flags.
        return back is not null && LevelJson.Encode(back) == text;
    }

    [Property(Arbitrary = [typeof(LevelArbitraries)])]
    public bool A_library_survives_encode_decode_encode(LocalStruct library)
    {
        var text = LevelJson.Encode(library);
        var back = LevelJson.DecodeLibrary(text);
        // The count catches an encoder that drops games: both texts would then agree while entries
        // were gone.
        return back is not null && back.games.Count == library.games.Count && LevelJson.Encode(back) == text;
    }
}

public static class LevelJsonGenerators
{
    /// <summary>
    /// Six draws in nine fall in -3 to 70, near real board sizes; the rest reach the whole int
    /// range and its ends.
    /// </summary>
    private static readonly Gen<int> AnyInt = Gen.Frequency(
        (6, Gen.Choose(-3, 70)),
        (2, Gen.Choose(int.MinValue, int.MaxValue)),
        (1, Gen.Elements(int.MinValue, int.MaxValue, -1, 0)));

    public static readonly Gen<Coord> Coords = AnyInt.Two().Select(p => new Coord(p.Item1, p.Item2));

    private static readonly Gen<bool> Bools = Gen.Elements(true, false);

    public static readonly Gen<SwitchStruct> Switches =
        from pos in Coords
        from links in Coords.ListOf()
        from flags in Bools.ArrayOf(5)
        select new SwitchStruct(pos, links, flags[0], flags[1], flags[2], flags[3], flags[4]);

    /// <summary>
    /// Cells are not tied to the drawn size, so many maps are unplayable; the codec must keep them
    /// all the same.
    /// </summary>
    public static readonly Gen<Map> Maps =
        from size in AnyInt.Two()
        from hole in Coords
        from start in Coords
        from empty in Coords.ArrayOf()
        from fragile in Coords.ArrayOf()
        from switches in Switches.ArrayOf()
        select new Map(size.Item1, size.Item2, hole, start, empty, fragile, switches);

    /// <summary>
    /// The last two characters are surrogate halves drawn separately, so a string may hold a full
    /// pair or a lone half.
    /// </summary>
    private static readonly Gen<string> Texts =
        Gen.Elements('a', 'Z', ' ', '"', '\\', '/', '<', '&', '\n', '\u0000', 'é', 'ラ', '\uD83E', '\uDDF1')
            .ArrayOf()
            .Select(cs => new string(cs));

    /// <summary>
    /// Quarter fractions are exact in a double at this size; the fixed values add negative zero,
    /// both extremes and a sum needing 17 digits.
    /// </summary>
    private static readonly Gen<double> Dates = Gen.Frequency(
        (3, Gen.Choose(0, int.MaxValue).Select(ms => ms * 1000.0 + 0.25)),
        (1, Gen.Elements(0.0, -0.0, double.Epsilon, double.MaxValue, 1.7e12, 0.1 + 0.2)));

    public static readonly Gen<GameStruct> Games =
        from title in Texts
        from author in Texts
        from id in Texts
        from map in Maps
        from counters in AnyInt.ArrayOf(4)
        from date in Dates
        select new GameStruct
        {
            title = title, author = author, id = id, map = map,
            likes = counters[0], dislikes = counters[1], played = counters[2], won = counters[3], date = date,
        };
}

public static class LevelArbitraries
{
    public static Arbitrary<Map> Maps() => LevelJsonGenerators.Maps.ToArbitrary();

    /// <summary>
    /// Size 4 bounds the number of games, since each one carries a whole map.
    /// </summary>
    public static Arbitrary<LocalStruct> Libraries() =>
        LevelJsonGenerators.Games.ListOf().Resize(4)
            .Select(games => new LocalStruct { games = games })
            .ToArbitrary();
}
