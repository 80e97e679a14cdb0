/*
 * Fixes the JSON format of levels, saved levels and libraries: exact key order on writing,
 * tolerance on reading, and refusal of bad input. One small example level, held both as text and
 * as an object, serves most tests. Decoders answer null for text they refuse, so the refusal tests
 * need only the input. Wrong types are refused, while missing keys take defaults and cell
 * positions go unchecked.
 */
namespace Quaddle.Rules.Tests.Records;

public class LevelJsonTests
{
    // 3 × 2, goal (2, 1), start (0, 0), (1, 1) missing, a light switch on (1, 0) that raises it.
    private const string Example =
        "{\"L\":3,\"W\":2,\"Empty\":[{\"Y\":1,\"X\":1}],\"Fragile\":[],\"Hole\":{\"Y\":1,\"X\":2},\"StartPos\":{\"Y\":0,\"X\":0},"
        + "\"Switches\":[{\"Pos\":{\"Y\":0,\"X\":1},\"LinkedSquares\":[{\"Y\":1,\"X\":1}],\"Heavy\":false,\"Alternate\":false,"
        + "\"Activate\":true,\"Divide\":false,\"Once\":false}]}";

    /// <summary>
    /// The flags are named because the constructor takes divide first, whereas the JSON writes it
    /// fourth, after activate.
    /// </summary>
    private static Map ExampleMap() => new(3, 2, new Coord(2, 1), new Coord(0, 0),
        [new Coord(1, 1)], [],
        [new SwitchStruct(new Coord(1, 0), [new Coord(1, 1)], divide: false, heavy: false, alternate: false, activate: true, once: false)]);

    [Fact]
    public void The_example_level_is_written_exactly()
    {
        Assert.Equal(Example, LevelJson.Encode(ExampleMap()));
    }

    [Fact]
    public void The_example_level_reads_back_whatever_the_key_order_and_spacing()
    {
        const string shuffled = """
            { "Switches" : [ { "Once":false, "Divide":false, "Activate":true, "Alternate":false, "Heavy":false,
                               "LinkedSquares":[{"X":1,"Y":1}], "Pos":{"X":1,"Y":0} } ],
              "StartPos":{"X":0,"Y":0}, "Hole":{"X":2,"Y":1}, "Fragile":[], "Empty":[{"X":1,"Y":1}], "W":2, "L":3 }
            """;

        // Both texts must encode back to Example, so the reader may not depend on key order or
        // spacing while the writer has just one form.
        foreach (var text in new[] { Example, shuffled })
        {
            var map = LevelJson.DecodeMap(text);

            Assert.NotNull(map);
            Assert.Equal(Example, LevelJson.Encode(map));
            var sw = Assert.Single(map.Switches);
            Assert.True(sw.Activate);
            Assert.Equal([new Coord(1, 1)], sw.LinkedSquares);
        }
    }

    /// <summary>
    /// In the third text the lowercase "l" is an unknown key, so L stays 4 and not 99. Its StartPos
    /// lacks Y, which becomes 0 and gives (3, 0), and the nested "extra" value is skipped whole.
    /// </summary>
    [Theory]
    [InlineData("{\"L\":4,\"W\":5,\"Hole\":{\"Y\":1,\"X\":2},\"StartPos\":{\"Y\":0,\"X\":3}}")]
    [InlineData("{\"L\":4,\"W\":5,\"Empty\":[],\"Fragile\":[],\"Hole\":{\"Y\":1,\"X\":2},\"StartPos\":{\"Y\":0,\"X\":3},\"Switches\":[]}")]
    [InlineData("{\"l\":99,\"L\":4,\"extra\":{\"deep\":[1,2,{\"x\":null}]},\"W\":5,\"Hole\":{\"Y\":1,\"X\":2,\"Z\":7},\"StartPos\":{\"X\":3}}")]
    public void Missing_keys_take_defaults_and_unknown_keys_are_ignored(string text)
    {
        var map = LevelJson.DecodeMap(text);

        Assert.NotNull(map);
        Assert.Equal((4, 5), (map.L, map.W));
        Assert.Empty(map.Empty);
        Assert.Empty(map.Fragile);
        Assert.Empty(map.Switches);
        Assert.Equal(new Coord(2, 1), map.Hole);
        Assert.Equal(new Coord(3, 0), map.StartPos);
        // All three inputs come out as the same full text, with each of the seven keys written
        // even when its list is empty.
        Assert.Equal("{\"L\":4,\"W\":5,\"Empty\":[],\"Fragile\":[],\"Hole\":{\"Y\":1,\"X\":2},\"StartPos\":{\"Y\":0,\"X\":3},\"Switches\":[]}",
            LevelJson.Encode(map));
    }

