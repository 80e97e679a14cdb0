namespace Quaddle.Engine.Rendering;

/// <summary>The shapes the game draws. The desktop renderer owns their geometry.</summary>
public enum MeshKind
{
    /// <summary>A floor tile: a thin slab one unit wide, top face at the object's origin plane.</summary>
    Tile,
    /// <summary>A unit box centred on the object (scaled into the 1 × 2 × 1 block).</summary>
    Box,
    /// <summary>Light switch plate: a round button.</summary>
    LightPlate,
    /// <summary>Heavy switch plate: a cross.</summary>
    HeavyPlate,
    /// <summary>Split switch plate: two half-discs.</summary>
    SplitPlate,
    /// <summary>The bobbing marker over the cube in control.</summary>
    Marker,
    /// <summary>A flat arrow lying on the floor plane, pointing along +x (the hint's arrow).</summary>
    Arrow,
}
