using Quaddle.Server.Pages;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>A level page's record line from the verified wins: the fewest moves replayed on the level, and who made them.</summary>
internal sealed class VerifiedRecords(ILevelStore store) : ILevelRecords
{
    public async Task<FewestMoves?> FewestMovesAsync(string id, CancellationToken cancel)
    {
        if (KeyRules.Problem(id) is not null)
            return null;
        var text = await store.ReadValueTextAsync(DbPath.Of(PlayCollections.LevelRecords, id)).ConfigureAwait(false);
        return LevelRecord.From(JsonValues.ParseStored(text)).Best is { } best ? new FewestMoves((int)best.Moves, best.Name) : null;
    }
}
