using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>Root of a UI tree, laid out in a reference resolution and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);

    public int sortingOrder { get; set; }
}
