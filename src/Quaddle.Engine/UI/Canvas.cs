using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>Root of a UI tree, laid out in a reference resolution and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);

    /// <summary>
    /// The reference used instead while the screen is taller than wide, or null for the same one: a landscape
    /// layout whose edges hold little keeps readable type in a portrait window.
    /// </summary>
    public Vector2? tallReference { get; set; }

    public int sortingOrder { get; set; }
}
