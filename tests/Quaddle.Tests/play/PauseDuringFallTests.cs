/*
 * Rolls the block off the field, opens the pause panel during the fall, and checks what the player
 * can still do. Both tests start from Fallen, then run virtual time while the field is rebuilt
 * behind the open panel. One pushes the block before and after the panel is closed; the other
 * clicks Retry before and after FieldReset unlocks.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>The pause panel opened while the field comes back after a fall keeps the block still until Resume.</summary>
public class PauseDuringFallTests
{
    /// <summary>Start (1, 0) on a 5 × 3 grid; a roll up leaves it over the rim and it falls.</summary>
    private static PlayHarness Fallen()
    {
        // Up is toward −x, so from x = 1 the block comes to lie over x = 0 and x = −1, half of it
        // outside the grid.
        var game = new PlayHarness().Play(Flat(5, 3, C(1, 0), C(4, 2)));
        game.Roll(Key.UpArrow);
        Assert.False(game.Accepting);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Active("pause"));
        return game;
    }

    private static UiButton Button(PlayHarness game, string path) => game.World.Find("Canvas")!.FindChild(path)!.GetComponent<UiButton>()!;

    /// <summary>
    /// These names select the branch in Push; a name it does not list runs as the stick.
    /// </summary>
    public static TheoryData<string> Pushes => new() { "arrow", "d-pad", "stick" };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Moves_wait_for_Resume_after_the_block_is_back(string how)
    {
        var game = Fallen();
        // long enough for the field to be rebuilt and the block to land on it
        game.Host.RunSeconds(6);
        Assert.True(game.Active("pause"));
        Assert.False(game.Accepting);
        Assert.False(game.World.MainCamera!.gameObject.GetComponent<MoveGate>()!.ClaimsPad, "the controller belongs to the pause panel");

        // Used twice: the push after Resume must count one move, which shows that the same push
        // under the panel was really held back.
        void Push()
        {
            switch (how)
            {
                case "arrow":
                    game.Host.PressKey(Key.DownArrow);
                    break;
                case "d-pad":
                    game.Host.PressButton(PadButton.DPadDown);
                    break;
                default:
                    game.Host.Input.SetStick(new System.Numerics.Vector2(1, 0));
                    game.Host.RunFrames(3);
                    game.Host.Input.SetStick(System.Numerics.Vector2.Zero);
                    break;
            }
        }

        Push();
        game.Host.RunSeconds(1);
        Assert.Equal(0, game.Moves);
        Assert.Equal(new[] { C(1, 0) }, game.CellsUnderBlock());

        game.Host.PressKey(Key.Escape);
        game.Host.RunSeconds(0.1);
        Assert.False(game.Active("pause"));
        // Still 0 before the second push, so the earlier one was dropped and not kept for later.
        Assert.Equal(0, game.Moves);
        Push();
        game.Settle();
        Assert.Equal(1, game.Moves);
    }

    [Fact]
    public void Retry_on_the_pause_panel_is_refused_while_the_field_is_rebuilt_as_R_is()
    {
        var game = Fallen();
        var reset = game.World.Find("/Map")!.GetComponent<FieldReset>()!;
        Assert.True(reset.locked);
        Assert.False(Button(game, "pause/retry").interactable, "Retry looks off while it is refused");
        // Clicked although it is not interactable, to check that the click itself does nothing.
        Button(game, "pause/retry").Click();
        game.Host.Frame();
        Assert.True(game.Active("pause"), "a refused Retry leaves the panel up");

        Assert.True(game.Host.RunUntil(() => !reset.locked, 6));
        // The lock has just opened; one more frame runs before the button's state is read.
        game.Host.Frame();
        Assert.True(Button(game, "pause/retry").interactable);
        Button(game, "pause/retry").Click();
        game.Host.Frame();
        Assert.False(game.Active("pause"));
        Assert.True(game.Host.RunUntil(() => game.Accepting, 6));
        Assert.Equal(new[] { C(1, 0) }, game.CellsUnderBlock());
    }
}
