/*
 * Checks what a map owns after construction and what a fresh one holds.
 */
namespace Quaddle.Rules.Tests.Records;

public class MapTests
{
    [Fact]
    public void Constructor_copies_the_arrays_but_shares_the_switch_records()
    {
        var empty = new[] { new Coord(1, 1) };
        var fragile = new[] { new Coord(2, 0) };
        var sw = new SwitchStruct(new Coord(1, 0), [new(1, 1)], false, false, false, true, false);
        var switches = new[] { sw };

        var map = new Map(3, 2, new Coord(2, 1), new Coord(0, 0), empty, fragile, switches);
        // The caller's arrays are overwritten after construction; the map must still hold (1, 1)
        // and the first switch, so it keeps its own lists.
        empty[0] = new Coord(9, 9);
        switches[0] = new SwitchStruct(new Coord(7, 7), [], false, false, false, false, false);

        Assert.Equal((3, 2), (map.L, map.W));
        Assert.Equal(new Coord(2, 1), map.Hole);
        Assert.Equal([new Coord(1, 1)], map.Empty);
        Assert.Equal([new Coord(2, 0)], map.Fragile);
        // Same instance, not merely an equal one: a flag set through sw would also show in the
        // map.
        Assert.Same(sw, Assert.Single(map.Switches));
    }

    [Fact]
    public void A_new_map_is_an_empty_zero_sized_level()
    {
        var map = new Map();

        Assert.Equal((0, 0), (map.L, map.W));
        Assert.Empty(map.Empty);
        Assert.Empty(map.Fragile);
        Assert.Empty(map.Switches);
        Assert.Equal(default, map.Hole);
        Assert.Equal(default, map.StartPos);
        // Each map needs its own list, or a cell added to one would appear in others.
        Assert.NotSame(map.Empty, new Map().Empty);
    }
}
