/*
 * Solves each packaged level with BfsSolver, holds the move count against the Par listed for it,
 * then plays the found sequence through PhysicsReplay, so catalog, solver and physics game have to
 * agree.
 */
using Quaddle.Solver;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Solver;

/// <summary>The solver's way through every packaged level wins in the physics game in as many moves.</summary>
public class BuiltInLevelPhysicsTests
{
    private static readonly BuiltInLevels Packaged = new(new FolderLevelFiles(AppContext.BaseDirectory));

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var level in Packaged.All)
        {
            d.Add(level.Number);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_solvers_way_wins_in_the_physics_game_in_its_par(int n)
    {
        var text = Packaged.Text(n);
        var r = BfsSolver.Solve(GridLevel.FromJson(text, out var error)!);
        Assert.True(r.Status == SolveStatus.Solved, error);
        // Compared before the replay, so a wrong listed par shows as two numbers and not as a
        // replay mismatch.
        Assert.Equal(Packaged.Get(n)!.Par, r.Moves);
        Assert.Equal("won in " + r.Moves + " moves", PhysicsReplay.Run(text, r.Sequence).ToString());
    }
}
