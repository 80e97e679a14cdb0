/*
 * Checks how LocalLibrary keeps a player's levels as one JSON text under the key localGames, and
 * above all that it does not lose text it cannot read. Nearly every step builds a new LocalLibrary
 * over the shared in-memory store, so results have to travel through the stored text and not
 * through an object's memory. The store can be told to fail reads or chosen writes, and the log
 * collects what was reported. xUnit creates the class anew for each test, so store and log start
 * empty.
 */
using Microsoft.Extensions.Logging;

namespace Quaddle.Tests.Records;

public class LocalLibraryTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly ListLogger _log = new();

    private LocalLibrary Library() => new(_store, _log);

    /// <summary>
    /// A small level with a map, which the library requires. The id is left at its default, which
    /// the tests below see as "local".
    /// </summary>
    private static GameStruct Game(string title) => new() { title = title, map = new Map { L = 3, W = 2 } };

    private string Stored => _store.GetString("localGames", "");

    /// <summary>
    /// Decodes the stored text directly, so the check does not depend on LocalLibrary's own Read.
    /// </summary>
    private List<string> StoredTitles() => LevelJson.DecodeLibrary(Stored)!.games.Select(g => g.title).ToList();

    [Fact]
    public void A_fresh_install_starts_empty_and_grows_oldest_first()
    {
        Assert.Empty(Library().Read().games);

        Assert.True(Library().Add(Game("first")));
        Assert.True(Library().Add(Game("second")));

        Assert.Equal(["first", "second"], StoredTitles());
        Assert.Equal(["first", "second"], Library().Read().games.Select(g => g.title));
        // No other key was written, so an ordinary save leaves no backup behind.
        Assert.Equal(["localGames"], _store.Values.Keys);
        // written in the library's own form
        Assert.Equal(LevelJson.Encode(Library().Read()), Stored);
    }

    [Fact]
    public void Replacing_keeps_the_entry_in_place()
    {
        foreach (var t in new[] { "a", "b", "c" })
        {
            Library().Add(Game(t));
        }

        var published = Game("b");
        published.id = "-Npublished";
        Assert.True(Library().Replace(1, published));

        var games = Library().Read().games;
        Assert.Equal(["a", "b", "c"], games.Select(g => g.title));
        Assert.Equal(["local", "-Npublished", "local"], games.Select(g => g.id));
    }

    /// <summary>
    /// With two entries the valid indexes are 0 and 1, so 2 is the first one past the end. A
    /// refused replace returns false and leaves the stored text unchanged to the letter.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Replacing_an_entry_that_is_not_there_changes_nothing(int index)
    {
        Library().Add(Game("a"));
        Library().Add(Game("b"));
        var before = Stored;

        Assert.False(Library().Replace(index, Game("x")));
        Assert.Equal(before, Stored);
    }

    /// <summary>
    /// Both ways in refuse such a level, by returning false.
    /// </summary>
    [Fact]
    public void A_level_without_a_map_is_not_put_in_the_library()
    {
        // One such entry would make the whole library unreadable next time.
        Library().Add(Game("a"));
        var before = Stored;

        Assert.False(Library().Add(new GameStruct()));
        Assert.False(Library().Replace(0, new GameStruct()));
        Assert.Equal(before, Stored);
    }

    /// <summary>
    /// These texts hold no levels, so overwriting them loses nothing and no backup key appears
    /// after the first Add.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("\u200B")]
    [InlineData("{}")]
    public void Blank_or_empty_stored_text_is_an_empty_library_with_nothing_to_keep(string text)
    {
        _store.SetString("localGames", text);

        Assert.Empty(Library().Read().games);
        Assert.True(Library().Add(Game("a")));
        Assert.Equal(["a"], StoredTitles());
        Assert.Equal(["localGames"], _store.Values.Keys);
    }

    [Fact]
    public void An_entry_the_game_cannot_read_stays_where_it_was_as_stored_and_the_others_keep_their_places()
    {
        const string unreadable = "{\"title\":\"mine\",\"map\":{\"L\":\"three\"}}";
        _store.SetString("localGames", "{\"games\":[" + LevelJson.Encode(Game("first")) + "," + unreadable + "," + LevelJson.Encode(Game("third")) + "]}");

        var published = Game("third");
        published.id = "-Npublished";
        // Index 2 counts the unreadable entry at index 1 as well. If that entry were skipped, the
        // replace would miss its target and the published id would not land on "third".
        Assert.True(Library().Replace(2, published));
        Assert.True(Library().Add(Game("new")));

        var entries = LevelJson.DecodeLibraryEntries(Stored)!;
        Assert.Equal(["first", null, "third", "new"], entries.Select(g => g?.title));
        Assert.Equal("-Npublished", entries[2]!.id);
        // The entry decodes to null but its text must come back letter for letter, although the
        // library was written twice in between.
        Assert.Equal(unreadable, LevelJson.LibraryEntryTexts(Stored)![1]);
        // nothing was dropped, so there is nothing to back up
        Assert.False(_store.HasKey(LocalLibrary.BackupKeyPrefix));
    }

    /// <summary>
    /// Here games is an object and not a list, so no single entry can be saved. Reading only warns
    /// and leaves the store alone; the first Add copies the old text to the backup key and then
    /// starts a new library.
    /// </summary>
    [Fact]
    public void A_text_that_is_no_library_reads_as_empty_and_is_kept_before_the_first_write()
    {
        const string unreadable = "{\"games\":{\"title\":\"mine\"}}";
        _store.SetString("localGames", unreadable);

        Assert.Empty(Library().Read().games);
        Assert.Equal(unreadable, Stored);
        Assert.False(_store.HasKey(LocalLibrary.BackupKeyPrefix));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning);

        Assert.True(Library().Add(Game("new")));

        Assert.Equal(unreadable, _store.GetString("localGames.unreadable", ""));
        Assert.Equal(["new"], StoredTitles());
        Assert.Contains(_log.Entries, e => e.Message.Contains("localGames.unreadable"));
    }

    /// <summary>
    /// "older" occupies the plain key, so "garbage one" goes to .1 and "garbage two" to .2. When
    /// "garbage one" turns up again it is found under .1, and no .3 is made. Each Add starts from
    /// an empty library, which is why only "c" remains.
    /// </summary>
    [Fact]
    public void An_earlier_backup_is_never_overwritten_and_the_same_text_is_kept_once()
    {
        _store.SetString("localGames.unreadable", "older");
        _store.SetString("localGames", "garbage one");
        Library().Add(Game("a"));

        _store.SetString("localGames", "garbage two");
        Library().Add(Game("b"));

        _store.SetString("localGames", "garbage one");
        Library().Add(Game("c"));

        Assert.Equal("older", _store.GetString("localGames.unreadable", ""));
        Assert.Equal("garbage one", _store.GetString("localGames.unreadable.1", ""));
        Assert.Equal("garbage two", _store.GetString("localGames.unreadable.2", ""));
        Assert.False(_store.HasKey("localGames.unreadable.3"));
        Assert.Equal(["c"], StoredTitles());
    }

    /// <summary>
    /// The caller learns of the failure from the false result, and the log gets an error; the text
    /// stored before stays as it was.
    /// </summary>
    [Fact]
    public void A_failing_write_is_reported_and_leaves_the_previous_library()
    {
        Library().Add(Game("a"));
        var before = Stored;
        _store.FailWritesTo = key => key == "localGames";

        Assert.False(Library().Add(Game("b")));
        Assert.False(Library().Replace(0, Game("b")));

        Assert.Equal(before, Stored);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The backup has to succeed before localGames is overwritten. Without that order, a full store
    /// could cost the player the only copy.
    /// </summary>
    [Fact]
    public void When_the_backup_cannot_be_written_the_unreadable_text_is_not_replaced()
    {
        _store.SetString("localGames", "garbage");
        _store.FailWritesTo = key => key.StartsWith("localGames.unreadable", StringComparison.Ordinal);

        Assert.False(Library().Add(Game("a")));

        Assert.Equal("garbage", Stored);
    }

    [Fact]
    public void A_store_that_cannot_be_read_gives_an_empty_library_and_refuses_writes()
    {
        Library().Add(Game("a"));
        _store.FailReads = true;

        Assert.Empty(Library().Read().games);
        // An empty result from a failed read must not be taken for an empty library: saving on top
        // of it would replace "a" with "b" alone.
        Assert.False(Library().Add(Game("b")));

        // Reads must work again before StoredTitles, which goes through the same store.
        _store.FailReads = false;
        Assert.Equal(["a"], StoredTitles());
    }
}
