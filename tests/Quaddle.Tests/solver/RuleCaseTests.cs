/*
 * Runs each hand-made level through ModelReplay and PhysicsReplay and compares both results, as
 * text, with the same expected sentence. The small builders at the top make the switches and
 * boards, and the table pairs each rule with a board, a move string and its ending. A last test
 * opens a replay while another game is in play and checks that the moves, player data and block of
 * that game are untouched.
 */
using Quaddle.Solver;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Solver;

/// <summary>Small hand-made levels for the rules that are easy to get wrong; the model and the physics game must both end as written.</summary>
public class RuleCaseTests
{
    /// <summary>
    /// Acts under a lying block as well as a standing one. With alternate set, a second press
    /// reverses the first: in RRLRR the block stands on (1, 3) at moves 2 and 4, so (1, 5) is
    /// raised and lowered again, and move 5 falls. With once set, the second press is ignored and
    /// (1, 5) stays.
    /// </summary>
    private static SwitchStruct Light(Coord at, bool alternate, bool once, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: false, alternate: alternate, activate: true, once: once);

    /// <summary>
    /// Acts only while the block stands on it; a block lying across the cell leaves the links
    /// alone.
    /// </summary>
    private static SwitchStruct Heavy(Coord at, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy: true, alternate: false, activate: true, once: false);

    /// <summary>
    /// The links are landing cells here, and their order matters: the first receives DBlock, which
    /// is steered first, the second DBlock1. With fewer than two of them the switch does nothing.
    /// </summary>
    private static SwitchStruct Split(Coord at, Coord first, Coord second) =>
        new(at, new List<Coord> { first, second }, divide: true, heavy: false, alternate: false, activate: false, once: false);

    /// <summary>A 3 × 8 strip: the block starts standing on (1, 0); (1, 5) is missing until a switch raises it.</summary>
    private static string Strip(params SwitchStruct[] s) => Flat(3, 8, C(1, 0), C(2, 7), new[] { C(1, 5) }, null, s);

    /// <summary>A 3 × 11 field with a split switch at (1, 3), reached by two rolls right; (1, 9) is missing.</summary>
    private static string SplitField(Coord first, Coord second, params SwitchStruct[] more) =>
        Flat(3, 11, C(1, 0), C(0, 10), new[] { C(1, 9) }, null, new[] { Split(C(1, 3), first, second) }.Concat(more).ToArray());

