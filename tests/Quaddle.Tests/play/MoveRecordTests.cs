using Quaddle.Engine.Input;
using Quaddle.Rules;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>The moves a win is sent with: what the rules' replay wins, after undos and falls on the way.</summary>
public class MoveRecordTests
{
    // two rolls down from the start stand the block on the goal; a roll up from the start falls off the field
    private static readonly string Level = Flat(5, 3, C(0, 1), C(3, 1));

    [Theory]
    [InlineData("DD", "DD", "a straight win")]
    [InlineData("DUDD", "DUDD", "a way round")]
    [InlineData("DUZD", "DD", "a roll taken back")]
    [InlineData("UDD", "DD", "a fall, then the win from the start")]
    [InlineData("DUZUZD", "DD", "two rolls taken back, one after the other")]
    public void The_recorded_moves_replay_to_the_same_win(string played, string recorded, string what)
    {
        var g = new PlayHarness().Play(Level);
        foreach (var move in played)
        {
            if (move == 'Z')
            {
                g.Host.PressKey(Key.Z);
                g.Settle();
                continue;
            }

            g.Roll(move switch { 'U' => Key.UpArrow, 'D' => Key.DownArrow, 'L' => Key.LeftArrow, _ => Key.RightArrow });
            if (g.Fell || !g.Accepting)
            {
                // a fall rebuilds the field and drops the block on the start again
                Assert.True(g.Host.RunUntil(() => g.Accepting, 6) || g.World.Find("lvlCompleted")?.activeSelf == true, what);
            }
        }

        var moves = g.Parse.settle.History.Moves.Moves;
        Assert.True(moves == recorded, $"{what}: {moves}");
        var replay = ModelReplay.Run(GridLevel.FromJson(Level, out _)!, moves);
        Assert.Equal(Outcome.Won, replay.Outcome);
        Assert.Equal(recorded.Length, replay.Moves);
    }
}
