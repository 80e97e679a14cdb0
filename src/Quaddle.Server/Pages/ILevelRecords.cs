namespace Quaddle.Server.Pages;

/// <summary>The fewest moves a level has been won in, and by whom.</summary>
internal sealed record FewestMoves(int Moves, string Name);

/// <summary>Where a level page finds the level's record line: the verified wins, or <see cref="NoLevelRecords"/> for none.</summary>
internal interface ILevelRecords
{
    Task<FewestMoves?> FewestMovesAsync(string id, CancellationToken cancel);
}

internal sealed class NoLevelRecords : ILevelRecords
{
    public static NoLevelRecords Instance { get; } = new();

    public Task<FewestMoves?> FewestMovesAsync(string id, CancellationToken cancel) => Task.FromResult<FewestMoves?>(null);
}
