using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>
/// Where a UI element sits in its parent's rectangle, in the canvas's reference units (y up).
/// With both anchors at the parent's centre, <see cref="anchoredPosition"/> is the element's local position.
/// The object's local scale (x, y) scales the element and its children about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Where the element sits instead while the screen is taller than wide (a landscape canvas's portrait layout,
    /// see <see cref="Canvas.tallReference"/>): one anchor point, a position and a size; null for the same place.
    /// </summary>
    public (Vector2 Anchor, Vector2 Position, Vector2 Size)? tallPlace { get; set; }

    /// <summary>Where the element sits instead while the screen is wider than tall (a portrait canvas's landscape layout).</summary>
    public (Vector2 Anchor, Vector2 Position, Vector2 Size)? widePlace { get; set; }

    /// <summary>Anchors at one point of the parent and a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}
