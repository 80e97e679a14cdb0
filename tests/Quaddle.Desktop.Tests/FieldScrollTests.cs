using FsCheck;
using FsCheck.Xunit;
using Quaddle.Desktop.Ui;

namespace Quaddle.Desktop.Tests;

/// <summary>Where a one-line field's text stands as the caret moves: the caret and some text beside it stay inside.</summary>
public sealed class FieldScrollTests
{
    // a field 200 wide, a 2-wide caret, 15 of text kept beside it
    private const int View = 200;
    private const int Caret = 2;
    private const int Lead = 15;

    [Theory]
    // a text that fits never scrolls, wherever the caret was scrolled to before
    [InlineData(40, 120, 150, 0, "fits")]
    // typing at the end: the caret stands at the right edge, whole
    [InlineData(0, 500, 500, 302, "typed past the end")]
    // Home from the end goes all the way back
    [InlineData(302, 0, 500, 0, "home")]
    // End from the start shows the end
    [InlineData(0, 500, 500, 302, "end")]
    // a step left inside the view leaves the text where it is
    [InlineData(302, 400, 500, 302, "left inside the view")]
    // left past the left edge: the text moves so that some of what is before the caret shows
    [InlineData(302, 310, 500, 295, "left past the left edge")]
    // right past the right edge in the middle of the text: some of what follows shows
    [InlineData(0, 250, 500, 67, "right past the right edge")]
    // the text got shorter from its end (a Delete): no empty room is left after it
    [InlineData(302, 260, 300, 102, "shortened")]
    public void The_caret_stays_in_view_and_the_text_moves_as_little_as_it_can(int before, int caret, int width, int after, string what)
    {
        Assert.True(after == FieldScroll.Follow(before, caret, width, Caret, View, Lead), what);
    }

    [Fact]
    public void A_narrow_field_keeps_its_caret_inside_without_swinging_from_side_to_side()
    {
        // 30 wide with 15 wanted beside the caret: at most a third of the view is kept, so two steps agree
        var s = FieldScroll.Follow(0, 100, 300, Caret, 30, Lead);
        Assert.InRange(100 - s, 0, 30 - Caret);
        Assert.Equal(s, FieldScroll.Follow(s, 100, 300, Caret, 30, Lead));
    }

    [Property(MaxTest = 500)]
    public bool Wherever_the_caret_goes_it_is_seen_whole_and_no_room_is_left_past_the_end(NonNegativeInt before, NonNegativeInt at, NonNegativeInt length, PositiveInt size)
    {
        var (width, view) = (length.Get % 3000, Caret + 1 + (size.Get % 800));
        var caret = Math.Min(at.Get % 3000, width);
        var s = FieldScroll.Follow(before.Get % 3000, caret, width, Caret, view, Lead);
        return s >= 0 && caret - s >= 0 && caret + Caret - s <= view && (width + Caret <= view ? s == 0 : s <= width + Caret - view);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(6, 1)]
    [InlineData(23, 2)]
    [InlineData(1000, 3)]
    [InlineData(-50, 0)]
    public void A_click_puts_the_caret_at_the_nearest_place_between_letters(int x, int place)
    {
        Assert.Equal(place, FieldScroll.NearestStop([0, 10, 20, 30], x));
    }
}
