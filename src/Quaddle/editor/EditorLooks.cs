using Quaddle.Engine.Rendering;

namespace Quaddle.Editor;

/// <summary>The materials editor cells show: one per kind of cell, and the selected look that switch colours tint.</summary>
public sealed class EditorLooks
{
    public required Material Normal { get; init; }
    public required Material Fragile { get; init; }
    public required Material Missing { get; init; }
    public required Material Goal { get; init; }
    public required Material Start { get; init; }
    public required Material Selected { get; init; }

    public Material For(CellKind kind) => kind switch
    {
        CellKind.Fragile => Fragile,
        CellKind.Missing => Missing,
        CellKind.Goal => Goal,
        CellKind.Start => Start,
        _ => Normal,
    };
}
