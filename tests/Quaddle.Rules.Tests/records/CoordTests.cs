/*
 * Pins the cell type's contract: argument order, text form, equality on both fields, copying on
 * assignment, and the order of its two JSON keys.
 */
namespace Quaddle.Rules.Tests.Records;

public class CoordTests
{
    [Fact]
    public void Constructor_takes_column_first_but_stores_and_writes_row_first()
    {
        var c = new Coord(3, 4);

        Assert.Equal(3, c.X);
        Assert.Equal(4, c.Y);
        Assert.Equal("(3, 4)", c.ToString());
        // JSON puts Y before X although the constructor and text form put X first, so (3, 4) is
        // written as Y 4, X 3.
        Assert.Equal("{\"L\":0,\"W\":0,\"Empty\":[{\"Y\":4,\"X\":3}],\"Fragile\":[],\"Hole\":{\"Y\":0,\"X\":0},\"StartPos\":{\"Y\":0,\"X\":0},\"Switches\":[]}",
            LevelJson.Encode(new Map { Empty = { c } }));
    }

    [Theory]
    [InlineData(3, 4, "(3, 4)")]
    [InlineData(-1, 0, "(-1, 0)")]
    [InlineData(0, 0, "(0, 0)")]
    [InlineData(int.MinValue, int.MaxValue, "(-2147483648, 2147483647)")]
    public void Text_form_is_column_then_row(int x, int y, string expected) =>
        Assert.Equal(expected, new Coord(x, y).ToString());

    [Fact]
    public void Equality_needs_both_fields_and_is_a_copy()
    {
        Assert.True(new Coord(3, 4) == new Coord(3, 4));
        Assert.True(new Coord(3, 4) != new Coord(4, 3));
        Assert.False(new Coord(3, 4) != new Coord(3, 4));
        Assert.Equal(new Coord(0, 0), default);

        var a = new Coord(1, 2);
        var b = a;
        // Writing through b must leave a.X at 1, which holds only while the type stays a value
        // type.
        b.X = 9;
        Assert.Equal(1, a.X);
    }
}
