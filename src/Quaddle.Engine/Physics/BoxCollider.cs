using System.Numerics;

namespace Quaddle.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _sizeValue = Vector3.One;

    public Vector3 size
    {
        get => _sizeValue;
        set { _sizeValue = value; Changed(); }
    }
}
