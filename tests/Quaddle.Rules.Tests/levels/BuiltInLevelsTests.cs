
/*
 * Pins down how BuiltInLevels pairs the catalog with the level files, using files held in memory.
 * Catalogs supplies catalog texts, good and broken, with the list each must give, and the second
 * test covers lookups by number and the single reading of the catalog.
 */
namespace Quaddle.Rules.Tests.Levels;

public class BuiltInLevelsTests
{
    /// <summary>
    /// Enough to stand for a level file: these tests look at whether it exists and hand its text
    /// back unchanged.
    /// </summary>
    private const string Level = "{\"L\":1,\"W\":1}";

    private static string Entry(int n, string name, int par) => $"{{\"Number\":{n},\"Name\":\"{name}\",\"Par\":{par}}}";

    /// <summary>
    /// Each row holds a reason for the failure message, the catalog text, and the expected levels
    /// as "number name par". An unnamed level without a par reads "1  0", with two spaces around
    /// the empty name. A bad entry cuts the list there, while a catalog that cannot be read at all
    /// falls back to the files.
    /// </summary>
    public static TheoryData<string, string, string[]> Catalogs() => new()
    {
        { "a whole catalog", "[" + Entry(1, "One", 3) + "," + Entry(2, "Two", 5) + "," + Entry(3, "Three", 7) + "]", new[] { "1 One 3", "2 Two 5", "3 Three 7" } },
        // the catalog may not outrun the files: there is no lvl4.json
        { "more entries than files", "[" + Entry(1, "One", 3) + "," + Entry(2, "Two", 5) + "," + Entry(3, "Three", 7) + "," + Entry(4, "Four", 9) + "]", new[] { "1 One 3", "2 Two 5", "3 Three 7" } },
        { "fewer entries than files", "[" + Entry(1, "One", 3) + "]", new[] { "1 One 3" } },
        { "a number out of order ends the list", "[" + Entry(1, "One", 3) + "," + Entry(3, "Three", 7) + "]", new[] { "1 One 3" } },
        { "a blank name ends the list", "[" + Entry(1, "One", 3) + "," + Entry(2, " ", 5) + "]", new[] { "1 One 3" } },
        { "a negative par ends the list", "[" + Entry(1, "One", 3) + "," + Entry(2, "Two", -5) + "]", new[] { "1 One 3" } },
        { "unknown keys are ignored, names trimmed", "[{\"Number\":1,\"Name\":\" One \",\"Par\":3,\"Idea\":\"x\"}]", new[] { "1 One 3" } },
        // without a catalog that reads, every level file still plays, unnamed and without a par
        { "no catalog", "", new[] { "1  0", "2  0", "3  0" } },
        { "not JSON", "[{\"Number\":1,", new[] { "1  0", "2  0", "3  0" } },
        { "not an array", "{\"Number\":1}", new[] { "1  0", "2  0", "3  0" } },
    };

    [Theory]
    [MemberData(nameof(Catalogs))]
    public void The_catalog_lists_the_packaged_levels_in_order(string why, string catalog, string[] expected)
    {
        // File 4 is missing on purpose: the fallback stops at the gap, so level 5 is never listed.
        var files = new[] { 1, 2, 3, 5 }.ToDictionary(BuiltInLevels.FilePath, _ => Level);
        if (catalog.Length > 0)
        {
            // An empty catalog text means that no catalog file exists.
            files[BuiltInLevels.CatalogPath] = catalog;
        }

        var levels = BuiltInLevels.Load(new MemoryLevelFiles(files));
        Assert.True(expected.SequenceEqual(levels.Select(l => $"{l.Number} {l.Name} {l.Par}")), why + ": " + string.Join(" | ", levels));
    }

    [Fact]
    public void A_catalog_is_read_once_and_answers_by_number()
    {
        var files = new Dictionary<string, string>
        {
            [BuiltInLevels.FilePath(1)] = Level,
            [BuiltInLevels.FilePath(2)] = Level,
            [BuiltInLevels.CatalogPath] = "[" + Entry(1, "One", 3) + "," + Entry(2, "Two", 5) + "]",
        };
        var levels = new BuiltInLevels(new MemoryLevelFiles(files));
        // This first look must come before the change below, as it is what makes the catalog be
        // read.
        Assert.Equal(2, levels.Count);
        // a catalog changed on disk after the first look is not read again
        files[BuiltInLevels.CatalogPath] = "[]";
        Assert.Equal("Two", levels.Name(2));
        Assert.Equal(5, levels.Get(2)!.Par);
        // Numbers on both sides of the range, 0 and 3, give null, while Name and Text answer an
        // unknown number with an empty string.
        Assert.Null(levels.Get(0));
        Assert.Null(levels.Get(3));
        Assert.Equal("", levels.Name(3));
        Assert.Equal(Level, levels.Text(1));
        Assert.Equal("", levels.Text(3));
    }
}
