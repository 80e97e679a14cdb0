/*
 * Plays one small built-in level from start to win and checks the cells, the move counter, the win
 * panel and the saved progress after each stage.
 */
using Quaddle.Engine.Input;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

public class RollingTests
{
    [Fact]
    public void A_block_rolled_down_twice_stands_on_the_goal_and_the_level_is_won()
    {
        var game = new PlayHarness().Play(Flat(5, 3, C(0, 1), C(3, 1)), builtInNumber: 3);
        Assert.Equal("Level 3 : Side Step", game.Text("lvlTxt"));
        Assert.Equal("0 moves", game.Text("moves"));
        Assert.Equal(new[] { C(0, 1) }, game.CellsUnderBlock());

        game.Roll(Key.DownArrow);
        Assert.Equal(new[] { C(1, 1), C(2, 1) }, game.CellsUnderBlock());
        Assert.Equal("1 move", game.Text("moves"));
        Assert.False(game.Rules.isUp);

        // Lying over (1, 1) and (2, 1), the block tips up onto (3, 1), the goal.
        game.Roll(Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.True(game.Active("lvlCompleted"));
        Assert.Equal("in 2 moves — par 2", game.Text("lvlCompleted/movesTxt"));
        // Winning level 3 leaves 4 under this key, one past the level played.
        Assert.Equal(4, game.Settings.GetInt(Globals.Keys.achievement, 1));
    }
}
