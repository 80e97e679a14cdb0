/*
 * Drives a standing block with swipes and checks by the cells it ends on whether each swipe was
 * taken as a roll. Start and end points are in screen pixels with y counting upwards, and every
 * swipe is followed by Settle so that a roll it caused is finished before the cells are read.
 */
using System.Numerics;
using Quaddle.Engine.UI;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class SwipeTests
{
    private static readonly Vector2 Centre = new(960, 500);

    /// <summary>
    /// Sine gives x and cosine gives y, so 0 points up and angles grow clockwise: At(90) is (1160,
    /// 500), 200 pixels right of the centre.
    /// </summary>
    private static Vector2 At(float degreesFromUp, float length = 200)
    {
        var r = degreesFromUp * MathF.PI / 180;
        return Centre + new Vector2(MathF.Sin(r) * length, MathF.Cos(r) * length);
    }

    /// <summary>
    /// The rows for 29 and 31 degrees close in on the limit from both sides; where nothing should
    /// roll, the expected cell is the start (4, 4).
    /// </summary>
    public static TheoryData<float, (int X, int Y)[]> Angles => new()
    {
        { 0, new[] { (2, 4), (3, 4) } },      // up: −x
        { 29, new[] { (2, 4), (3, 4) } },
        { 31, new[] { (4, 4) } },             // between the axes: nothing
        { 45, new[] { (4, 4) } },
        { 90, new[] { (4, 5), (4, 6) } },     // right: +z
        { 180, new[] { (5, 4), (6, 4) } },    // down: +x
        { 270, new[] { (4, 2), (4, 3) } },    // left: −z
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_swipe_within_30_degrees_of_an_axis_rolls_that_way(float degrees, (int X, int Y)[] cells)
    {
        var game = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        game.Host.Swipe(Centre, At(degrees));
        game.Settle();
        Assert.Equal(cells.Select(c => C(c.X, c.Y)).ToArray(), game.CellsUnderBlock());
    }

    [Fact]
    public void A_tap_rolls_nothing_and_a_short_swipe_still_rolls_the_whole_block()
    {
        var game = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        game.Host.Swipe(Centre, Centre, 1);
        game.Settle();
        Assert.Equal(new[] { C(4, 4) }, game.CellsUnderBlock());
        // Five pixels are enough for the whole block, though a cube needs a longer swipe.
        game.Host.Swipe(Centre, Centre + new Vector2(0, 5));
        game.Settle();
        Assert.Equal(new[] { C(2, 4), C(3, 4) }, game.CellsUnderBlock());
    }

    [Fact]
    public void A_swipe_that_starts_on_a_control_or_ends_under_a_panel_rolls_nothing()
    {
        var game = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        var pauseButton = game.World.Find("Canvas")!.FindChild("pauseBtn")!;
        var onButton = game.World.Ui.GetScreenRect(pauseButton).center;
        // This points straight down for 300 pixels, which would roll the block from open floor, so
        // only its starting point can stop it.
        game.Host.Swipe(onButton, onButton - new Vector2(0, 300));
        game.Settle();
        Assert.Equal(new[] { C(4, 4) }, game.CellsUnderBlock());

        // The panel is switched on directly; the long upward swipe that follows would otherwise
        // roll the block to (2, 4) and (3, 4).
        game.World.Find("Canvas")!.FindChild("pause")!.SetActive(true);
        game.Host.Swipe(new Vector2(200, 200), new Vector2(200, 500));
        game.Settle();
        Assert.Equal(new[] { C(4, 4) }, game.CellsUnderBlock());
    }
}
