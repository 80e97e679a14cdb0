/*
 * Checks a switch record's constructor order, setters, equality and text form. Equality and hash
 * code use the cell alone, so a list lookup finds a switch by position whatever its flags or
 * links.
 */
namespace Quaddle.Rules.Tests.Records;

public class SwitchStructTests
{
    [Fact]
    public void Constructor_flags_come_divide_heavy_alternate_activate_once_and_the_list_is_shared()
    {
        var links = new List<Coord> { new(1, 1) };
        var s = new SwitchStruct(new Coord(2, 3), links, divide: true, heavy: false, alternate: true, activate: false, once: true);

        Assert.True(s.Divide);
        Assert.False(s.Heavy);
        Assert.True(s.Alternate);
        Assert.False(s.Activate);
        Assert.True(s.Once);
        // The list is not copied: changing links afterwards changes the switch.
        Assert.Same(links, s.LinkedSquares);

        s.setOnce(false);
        s.setAlternate(false);
        s.setActivate(true);
        Assert.False(s.Once);
        Assert.False(s.Alternate);
        Assert.True(s.Activate);
        // The three setters must leave the other flags as they were.
        Assert.True(s.Divide);
    }

    [Fact]
    public void Equality_looks_at_the_cell_only()
    {
        var a = new SwitchStruct(new Coord(1, 0), [new(5, 5)], false, true, false, false, false);
        // Links and all five flags differ from a, leaving the cell as the only thing in common.
        var sameCell = new SwitchStruct(new Coord(1, 0), [], true, false, true, true, true);
        // The reverse case: the same links and flags on swapped coordinates must be unequal.
        var otherCell = new SwitchStruct(new Coord(0, 1), [new(5, 5)], false, true, false, false, false);
        SwitchStruct? none = null;

        Assert.True(a == sameCell);
        Assert.True(a.Equals(sameCell));
        Assert.Equal(a.GetHashCode(), sameCell.GetHashCode());
        Assert.True(a != otherCell);
        // The operators must accept null on either side without throwing.
        Assert.False(a == none);
        Assert.True(none == null);
        Assert.Contains(sameCell, new List<SwitchStruct> { a });
    }

    [Fact]
    public void Text_form_lists_flags_then_every_linked_cell_followed_by_a_separator()
    {
        var linked = new SwitchStruct(new Coord(1, 0), [new(1, 1), new(2, -1)], false, true, false, true, false);
        var bare = new SwitchStruct(new Coord(4, 2), [], true, false, false, false, false);

        // Every linked cell carries a trailing separator, so a switch without links ends right
        // after the label.
        Assert.Equal("pos : (1, 0), heavy : True, alternate : False, activate : True, divide : False, once : False, linked : (1, 1), (2, -1), ",
            linked.ToString());
        Assert.EndsWith("linked : ", bare.ToString());
    }
}
