using Quaddle.Solver;
using Quaddle.Tests.Play;

namespace Quaddle.Tests.Solver;

/// <summary>Every packaged level can be won; its optimal length is pinned, and the physics game wins it in exactly that.</summary>
[Collection(GameCollection.Name)]
public class BuiltInLevelTests
{
    /// <summary>Optimal move counts of lvl1 … lvl20: a changed level or a changed rule shows here.</summary>
    private static readonly int[] Optimal = { 8, 12, 15, 14, 20, 14, 21, 16, 24, 26, 33, 17, 15, 18, 31, 43, 50, 68, 78, 90 };

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        for (var n = 1; n <= GameSettings.totalLvls; n++)
        {
            d.Add(n);
        }

        return d;
    }

    private static string Text(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json"));

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_level_is_solvable_in_its_pinned_number_of_moves_and_the_physics_game_wins_it(int n)
    {
        var text = Text(n);
        // the file is exactly what the level writer produces
        Assert.Equal(LevelJson.Encode(LevelJson.DecodeMap(text)!), text);
        var g = GridLevel.FromJson(text, out var error);
        Assert.True(g is not null, error);
        var r = BfsSolver.Solve(g!);
        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.Equal(Optimal[n - 1], r.Moves);
        Assert.Equal(r.Moves, r.Sequence.Count(c => c != 'S'));
        Assert.Equal("won in " + r.Moves + " moves", PhysicsReplay.Run(text, r.Sequence).ToString());
    }

    [Fact]
    public void The_optimal_lengths_grow_toward_the_last_levels()
    {
        Assert.Equal(GameSettings.totalLvls, Optimal.Length);
        Assert.True(Optimal[^1] >= 40, "the last level should take real thought");
        Assert.True(Optimal.Take(5).Max() < Optimal.Skip(15).Min(), "the first levels should be shorter than the last ones");
    }
}
