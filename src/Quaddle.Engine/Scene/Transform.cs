using System.Numerics;

namespace Quaddle.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// World values are computed through the parent chain on demand; chains are short here.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPositionValue;
    private Quaternion _localRotationValue = Quaternion.Identity;
    private Vector3 _localScaleValue = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    /// <summary>Bumped on every change here or above, so physics knows when code moved a body.</summary>
    internal int Version { get; private set; }

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 localPosition
    {
        get => _localPositionValue;
        set { _localPositionValue = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotationValue;
        set { _localRotationValue = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScaleValue;
        set { _localScaleValue = value; Touch(); }
    }

    public Vector3 position
    {
        get
        {
            var p = parent;
            return p is null ? _localPositionValue : p.TransformPoint(_localPositionValue);
        }
        set
        {
            var p = parent;
            localPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var p = parent;
            return p is null ? _localRotationValue : Quaternion.Normalize(p.rotation * _localRotationValue);
        }
        set
        {
            var p = parent;
            localRotation = p is null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    /// <summary>World scale, ignoring any skew a rotated parent would add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var p = parent;
            return p is null ? _localScaleValue : p.lossyScale * _localScaleValue;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public int childCount => gameObject.Children.Count;

    public Transform GetChild(int index) => gameObject.Children[index].transform;

    public Vector3 TransformPoint(Vector3 local) =>
        position + Vector3.Transform(local * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about the line through <paramref name="point"/> along <paramref name="axis"/> (right-hand rule).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        var offset = position - point;
        position = point + Vector3.Transform(offset, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the object about a world axis through its own position.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * rotation;

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    internal void Touch()
    {
        Version++;
        foreach (var child in gameObject.Children)
        {
            child.transform.Touch();
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => $"{gameObject.name} {position}";
}
