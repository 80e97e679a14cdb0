using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Rendering;

/// <summary>Draws its object as one of the game's meshes with a material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh { get; set; } = MeshKind.Box;

    public Material? material { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>Extra tint multiplied into the material colour (a per-renderer colour change).</summary>
    public Color tint { get; set; } = Color.white;
}
