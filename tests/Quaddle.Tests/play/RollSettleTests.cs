using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>What happens when a roll ends while a key is still held or a control is pressed mid-roll.</summary>
public class RollSettleTests
{
    private static SwitchStruct Split(Coord at, Coord first, Coord second) =>
        new(at, new List<Coord> { first, second }, divide: true, heavy: false, alternate: false, activate: false, once: false);

    // 9 × 7, start (0, 3); two rolls down stand the block on the split switch at (3, 3); cubes go to (5, 1) and (5, 3)
    private static PlayHarness Game(int fps)
    {
        var game = new PlayHarness().Play(Flat(9, 7, C(0, 3), C(8, 6), switches: Split(C(3, 3), C(5, 1), C(5, 3))));
        game.Host.FrameTime = 1f / fps;
        return game;
    }

    private static GameObject Cube(PlayHarness g, string name) => g.World.Find(name)!;

    /// <summary>A body resting on the floor: its centre at its resting height over a whole cell.</summary>
    private static void AssertRests(GameObject body, float height, string what)
    {
        var p = body.transform.position;
        Assert.True(MathF.Abs(p.Y - height) < 0.02f, $"{what} should rest on the floor, y = {p.Y}");
        Assert.True(MathF.Abs(p.X - MathF.Round(p.X)) < 0.02f && MathF.Abs(p.Z - MathF.Round(p.Z)) < 0.02f, $"{what} should sit on a whole cell, at {p}");
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(144, true)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    public void A_block_that_stands_on_a_split_switch_splits_at_rest_even_when_a_key_asks_for_more(int fps, bool hold)
    {
        var game = Game(fps);
        game.Roll(Key.DownArrow);
        if (hold)
        {
            // held from the lying block onto the switch and on
            game.Host.HoldKey(Key.DownArrow);
            game.Host.RunUntil(() => game.Moves == 3, 3);
            game.Host.ReleaseKey(Key.DownArrow);
        }
        else
        {
            // onto the switch, then a second press as soon as moves are taken again
            game.Host.HoldKey(Key.DownArrow);
            game.Host.Frame();
            game.Host.ReleaseKey(Key.DownArrow);
            game.Host.RunUntil(() => game.Accepting, 3);
            game.Host.HoldKey(Key.DownArrow);
            game.Host.Frame();
            game.Host.ReleaseKey(Key.DownArrow);
        }

        game.Settle(3);
        game.Host.RunSeconds(0.5);
        var cubeHeight = Cube(game, "DBlock1").transform.position.Y;
        Assert.True(MathF.Abs(cubeHeight - 0.48f) < 0.02f, $"the waiting cube should rest on the floor, y = {cubeHeight}");
        Assert.True(game.Block.transform.position.X > 900, "the block leaves the field when it splits");
        // the cube in control took the third move down
        Assert.Equal(new[] { C(6, 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        Assert.Equal(new[] { C(5, 3) }, PlayHarness.Cells(Cube(game, "DBlock1")));
        AssertRests(Cube(game, "DBlock"), cubeHeight, "DBlock");

        // joined again, the block lies on the floor over the two cells
        game.Rolls(Key.UpArrow, Key.RightArrow);
        Assert.Equal(new[] { C(5, 2), C(5, 3) }, game.CellsUnderBlock());
        var lying = game.Block.transform.GetChild(0).position.Y;
        Assert.True(MathF.Abs(lying - cubeHeight) < 0.02f, $"the joined block should lie on the floor, halves at y = {lying}");
        Assert.Equal("5 moves", game.Text("moves"));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void Passing_control_is_refused_while_a_cube_rolls(int fps)
    {
        var game = Game(fps);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(game.Host.RunUntil(() => game.Accepting, 3), "the cubes should land");
        var cubeHeight = Cube(game, "DBlock1").transform.position.Y;
        var pass = game.World.MainCamera!.gameObject.GetComponent<Globals>()!;

        game.Host.HoldKey(Key.UpArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.UpArrow);
        for (var i = 0; i < 4; i++)
        {
            game.Host.Frame();
            pass.passControl();
        }

        game.Settle();
        Assert.Equal(new[] { C(4, 1) }, PlayHarness.Cells(Cube(game, "DBlock")));
        AssertRests(Cube(game, "DBlock"), cubeHeight, "the cube that rolled");

        // control stayed with the rolling cube: the next roll moves it on, one cell
        game.Roll(Key.LeftArrow);
        Assert.Equal(new[] { C(4, 0) }, PlayHarness.Cells(Cube(game, "DBlock")));
        Assert.Equal(new[] { C(5, 3) }, PlayHarness.Cells(Cube(game, "DBlock1")));
        AssertRests(Cube(game, "DBlock"), cubeHeight, "DBlock");
        AssertRests(Cube(game, "DBlock1"), cubeHeight, "DBlock1");
    }

    [Fact]
    public void A_pause_during_a_roll_holds_moves_after_the_roll_until_resumed()
    {
        var game = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)));
        game.Host.HoldKey(Key.UpArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.UpArrow);
        game.Host.HoldKey(Key.Escape);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.Escape);
        Assert.True(game.Active("pause"));

        game.Host.RunSeconds(0.5);
        game.Host.HoldKey(Key.RightArrow);
        game.Host.RunSeconds(0.3);
        game.Host.ReleaseKey(Key.RightArrow);
        Assert.Equal(new[] { C(2, 4), C(3, 4) }, game.CellsUnderBlock());
        Assert.False(game.Accepting);

        game.Host.HoldKey(Key.Escape);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.Escape);
        game.Host.RunSeconds(0.1);
        Assert.False(game.Active("pause"));
        game.Roll(Key.RightArrow);
        Assert.Equal(new[] { C(2, 5), C(3, 5) }, game.CellsUnderBlock());
        Assert.Equal(2, game.Moves);
    }
}
