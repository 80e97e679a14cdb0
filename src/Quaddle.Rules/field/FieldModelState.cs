namespace Quaddle.Rules;

/// <summary>
/// A field model's whole state, to take a move back: where the bodies are (<see cref="Cells"/>: the block's cells
/// while whole, else Cube0's then Cube1's), which is steered, whether the bodies are still in play, every cell's
/// tile (solid or not) and every switch's once memory.
/// </summary>
public sealed record FieldModelState(
    bool IsSplit,
    IReadOnlyList<Coord> Cells,
    FieldBody Control,
    bool InPlay,
    IReadOnlyList<bool> Solid,
    IReadOnlyList<bool> Used);
