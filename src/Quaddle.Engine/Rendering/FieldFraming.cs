using System.Numerics;

namespace Quaddle.Engine.Rendering;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct WorldBox(Vector3 min, Vector3 max)
{
    public IEnumerable<Vector3> Corners()
    {
        for (var i = 0; i < 8; i++)
        {
            yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }
    }
}

/// <summary>
/// How a camera's picture maps its view: half the view's height as a tangent (tan of half the vertical field of
/// view), the width-to-height ratio, and the view-plane point (in tangent units right and up of the camera's axis)
/// that lands in the middle of the picture. A centre other than zero is an off-centre projection.
/// </summary>
public readonly record struct Lens(float tanHalfHeight, float aspect, Vector2 centre)
{
    public float tanHalfWidth => tanHalfHeight * aspect;

    public float fieldOfView => 2 * MathF.Atan(tanHalfHeight) * 180f / MathF.PI;

    public static Lens Plain(float fieldOfViewDegrees, float aspect) =>
        new(MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f), aspect, Vector2.Zero);
}

/// <summary>A part of the picture in fractions of its width and height, origin bottom-left.</summary>
public readonly record struct FramingArea(float x, float y, float width, float height)
{
    public static FramingArea Whole => new(0, 0, 1, 1);

    /// <summary>What is left between margins given as fractions; margins that leave less than a fifth are ignored.</summary>
    public static FramingArea FromInsets(float left, float right, float top, float bottom)
    {
        var w = 1 - left - right;
        var h = 1 - top - bottom;
        return w < 0.2f || h < 0.2f || left < 0 || right < 0 || top < 0 || bottom < 0 ? Whole : new(left, bottom, w, h);
    }
}

/// <summary>
/// Frames a field from a fixed camera: the field of view and lens shift that centre the field's box in the picture
/// and make it fill <see cref="Fill"/> of the tighter dimension, widened where needed so that a block falling off
/// the field stays in the picture for <see cref="FallDepth"/> units below the field, and a block standing on its
/// far edge keeps its top in view. A caller may ask for another share than <see cref="Fill"/>.
/// </summary>
public static class FieldFraming
{
    /// <summary>Share of the picture's width or height (whichever binds first) the field takes.</summary>
    public const float Fill = 0.88f;

    /// <summary>Share of the picture a falling block may use before it leaves.</summary>
    public const float FallFill = 0.98f;

    /// <summary>
    /// How far below the field a fall is still shown: a standing block dropping from rest under 9.81 has its top
    /// about this far down after a second.
    /// </summary>
    public const float FallDepth = 3.5f;

    /// <summary>How far above the field a block standing on its edge reaches.</summary>
    public const float StandHeight = 2f;

    /// <summary>The lens for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> looking at <paramref name="field"/>.</summary>
    public static Lens Fit(Vector3 position, Quaternion rotation, WorldBox field, float aspect, float fallDepth = FallDepth, float fill = Fill)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect))
        {
            aspect = 1;
        }

        return FitWhole(position, rotation, field, aspect, fallDepth, fill);
    }

    /// <summary>The lens that frames the field in <paramref name="area"/> of the picture instead of the whole of it.</summary>
    public static Lens Fit(Vector3 position, Quaternion rotation, WorldBox field, float aspect, FramingArea area, float fallDepth = FallDepth, float fill = Fill)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect))
        {
            aspect = 1;
        }

        if (area == FramingArea.Whole || !(area.width > 0) || !(area.height > 0))
        {
            return FitWhole(position, rotation, field, aspect, fallDepth, fill);
        }

        // frame the field in a picture of the area's shape, then widen the lens to the whole picture around it
        var inner = FitWhole(position, rotation, field, aspect * area.width / area.height, fallDepth, fill);
        var tan = inner.tanHalfHeight / area.height;
        var middle = new Vector2(((area.x + (area.width / 2)) * 2) - 1, ((area.y + (area.height / 2)) * 2) - 1);
        return new Lens(tan, aspect, inner.centre - new Vector2(middle.X * tan * aspect, middle.Y * tan));
    }

    private static Lens FitWhole(Vector3 position, Quaternion rotation, WorldBox field, float aspect, float fallDepth, float fill)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in field.Corners())
        {
            if (!TryProject(c, position, right, up, forward, out var p))
            {
                // part of the field behind the camera: no lens shows it, keep a plain wide view
                return new Lens(MathF.Tan(40 * MathF.PI / 180f), aspect, Vector2.Zero);
            }

            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var tan = MathF.Max(half.Y, half.X / aspect) / Math.Clamp(fill, 0.1f, 1f);

        // what may leave the field's box but must stay in the picture: a drop below it, and a block standing on its far
        // edge above it (one standing on the near edge stays inside the picture of the rim in front of it)
        var middleDepth = Vector3.Dot(((field.min + field.max) / 2) - position, forward);
        foreach (var c in field.Corners())
        {
            var top = c.Y != field.min.Y;
            if (top && Vector3.Dot(c - position, forward) < middleDepth)
            {
                continue;
            }

            var beyond = top ? c + new Vector3(0, StandHeight, 0) : c - new Vector3(0, Math.Max(0, fallDepth), 0);
            if (TryProject(beyond, position, right, up, forward, out var p))
            {
                var off = Vector2.Abs(p - centre) / FallFill;
                tan = MathF.Max(tan, MathF.Max(off.Y, off.X / aspect));
            }
        }

        // a degenerate field (one point) still gets a view; a huge field seen from close by gets a very wide one
        tan = Math.Clamp(tan, 0.05f, 10f);
        return new Lens(tan, aspect, centre);
    }

    private static bool TryProject(Vector3 point, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, out Vector2 p)
    {
        var rel = point - eye;
        var depth = Vector3.Dot(rel, forward);
        if (depth < 0.05f)
        {
            p = default;
            return false;
        }

        p = new Vector2(Vector3.Dot(rel, right) / depth, Vector3.Dot(rel, up) / depth);
        return true;
    }
}
