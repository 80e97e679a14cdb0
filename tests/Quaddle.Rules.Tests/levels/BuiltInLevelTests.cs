
/*
 * Holds the packaged level files and their catalog to what the game promises. Numbers feeds one
 * theory run per catalogued level, which checks the file text, the soundness and size of the map,
 * and that the solver's shortest win equals the par. The other tests look at the catalog as a
 * whole: its pages, names and pars, and how alike the levels' floors are. Layout turns a map into
 * a set of cells and Overlap compares two such sets, and the last test checks these two helpers on
 * altered copies of one level.
 */
namespace Quaddle.Rules.Tests.Levels;

/// <summary>Every packaged level is sound and the solver wins it in its catalogued par.</summary>
public class BuiltInLevelTests
{
    /// <summary>Pars of levels 1 … 19 as players first met them: a player's progress must keep its meaning.</summary>
    private static readonly int[] FirstPars = { 8, 12, 15, 14, 20, 14, 21, 16, 24, 26, 33, 17, 15, 18, 31, 43, 50, 68, 78 };

    /// <summary>
    /// Index and number differ by one: level n is at n - 1, which the par check relies on.
    /// </summary>
    private static IReadOnlyList<BuiltInLevel> Catalog() => TestLevels.Packaged.All;

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var level in Catalog())
        {
            d.Add(level.Number);
        }

        return d;
    }

    /// <summary>
    /// Reads the file straight from the folder beside the tests and not through the catalog's
    /// reader, so the exact characters can be compared.
    /// </summary>
    private static string Text(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json"));

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_level_is_sound_and_won_in_its_par_by_the_solver(int n)
    {
        var text = Text(n);
        // the file is exactly what the level writer produces
        Assert.Equal(LevelJson.Encode(LevelJson.DecodeMap(text)!), text);
        var map = LevelJson.DecodeMap(text)!;
        Assert.Empty(LevelCheck.Problems(map));
        // the editor could open it again
        Assert.InRange(map.L, 1, 30);
        Assert.InRange(map.W, 1, 30);
        Assert.InRange(map.Switches.Count, 0, 15);
        var g = GridLevel.FromJson(text, out var error);
        Assert.True(g is not null, error);
        var r = BfsSolver.Solve(g!);
        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.Equal(Catalog()[n - 1].Par, r.Moves);
        // An S in the sequence passes control between the cubes and is not counted as a move, so a
        // win with two passes has two more characters than its par.
        Assert.Equal(r.Moves, r.Sequence.Count(c => c != 'S'));
        // Replaying the sequence confirms the solver's answer by a second path, down to the number
        // of moves.
        Assert.Equal("won in " + r.Moves + " moves", ModelReplay.Run(g!, r.Sequence).ToString());
    }

    [Fact]
    public void The_catalog_fills_three_pages_keeps_the_first_levels_and_its_pars_rise_past_a_hundred()
    {
        var levels = Catalog();
        Assert.Equal(45, levels.Count);
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl46.json")), "a level file the catalog does not list");
        Assert.Equal(FirstPars, levels.Take(19).Select(l => l.Par));
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(levels, l => Assert.InRange(l.Name.Length, 3, 20));

        static double Median(IEnumerable<int> xs)
        {
            // For a page of 15 pars this is the eighth smallest, at index 7. An even count would
            // give the upper of the two middle values.
            var s = xs.OrderBy(x => x).ToArray();
            return s[s.Length / 2];
        }

        // Pages are consecutive runs of 15, so 45 levels give exactly the three pages indexed
        // below; moving a level across a page edge changes the medians.
        var pages = levels.Chunk(15).Select(p => p.Select(l => l.Par).ToArray()).ToArray();
        Assert.True(Median(pages[0]) < Median(pages[1]) && Median(pages[1]) < Median(pages[2]), "each page should be harder than the one before");
        Assert.True(pages[2].Max() >= 100 && pages[2][^1] >= 100, "the last page should reach a hundred moves");
    }

    /// <summary>The cells a level can ever hold the block on: its floor and every cell a switch can raise.</summary>
    private static HashSet<Coord> Layout(Map m)
    {
        var empty = m.Empty.ToHashSet();
        // A split switch's links are landing cells and raise nothing, so they are left out. A
        // heavy switch never splits, so its links count even when it carries the split mark. Links
        // off the grid drop out in the loop below.
        var raised = m.Switches.Where(s => s.Heavy || !s.Divide).SelectMany(s => s.LinkedSquares).ToHashSet();
        var cells = new HashSet<Coord>();
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                if (!empty.Contains(c) || raised.Contains(c))
                {
                    cells.Add(c);
                }
            }
        }

        return cells;
    }

    /// <summary>The largest share of cells two layouts have in common, over every shift of one against the other.</summary>
    private static double Overlap(HashSet<Coord> a, HashSet<Coord> b)
    {
        // The share is common cells over cells in either set: two sets of 10 with 9 in common give
        // 9 / 11, about 0.82. The shifts run from b's last column on a's first to the reverse, and
        // likewise for y, which covers each shift where the two can meet. Turned or mirrored
        // copies are not tried. Both sets need at least one cell, since Max throws on an empty
        // one.
        var best = 0.0;
        int ax = a.Max(c => c.X), ay = a.Max(c => c.Y), bx = b.Max(c => c.X), by = b.Max(c => c.Y);
        for (var dx = -bx; dx <= ax; dx++)
        {
            for (var dy = -by; dy <= ay; dy++)
            {
                var common = b.Count(c => a.Contains(new Coord(c.X + dx, c.Y + dy)));
                best = Math.Max(best, (double)common / (a.Count + b.Count - common));
            }
        }

        return best;
    }

    [Fact]
    public void No_two_levels_share_a_layout()
    {
        var layouts = Catalog().Select(l => Layout(LevelJson.DecodeMap(Text(l.Number))!)).ToArray();
        for (var i = 0; i < layouts.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a level with itself.
            for (var j = i + 1; j < layouts.Length; j++)
            {
                var o = Overlap(layouts[i], layouts[j]);
                Assert.True(o < 0.9, $"levels {i + 1} and {j + 1} share {o:P0} of their layout");
            }
        }
    }

    [Fact]
    public void The_layout_check_sees_a_copy_moved_across_the_grid_and_a_copy_with_one_cell_changed()
    {
        var m = LevelJson.DecodeMap(Text(17))!;
        var moved = LevelJson.DecodeMap(Text(17))!;
        // The grid grows by the same 2 and 3 that the cells move, and the new margin is then
        // marked empty; without that it would count as extra floor and lower the share.
        moved.L += 2;
        moved.W += 3;
        moved.Empty = moved.Empty.Select(c => new Coord(c.X + 2, c.Y + 3)).ToList();
        for (var x = 0; x < moved.L; x++)
        {
            for (var y = 0; y < moved.W; y++)
            {
                if (x < 2 || y < 3)
                {
                    moved.Empty.Add(new Coord(x, y));
                }
            }
        }

        moved.Switches.Clear(); // links moved out of step would only add noise
        var plain = LevelJson.DecodeMap(Text(17))!;
        plain.Switches.Clear();
        Assert.Equal(1.0, Overlap(Layout(plain), Layout(moved)), 3);
        var changed = LevelJson.DecodeMap(Text(17))!;
        // Taking one of n cells away gives (n - 1) / n, for example 39 / 40 = 0.975, which the 0.9
        // limit above would catch. It works only while no switch of this level links the start
        // cell, as Layout would then still count it.
        changed.Empty.Add(changed.StartPos);
        Assert.InRange(Overlap(Layout(m), Layout(changed)), 0.9, 0.999);
    }
}
