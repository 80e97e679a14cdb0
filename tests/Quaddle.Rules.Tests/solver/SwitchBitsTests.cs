/*
 * Checks that the number of state bits a level's switches need, counted straight from the Map by
 * SwitchBitsOf, agrees with what GridLevel.From lays out. The count has two parts, one for tiles
 * that switches change and one for once switches that must be remembered. Fits and From have to
 * accept and refuse the same levels at the edge of the budget.
 */
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Solver;

public class SwitchBitsTests
{
    private static SwitchStruct Plate(Coord at, bool once, bool divide = false, bool heavy = false, params Coord[] links) =>
        new(at, links.ToList(), divide, heavy, alternate: true, activate: true, once);

    private static Map Level(int l, int w, params SwitchStruct[] switches) =>
        new(l, w, C(l - 1, w - 1), C(0, 0), Array.Empty<Coord>(), Array.Empty<Coord>(), switches);

    [Fact]
    public void The_count_matches_the_models_layout_for_shared_off_grid_split_and_linkless_once_switches()
    {
        var level = Level(8, 8,
            Plate(C(0, 1), once: true, links: new[] { C(2, 2), C(3, 2), C(40, 2) }),
            Plate(C(0, 2), once: false, links: new[] { C(2, 2), C(4, 4) }), // (2,2) is shared
            Plate(C(0, 3), once: true, links: C(50, 50)), // only off the grid: no memory
            Plate(C(0, 4), once: true), // no links: no memory
            Plate(C(0, 5), once: true, divide: true, links: new[] { C(6, 6), C(6, 7) }), // a split changes no tile
            Plate(C(0, 6), once: true, divide: true, heavy: true, links: C(6, 6))); // heavy wins over split
        var grid = GridLevel.From(level, out var why);
        Assert.True(grid is not null, why);
        Assert.Equal((grid.TileBits, grid.OnceBits), GridLevel.SwitchBitsOf(level));
        // The tiles are (2,2), (3,2), (4,4) and (6,6), with the shared one counted once. The once
        // bits belong to the first plate and to the heavy one.
        Assert.Equal((4, 2), GridLevel.SwitchBitsOf(level));
        Assert.True(GridLevel.Fits(level));
    }

    [Fact]
    public void A_level_fits_up_to_the_budget_and_the_model_refuses_one_bit_more()
    {
        static Map Linking(int tiles, bool once)
        {
            // Fills columns 1 to 7 row by row, so the cells are distinct, stay on the 8 × 8 grid
            // and miss the plate at (0, 0). The 39th cell, i = 38, is (4, 6).
            var cells = Enumerable.Range(0, tiles).Select(i => C(1 + (i % 7), 1 + (i / 7))).ToArray();
            return Level(8, 8, Plate(C(0, 0), once, links: cells));
        }

        var atLimit = Linking(GridLevel.SwitchBitBudget, once: false);
        Assert.True(GridLevel.Fits(atLimit));
        Assert.NotNull(GridLevel.From(atLimit, out _));

        // Two ways to be one bit over: one more tile, or the full budget of tiles plus the bit of
        // a once switch.
        foreach (var past in new[] { Linking(GridLevel.SwitchBitBudget + 1, once: false), Linking(GridLevel.SwitchBitBudget, once: true) })
        {
            Assert.False(GridLevel.Fits(past));
            Assert.Null(GridLevel.From(past, out var why));
            Assert.Contains("at most 38", why);
        }
    }
}
