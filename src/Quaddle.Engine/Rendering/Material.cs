namespace Quaddle.Engine.Rendering;

/// <summary>A look for a renderer: colour with alpha, optionally a named texture. Shared between renderers.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name { get; set; }

    public Color color { get; set; }

    /// <summary>Name of a texture the desktop knows how to draw, or null for plain colour.</summary>
    public string? texture { get; set; }

    /// <summary>Glow added on top of the lit colour (the goal and flashes use it).</summary>
    public float emission { get; set; }

    public bool IsTransparent => color.a < 0.999f;

    public override string ToString() => name;
}
