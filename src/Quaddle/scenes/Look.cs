using System.Numerics;

namespace Quaddle.Scenes;

/// <summary>Rotation helpers for placing cameras.</summary>
public static class Look
{
    /// <summary>The rotation that turns local +z to <paramref name="forward"/> and local +y toward <paramref name="up"/>.</summary>
    public static Quaternion Rotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
