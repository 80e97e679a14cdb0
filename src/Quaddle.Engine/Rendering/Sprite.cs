using System.Numerics;

namespace Quaddle.Engine.Rendering;

/// <summary>A picture to show in the UI: either a named built-in image or pixels rendered at run time.</summary>
public sealed class Sprite
{
    public Sprite(string name, Picture? picture = null)
    {
        this.name = name;
        this.picture = picture;
    }

    public string name { get; }

    public Picture? picture { get; }

    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    public float pixelsPerUnit { get; init; } = 100f;

    public override string ToString() => name;
}