    [Fact]
    public void A_switch_with_keys_missing_gets_an_empty_list_and_false_flags()
    {
        // L, W and the goal are absent too; a level need not be complete for its switches to be
        // read.
        var map = LevelJson.DecodeMap("{\"Switches\":[{\"Pos\":{\"Y\":3,\"X\":2}}]}");

        var sw = Assert.Single(map!.Switches);
        Assert.Equal(new Coord(2, 3), sw.Pos);
        Assert.Empty(sw.LinkedSquares);
        Assert.False(sw.Heavy || sw.Alternate || sw.Activate || sw.Divide || sw.Once);
    }

    [Fact]
    public void Records_that_break_no_type_rule_are_kept_unchecked()
    {
        // Out-of-grid, negative and duplicate cells are the builder's business, not the reader's.
        var map = LevelJson.DecodeMap("{\"L\":2,\"W\":2,\"Empty\":[{\"Y\":-5,\"X\":9},{\"Y\":-5,\"X\":9}],\"Hole\":{\"Y\":2147483647,\"X\":-2147483648}}");

        Assert.NotNull(map);
        // Both copies of the duplicate cell survive in order, so code that uses decoded maps
        // cannot count on distinct cells inside the grid.
        Assert.Equal([new Coord(9, -5), new Coord(9, -5)], map.Empty);
        Assert.Equal(new Coord(int.MinValue, int.MaxValue), map.Hole);
    }

    /// <summary>
    /// Inputs that must give null: blank, cut-off or trailing text, a root that is not an object,
    /// wrong types, and nulls where a value or list belongs. The integers 2147483648 and
    /// -2147483649 lie one step outside the int range. Twenty nested arrays are refused even under
    /// an unknown key, although they are valid JSON, so depth is limited. The 100,000 open brackets
    /// must also end in null and not in a stack overflow.
    /// </summary>
    public static TheoryData<string?> NotALevel => new()
    {
        null,
        "",
        " ",
        "not json",
        "{",
        "{\"L\":3,\"W\":2,\"Empty\":[{\"Y\":1,",
        Example[..^1],
        Example + "x",
        Example + Example,
        "null",
        "[]",
        "3",
        "\"level\"",
        "{\"L\":\"3\"}",
        "{\"L\":3.5}",
        "{\"L\":true}",
        "{\"L\":2147483648}",
        "{\"W\":-2147483649}",
        "{\"L\":null}",
        "{\"Hole\":null}",
        "{\"Hole\":[]}",
        "{\"Hole\":{\"X\":\"1\"}}",
        "{\"Hole\":{\"X\":99999999999}}",
        "{\"Empty\":{}}",
        "{\"Empty\":null}",
        "{\"Empty\":[null]}",
        "{\"Empty\":[1]}",
        "{\"Fragile\":\"[]\"}",
        "{\"Switches\":[null]}",
        "{\"Switches\":{\"Pos\":{}}}",
        "{\"Switches\":[{\"LinkedSquares\":null}]}",
        "{\"Switches\":[{\"LinkedSquares\":[null]}]}",
        "{\"Switches\":[{\"Heavy\":1}]}",
        "{\"Switches\":[{\"Once\":\"true\"}]}",
        "{\"L\":1 /* note */}",
        "{\"unused\":" + new string('[', 20) + new string(']', 20) + "}",
        new string('[', 100_000),
    };

    [Theory]
    [MemberData(nameof(NotALevel))]
    public void Text_that_is_not_a_whole_level_decodes_to_nothing(string? text)
    {
        Assert.Null(LevelJson.DecodeMap(text));
    }

    [Fact]
    public void A_saved_level_is_written_with_its_defaults_in_field_order()
    {
        // The map is set by hand because a saved level without one is refused on reading. The
        // other values are the type's own defaults, including a title of one space.
        var game = new GameStruct { map = new Map() };

        Assert.Equal(
            "{\"title\":\" \",\"map\":{\"L\":0,\"W\":0,\"Empty\":[],\"Fragile\":[],\"Hole\":{\"Y\":0,\"X\":0},\"StartPos\":{\"Y\":0,\"X\":0},\"Switches\":[]},"
            + "\"likes\":0,\"dislikes\":0,\"played\":0,\"won\":0,\"date\":0,\"author\":\"Anonymous\",\"id\":\"local\"}",
            LevelJson.Encode(game));
    }

    [Fact]
    public void A_saved_level_reads_back_with_defaults_for_missing_keys()
    {
        // The example text is spliced in as the map, and the fractional date shows that dates are
        // read as doubles and not cut to whole numbers.
        var game = LevelJson.DecodeGame("{\"map\":" + Example + ",\"likes\":7,\"date\":1718000000123.5}");

        Assert.NotNull(game);
        Assert.Equal(" ", game.title);
        Assert.Equal("Anonymous", game.author);
        Assert.Equal("local", game.id);
        Assert.Equal((7, 0, 0, 0), (game.likes, game.dislikes, game.played, game.won));
        Assert.Equal(1718000000123.5, game.date);
        Assert.Equal(Example, LevelJson.Encode(game.map!));
    }

