using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Rendering;

/// <summary>
/// A view into the world. Its object's rotation maps local +z to forward, +y to up and +x to screen right,
/// so screen right is up × forward, the same left-handed view the level layout was drawn for.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 500f;

    public Color backgroundColor { get; set; } = new(0.09f, 0.11f, 0.18f);

    /// <summary>Size of the off-screen target this camera draws into, or null for the window.</summary>
    public (int Width, int Height)? targetSize { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>Parallel rays instead of perspective: a flat picture with the same scale everywhere (thumbnails).</summary>
    public bool orthographic { get; set; }

    /// <summary>Half the height of an orthographic picture, in world units; its width follows the picture's aspect.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>
    /// The field this camera shows, or null. With a field the camera keeps its place and turn, and its field of view
    /// and lens shift are chosen for the picture's size so the field sits centred and fills most of it.
    /// </summary>
    public WorldBox? framedField { get; set; }

    /// <summary>
    /// Room kept free of the framed field at the picture's edges (left, right, top, bottom), for controls that sit
    /// over it, in units of <see cref="insetReference"/>, scaled to the picture as a canvas of that size is.
    /// </summary>
    public (float Left, float Right, float Top, float Bottom) framedInsets { get; set; }

    /// <summary>Share of the picture's tighter dimension the framed field takes.</summary>
    public float framedFill { get; set; } = FieldFraming.Fill;

    /// <summary>The reference resolution <see cref="framedInsets"/> are measured in.</summary>
    public Vector2 insetReference { get; set; } = new(1920, 1080);

    /// <summary>The insets and their reference while the picture is taller than wide, or null for the same ones.</summary>
    public ((float Left, float Right, float Top, float Bottom) Insets, Vector2 Reference)? tallInsets { get; set; }

    /// <summary>The lens the picture of <paramref name="screenSize"/> is drawn with (the same for rays and points).</summary>
    public Lens LensFor(Vector2 screenSize)
    {
        var aspect = screenSize.Y <= 0 || screenSize.X <= 0 ? 1f : screenSize.X / screenSize.Y;
        return framedField is { } box
            ? FieldFraming.Fit(transform.position, transform.rotation, box, aspect, FreeArea(screenSize), fill: framedFill)
            : Lens.Plain(fieldOfView, aspect);
    }

    /// <summary>The part of the picture (fractions, origin bottom-left) the insets leave for the field.</summary>
    private FramingArea FreeArea(Vector2 screenSize)
    {
        var (insets, reference) = screenSize.Y > screenSize.X && tallInsets is { } tall ? tall : (framedInsets, insetReference);
        if (insets == default || screenSize.X <= 0 || screenSize.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return FramingArea.Whole;
        }

        var scale = MathF.Min(screenSize.X / reference.X, screenSize.Y / reference.Y);
        var (l, r, t, b) = insets;
        return FramingArea.FromInsets(l * scale / screenSize.X, r * scale / screenSize.X, t * scale / screenSize.Y, b * scale / screenSize.Y);
    }

    /// <summary>Half the width and height, in world units, an orthographic picture of <paramref name="screenSize"/> shows.</summary>
    public (float Width, float Height) OrthographicHalfSize(Vector2 screenSize)
    {
        var aspect = screenSize.Y <= 0 || screenSize.X <= 0 ? 1f : screenSize.X / screenSize.Y;
        var half = MathF.Max(orthographicSize, 1e-4f);
        return (half * aspect, half);
    }

    /// <summary>World ray through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var t = transform;
        var nx = screenSize.X <= 0 ? 0 : (2f * screenPoint.X / screenSize.X) - 1f;
        var ny = screenSize.Y <= 0 ? 0 : (2f * screenPoint.Y / screenSize.Y) - 1f;
        if (orthographic)
        {
            var (halfWidth, halfHeight) = OrthographicHalfSize(screenSize);
            return new Ray(t.position + (t.right * (nx * halfWidth)) + (t.up * (ny * halfHeight)), t.forward);
        }

        var lens = LensFor(screenSize);
        var dir = t.forward + (t.right * (lens.centre.X + (nx * lens.tanHalfWidth))) + (t.up * (lens.centre.Y + (ny * lens.tanHalfHeight)));
        return new Ray(t.position, Vector3.Normalize(dir));
    }

    /// <summary>Screen position (pixels, origin bottom-left) of a world point, and its depth along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var t = transform;
        var rel = world - t.position;
        var depth = Vector3.Dot(rel, t.forward);
        if (orthographic)
        {
            var (halfWidth, halfHeight) = OrthographicHalfSize(screenSize);
            var ox = Vector3.Dot(rel, t.right) / halfWidth;
            var oy = Vector3.Dot(rel, t.up) / halfHeight;
            return new Vector3((ox + 1f) * 0.5f * screenSize.X, (oy + 1f) * 0.5f * screenSize.Y, depth);
        }

        var lens = LensFor(screenSize);
        if (MathF.Abs(depth) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }

        var nx = ((Vector3.Dot(rel, t.right) / depth) - lens.centre.X) / lens.tanHalfWidth;
        var ny = ((Vector3.Dot(rel, t.up) / depth) - lens.centre.Y) / lens.tanHalfHeight;
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (ny + 1f) * 0.5f * screenSize.Y, depth);
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}
