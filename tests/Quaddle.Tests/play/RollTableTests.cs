using Quaddle.Engine.Input;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class RollTableTests
{
    // a 9 × 9 floor with the block starting in the middle, the goal far away in a corner
    private static string Open() => Flat(9, 9, C(4, 4), C(0, 0));

    public static TheoryData<Key[], (int X, int Y)[]> Cases => new()
    {
        // standing, one roll each way: up is −x, down +x, right +z, left −z
        { new[] { Key.UpArrow }, new[] { (2, 4), (3, 4) } },
        { new[] { Key.DownArrow }, new[] { (5, 4), (6, 4) } },
        { new[] { Key.RightArrow }, new[] { (4, 5), (4, 6) } },
        { new[] { Key.LeftArrow }, new[] { (4, 2), (4, 3) } },
        // lying along x: along its length it stands up, across it rolls sideways
        { new[] { Key.UpArrow, Key.UpArrow }, new[] { (1, 4) } },
        { new[] { Key.UpArrow, Key.DownArrow }, new[] { (4, 4) } },
        { new[] { Key.UpArrow, Key.RightArrow }, new[] { (2, 5), (3, 5) } },
        { new[] { Key.UpArrow, Key.LeftArrow }, new[] { (2, 3), (3, 3) } },
        // lying along z
        { new[] { Key.RightArrow, Key.RightArrow }, new[] { (4, 7) } },
        { new[] { Key.RightArrow, Key.LeftArrow }, new[] { (4, 4) } },
        { new[] { Key.RightArrow, Key.UpArrow }, new[] { (3, 5), (3, 6) } },
        { new[] { Key.RightArrow, Key.DownArrow }, new[] { (5, 5), (5, 6) } },
        // up, right, down stands on (4, 5); left then lies along z over (4, 3) and (4, 4)
        { new[] { Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.LeftArrow }, new[] { (4, 3), (4, 4) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rolls_leave_the_block_on_the_expected_cells(Key[] keys, (int X, int Y)[] cells)
    {
        var game = new PlayHarness().Play(Open());
        game.Rolls(keys);
        Assert.Equal(cells.Select(c => C(c.X, c.Y)).ToArray(), game.CellsUnderBlock());
        Assert.Equal(cells.Length == 1, game.Rules.isUp);
        Assert.Equal(keys.Length == 1 ? "1 move" : $"{keys.Length} moves", game.Text("moves"));
        Assert.True(game.Accepting);
    }

    [Fact]
    public void After_every_roll_Top_is_the_half_at_the_larger_coordinate_and_the_rigs_sit_on_the_halves()
    {
        var game = new PlayHarness().Play(Open());
        var movement = game.Block.GetComponent<Quaddle.Play.RollingBody>()!;
        foreach (var key in new[] { Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.DownArrow, Key.LeftArrow })
        {
            game.Roll(key);
            var d = movement.Top.position - movement.Bottom.position;
            Assert.True(d.X > -0.01f && d.Y > -0.01f && d.Z > -0.01f, $"Top must not be behind Bottom: {d}");
            if (!game.Rules.isUp)
            {
                Assert.Equal(movement.Top.position.X, movement.Right.position.X, 3);
                Assert.Equal(movement.Top.position.Z, movement.Right.position.Z, 3);
                Assert.Equal(movement.Bottom.position.X, movement.Left.position.X, 3);
                Assert.Equal(movement.Bottom.position.Z, movement.Left.position.Z, 3);
            }
        }
    }

    [Fact]
    public void Holding_a_key_rolls_again_and_again_and_two_keys_roll_in_the_first_direction_only()
    {
        var game = new PlayHarness().Play(Flat(12, 9, C(10, 4), C(0, 0)));
        game.Host.HoldKey(Key.RightArrow);
        game.Host.HoldKey(Key.UpArrow);
        // three rolls of ten turns, each turn at least a frame
        game.Host.RunUntil(() => game.Moves == 3, 3);
        game.Host.ReleaseKey(Key.RightArrow);
        game.Host.ReleaseKey(Key.UpArrow);
        game.Settle();
        Assert.Equal(new[] { C(5, 4), C(6, 4) }, game.CellsUnderBlock());
    }

    [Fact]
    public void A_tap_a_little_longer_than_a_roll_is_one_roll()
    {
        var game = new PlayHarness().Play(Open());
        game.Host.HoldKey(Key.UpArrow);
        game.Host.RunSeconds(0.2);
        game.Host.ReleaseKey(Key.UpArrow);
        game.Settle();
        Assert.Equal(1, game.Moves);
    }

    [Fact]
    public void The_first_key_pressed_during_a_roll_is_played_after_it_and_a_second_is_not()
    {
        var game = new PlayHarness().Play(Open());
        game.Host.HoldKey(Key.UpArrow);
        game.Host.Frame();
        game.Host.ReleaseKey(Key.UpArrow);
        game.Host.PressKey(Key.DownArrow);
        game.Host.PressKey(Key.LeftArrow);
        game.Settle();
        game.Settle();
        // up to (2, 4)-(3, 4), then down stands it on (4, 4); the left pressed as well is not played
        Assert.Equal(new[] { C(4, 4) }, game.CellsUnderBlock());
        Assert.Equal(2, game.Moves);
    }
}