    [Fact]
    public void Titles_with_quotes_and_other_scripts_survive_a_round_trip()
    {
        // The title mixes characters JSON must escape (quotes, a backslash, a control character)
        // with HTML signs, accents and an emoji made of two UTF-16 units. Only the decoded value
        // is checked against it, so this test leaves the escaping style open.
        var game = new GameStruct { title = "\"Ünïcode\" <b>&</b> \\ \u0001 ライン 🧱", author = "Zoë", id = "-Nabc_DEF", map = ExampleMap(), date = 1.5e12 };

        var text = LevelJson.Encode(game);
        var back = LevelJson.DecodeGame(text);

        Assert.NotNull(back);
        Assert.Equal(game.title, back.title);
        Assert.Equal(game.author, back.author);
        Assert.Equal(text, LevelJson.Encode(back));
    }

    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("Über Straße", "Élodie")]
    [InlineData("ライン", "李小龍")]
    [InlineData("Жёлтый", "Ελένη")]
    public void Letters_of_any_script_are_written_as_letters_and_escaped_letters_still_read(string title, string author)
    {
        var text = LevelJson.Encode(new GameStruct { title = title, author = author, map = ExampleMap() });
        Assert.Contains("\"title\":\"" + title + "\"", text, StringComparison.Ordinal);
        Assert.Contains("\"author\":\"" + author + "\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\\u", text, StringComparison.Ordinal);

        // the same record as older versions wrote it, every letter escaped
        var escaped = System.Text.Json.JsonSerializer.Serialize(new GameStruct { title = title, author = author, map = ExampleMap() }, LevelJsonContext.Default.GameStruct);
        // Proves that the default serializer settings really escape these letters; otherwise the
        // read below would only repeat the unescaped case.
        Assert.Contains("\\u", escaped, StringComparison.Ordinal);
        var back = LevelJson.DecodeGame(escaped)!;
        Assert.Equal((title, author), (back.title, back.author));
        Assert.Equal(text, LevelJson.Encode(back));
    }

    /// <summary>
    /// A missing or null map refuses the whole record, and so does a null title or author, although
    /// leaving those keys out gives defaults. The number 1e999 is beyond the range of a double and
    /// must be refused, not read as infinity. A fault inside the map, such as a null cell, also
    /// reaches the outer record.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"title\":\"no map\",\"map\":null}")]
    [InlineData("{\"title\":null,\"map\":{}}")]
    [InlineData("{\"author\":null,\"map\":{}}")]
    [InlineData("{\"id\":5,\"map\":{}}")]
    [InlineData("{\"likes\":\"1\",\"map\":{}}")]
    [InlineData("{\"date\":\"yesterday\",\"map\":{}}")]
    [InlineData("{\"date\":1e999,\"map\":{}}")]
    [InlineData("{\"map\":{\"Empty\":[null]}}")]
    [InlineData("{\"map\":[]}")]
    public void A_saved_level_without_a_playable_map_or_with_wrong_types_decodes_to_nothing(string text)
    {
        Assert.Null(LevelJson.DecodeGame(text));
    }

    [Fact]
    public void A_library_keeps_its_order_and_refuses_any_broken_entry()
    {
        var library = new LocalStruct();
        library.addGame(new GameStruct { title = "first", map = ExampleMap() });
        library.addGame(new GameStruct { title = "second", map = new Map(), id = "-Nkey" });

        var text = LevelJson.Encode(library);
        var back = LevelJson.DecodeLibrary(text);

        Assert.StartsWith("{\"games\":[{\"title\":\"first\",", text);
        Assert.NotNull(back);
        Assert.Equal(["first", "second"], back.games.Select(g => g.title));
        Assert.Equal(text, LevelJson.Encode(back));

        // A missing list means an empty library, but a null or wrongly typed list means no library
        // at all.
        Assert.Empty(LevelJson.DecodeLibrary("{}")!.games);
        Assert.Null(LevelJson.DecodeLibrary("{\"games\":null}"));
        Assert.Null(LevelJson.DecodeLibrary("{\"games\":{}}"));
        Assert.Null(LevelJson.DecodeLibrary("{\"games\":[null]}"));
        // Only the second game has a map starting with L 0, since the example's L is 3. The
        // replacement nulls that map and moves its old body under an unknown key, so the JSON
        // stays valid and one bad entry refuses the good one too.
        Assert.Null(LevelJson.DecodeLibrary(text.Replace("\"map\":{\"L\":0", "\"map\":null,\"x\":{\"L\":0")));
    }

    [Fact]
    public void Text_forms_of_saved_levels_and_the_library()
    {
        var game = new GameStruct { title = "Lift", map = ExampleMap(), likes = 2, dislikes = 1 };
        var library = new LocalStruct();
        library.addGame(game);

        // Start and end are checked apart, which leaves the map's own text form free to change.
        Assert.StartsWith("title : Lift, map : ", game.ToString());
        Assert.EndsWith(", likes : 2, dislikes : 1", game.ToString());
        // Each game is followed by a separator, so the text ends in a comma and a space; an empty
        // library has only the prefix.
        Assert.Equal("games : " + game + ", ", library.ToString());
        Assert.Equal("games : ", new LocalStruct().ToString());
    }
}
