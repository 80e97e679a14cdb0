namespace Quaddle.Rules;

/// <summary>
/// A field model's whole state, to take a move back: the packed rules state (bodies, tiles, once memories), which
/// body is steered, whether the bodies are still in play, every switch's memory of a press, and where a body
/// dropped once it fell.
/// </summary>
public sealed record FieldModelState(
    ulong State,
    FieldBody Control,
    bool InPlay,
    IReadOnlyList<bool> Used,
    FieldBody Fallen,
    IReadOnlyList<Coord>? FallenCells);