    /// <summary>
    /// Each row holds the rule, level, moves and expected ending. Moves left over after an ending
    /// are ignored, so RRR can win in 2. In the two join rows, RR splits the block onto (0, 6) and
    /// (2, 6), and D brings the first cube to (1, 6), where they join. A plate under the waiting
    /// cube is pressed on landing and again at the join, so (1, 9) is raised, then lowered, and
    /// move 6 falls. A plate under the arriving cube is pressed once, and (1, 9) holds.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "an alternating switch raises its cell", Strip(Light(C(1, 3), true, false, C(1, 5))), "RRR", "still playing on (1, 4) (1, 5)" },
        { "a cell listed twice is toggled twice in one press", Strip(Light(C(1, 3), true, false, C(1, 5), C(1, 5))), "RRR", "fell at move 3" },
        { "an alternating switch pressed again lowers it", Strip(Light(C(1, 3), true, false, C(1, 5))), "RRLRR", "fell at move 5" },
        { "a once switch pressed twice acts once", Strip(Light(C(1, 3), true, true, C(1, 5))), "RRLRR", "still playing on (1, 4) (1, 5)" },
        { "a heavy switch under the lying block does nothing", Strip(Heavy(C(1, 2), C(1, 5))), "RRR", "fell at move 3" },
        { "a heavy switch under the standing block acts", Strip(Heavy(C(1, 3), C(1, 5))), "RRR", "still playing on (1, 4) (1, 5)" },
        { "a switch that removes the cell under the block drops it", Strip(new SwitchStruct(C(1, 3), new List<Coord> { C(1, 3) }, false, false, false, false, false)), "RR", "fell at move 2" },
        { "split targets side by side stay apart", SplitField(C(0, 6), C(1, 6)), "RR", "still playing on (0, 6) (\"DBlock\") and (1, 6) (\"DBlock1\")" },
        { "a diagonal neighbour is no join", SplitField(C(0, 6), C(1, 6)), "RRR", "still playing on (0, 7) (\"DBlock\") and (1, 6) (\"DBlock1\")" },
        { "a roll that ends beside the other cube joins", SplitField(C(0, 6), C(1, 6)), "RRRD", "still playing on (1, 6) (1, 7)" },
        { "the second cube joins after a pass of control", SplitField(C(0, 6), C(1, 6)), "RRSDU", "still playing on (0, 6) (1, 6)" },
        { "the join presses the plate under the waiting cube again", SplitField(C(0, 6), C(2, 6), Light(C(2, 6), true, false, C(1, 9))), "RRDRRR", "fell at move 6" },
        { "the join presses the plate under the arriving cube once", SplitField(C(0, 6), C(2, 6), Light(C(1, 6), true, false, C(1, 9))), "RRDRRR", "still playing on (1, 9) (2, 9)" },
        { "a cube dropped on a missing cell falls", SplitField(C(0, 6), C(1, 9)), "RR", "fell at move 2" },
        { "a split switch with one landing cell does nothing", Flat(3, 8, C(1, 0), C(2, 7), null, null, new SwitchStruct(C(1, 3), new List<Coord> { C(0, 6) }, true, false, false, false, false)), "RRR", "still playing on (1, 4) (1, 5)" },
        { "lying on a fragile tile holds", Flat(3, 8, C(1, 0), C(2, 7), null, new[] { C(1, 2), C(1, 3) }), "R", "still playing on (1, 1) (1, 2)" },
        { "standing on a fragile tile falls", Flat(3, 8, C(1, 0), C(2, 7), null, new[] { C(1, 2), C(1, 3) }), "RR", "fell at move 2" },
        { "a split switch on a fragile tile splits the block before the tile can give way", Flat(3, 11, C(1, 0), C(0, 10), null, new[] { C(1, 3) }, Split(C(1, 3), C(0, 6), C(2, 6))), "RR", "still playing on (0, 6) (\"DBlock\") and (2, 6) (\"DBlock1\")" },
        { "a heavy switch on a fragile tile acts, then the tile gives way", Flat(3, 8, C(1, 0), C(2, 7), null, new[] { C(1, 3) }, Heavy(C(1, 3), C(1, 5))), "RR", "fell at move 2" },
        { "a switch that removes the goal under the standing block does not stop the win", Flat(3, 8, C(1, 0), C(1, 3), null, null, new SwitchStruct(C(1, 3), new List<Coord> { C(1, 3) }, false, false, false, false, false)), "RR", "won in 2 moves" },
        { "standing on the goal wins", Flat(3, 8, C(1, 0), C(1, 3), null, null), "RRR", "won in 2 moves" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_model_and_the_physics_game_play_the_rule_alike(string rule, string level, string moves, string expected)
    {
        var g = GridLevel.FromJson(level, out var error);
        Assert.True(g is not null, rule + ": " + error);
        // The model is checked first, so a failure here concerns the rules, and one on the next
        // line only the physics game.
        Assert.Equal(expected, ModelReplay.Run(g!, moves).ToString());
        Assert.Equal(expected, PhysicsReplay.Run(level, moves).ToString());
    }

    [Fact]
    public void A_replay_beside_a_game_in_play_leaves_that_game_as_it_was()
    {
        // The running game gets values that a leaking replay would overwrite: a library context, a
        // power, a user and one move made.
        var game = new PlayHarness().Play(Flat(9, 9, C(4, 4), C(0, 0)), context: PlayContext.Library(2));
        game.Player.power = 23;
        game.Player.user = new Quaddle.Engine.Cloud.CloudUser("user-1", "Ada");
        game.Roll(Engine.Input.Key.RightArrow);
        var cells = game.CellsUnderBlock();

        var other = Flat(3, 5, C(1, 0), C(1, 3));
        // The first U carries the block from row 1 over the board's edge, so the replay goes
        // through a fall while the other game waits.
        Assert.Equal(ModelReplay.Run(GridLevel.FromJson(other, out _)!, "UUDD").ToString(), PhysicsReplay.Run(other, "UUDD").ToString());

        Assert.Equal((1, 23, "Ada", PlayContext.Library(2)), (game.Moves, game.Player.power, game.Player.user?.DisplayName, game.Player.play));
        Assert.Equal(cells, game.CellsUnderBlock());
        // The roll right put the block on (4, 5) and (4, 6); the roll left stands it on (4, 4)
        // again. A count of 2 shows that the game went on from its own first move.
        game.Roll(Engine.Input.Key.LeftArrow);
        Assert.Equal(2, game.Moves);
        Assert.Equal(new[] { C(4, 4) }, game.CellsUnderBlock());
    }
}
