namespace Quaddle.Rules;

/// <summary>What one step of a move's settling does, in the order the play scene shows it.</summary>
public enum SettleKind : byte
{
    /// <summary>The body's cells after the roll or landing; the scene has already rolled it there.</summary>
    Rests,

    /// <summary>A light or heavy plate acts on its tiles (<see cref="SettleStep.Tiles"/>; none changed when a once switch was used already).</summary>
    Press,

    /// <summary>A split plate takes the block away; the cubes come down on <see cref="SettleStep.Cells"/> (Cube0's, then Cube1's).</summary>
    Split,

    /// <summary>A cube of the split block comes down on its cell; the presses that follow are its landing's.</summary>
    Lands,

    /// <summary>The rolling cube ends beside the other: the block tips over both cells (<see cref="SettleStep.Cells"/>).</summary>
    Join,

    /// <summary>The fragile tile under the standing block gives way; play ends.</summary>
    Break,

    /// <summary>The standing block sinks into the goal; the level is won.</summary>
    Win,

    /// <summary>The body drops through the first passable cell of <see cref="SettleStep.Cells"/> (possibly off the grid); play ends.</summary>
    Falls,
}

/// <summary>A tile a press set: solid or passable after it.</summary>
public readonly record struct TileChange(Coord Cell, bool Solid);

/// <summary>
/// One step of a move's outcome. <see cref="Switch"/> is the switch's index in the level's order (−1 when none);
/// <see cref="Tiles"/> lists a press's tiles with the state each shows after it (a once switch pressed again
/// changes nothing and only shows them: <see cref="Changed"/> is false).
/// </summary>
public sealed record SettleStep(SettleKind Kind, FieldBody Body, IReadOnlyList<Coord> Cells)
{
    public int Switch { get; init; } = -1;

    public IReadOnlyList<TileChange> Tiles { get; init; } = Array.Empty<TileChange>();

    public bool Changed { get; init; } = true;
}
