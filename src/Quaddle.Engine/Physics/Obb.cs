/*
 * Turns box colliders into world-space boxes and tells by the separating axis theorem whether two
 * of them touch. PhysicsWorld builds a box with Of, queries the tree with its Bounds, then
 * confirms each candidate with Overlap. A box is a snapshot, so build it again after its transform
 * moves.
 */
using System.Numerics;

namespace Quaddle.Engine.Physics;

/// <summary>An oriented box in world space, for trigger overlap tests.</summary>
internal readonly struct Obb
{
    public Obb(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Half = half;
        // System.Numerics multiplies row vectors, so the rows are the turned unit axes; columns
        // would give the inverse rotation.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        AxisX = new Vector3(m.M11, m.M12, m.M13);
        AxisY = new Vector3(m.M21, m.M22, m.M23);
        AxisZ = new Vector3(m.M31, m.M32, m.M33);
    }

    public Vector3 Center { get; }

    public Vector3 Half { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public static Obb Of(BoxCollider box)
    {
        var t = box.transform;
        var scale = t.lossyScale;
        var rot = t.rotation;
        var center = t.position + Vector3.Transform(box.center * scale, rot);
        // Abs keeps a mirrored scale usable: size 2 at scale -3 gives half extent 3.
        return new Obb(center, rot, Vector3.Abs(box.size * scale) / 2);
    }

    /// <summary>
    /// True when the boxes overlap or come within <paramref name="touch"/> of each other on every separating axis.
    /// Faces that only lie side by side with a gap wider than that do not count.
    /// </summary>
    public static bool Overlap(in Obb a, in Obb b, float touch)
    {
        // At most 3 + 3 face normals and 9 edge cross products; n counts those filled.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var n = 6;
        Span<Vector3> aa = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        foreach (var u in aa)
        {
            foreach (var v in ba)
            {
                var c = Vector3.Cross(u, v);
                // Near-parallel edges give almost no cross product to normalise, and the face
                // normals already cover that case.
                if (c.LengthSquared() > 1e-6f)
                {
                    axes[n++] = Vector3.Normalize(c);
                }
            }
        }

        var d = b.Center - a.Center;
        for (var i = 0; i < n; i++)
        {
            var axis = axes[i];
            var ra = Radius(a, axis);
            var rb = Radius(b, axis);
            // Unit cubes 1.004 apart pass with touch 0.005, since 0.5 + 0.5 + 0.005 is larger;
            // 1.006 separates them.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + touch)
            {
                return false;
            }
        }

        return true;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var e = new Vector3(Radius(this, Vector3.UnitX), Radius(this, Vector3.UnitY), Radius(this, Vector3.UnitZ));
        return (Center - e, Center + e);
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must have unit length.
    /// </summary>
    private static float Radius(in Obb o, Vector3 axis) =>
        (o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis)))
        + (o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis)))
        + (o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis)));
}
