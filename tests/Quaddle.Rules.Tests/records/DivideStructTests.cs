/*
 * Checks that a split record is compared by its own cell while its text shows all three.
 */
namespace Quaddle.Rules.Tests.Records;

public class DivideStructTests
{
    [Fact]
    public void Equal_on_the_cell_only_and_reads_pos_first_second()
    {
        var a = new DivideStruct(new Coord(1, 2), new Coord(2, 3), new Coord(4, 1));
        // Only the cell matches a; both targets differ, yet the two must be equal.
        var b = new DivideStruct(new Coord(1, 2), new Coord(0, 0), new Coord(0, 0));

        Assert.True(a == b);
        Assert.True(a != new DivideStruct(new Coord(2, 1), a.First, a.Second));
        Assert.Equal("pos : (1, 2), first : (2, 3), second : (4, 1)", a.ToString());
    }
}
