/*
 * Opens one level in three ways and checks the field at the moment the block lands. The draft
 * scene is loaded first; a restart or a fall then brings the field in again. After that all three
 * cases share the same waits and checks.
 */
using Quaddle.Engine.Input;
using Quaddle.Play;
using Quaddle.Scenes;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>A field coming in quickly (a level opened, restarted, or back after a fall) is whole before the block lands on it.</summary>
public class FieldArrivalTests
{
    /// <summary>
    /// Pressing it shows (4, 0), which gives the field a switch plate and a linked tile to bring in
    /// as well.
    /// </summary>
    private static readonly SwitchStruct Light = new(C(2, 1), [C(4, 0)], divide: false, heavy: false, alternate: true, activate: true, once: false);

    /// <summary>6 × 3 with a light switch, start (1, 1); a roll up takes the block off the field.</summary>
    private static readonly string Level = Flat(6, 3, C(1, 1), C(5, 2), null, null, Light);

    public static TheoryData<string> Ways => new() { "opened", "restarted", "after a fall" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_tile_and_plate_is_down_when_the_block_lands_and_a_move_is_taken_at_once(string way)
    {
        var game = new PlayHarness();
        game.Settings.SetString(Globals.Keys.jslvl, Level);
        game.Player.play = PlayContext.BuiltIn(1);
        game.Host.Load(GameScenes.Draft);
        if (way != "opened")
        {
            Assert.True(game.Host.RunUntil(() => game.Accepting, 3));
            if (way == "restarted")
            {
                game.Host.PressKey(Key.R);
            }
            else
            {
                // Rolling up from (1, 1) puts one half on row -1, outside the field.
                game.Roll(Key.UpArrow);
                Assert.True(game.LeftPlay);
            }
        }

        var block = game.Rules.Block;
        // `firstTime` is true while the block drops. Waiting for true and then false catches the
        // landing itself, not a value left from before.
        Assert.True(game.Host.RunUntil(() => block.firstTime, 3), "the block is placed over the start");
        Assert.True(game.Host.RunUntil(() => !block.firstTime, 3), "the block lands");
        var map = game.World.Find("/Map")!;
        // Compared exactly: a tile still moving would be slightly off 0.
        Assert.All(map.Children, c => Assert.Equal(0f, c.transform.position.Y));
        Assert.Equal(new[] { C(1, 1) }, game.CellsUnderBlock());
        Assert.InRange(game.Block.transform.position.Y, 0.97f, 0.99f);

        // One frame after landing, input must already be open.
        game.Host.Frame();
        Assert.True(game.Accepting);
        game.Roll(Key.DownArrow);
        Assert.Equal(1, game.Moves);
        Assert.Equal(new[] { C(2, 1), C(3, 1) }, game.CellsUnderBlock());
    }
}
