using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Physics;

/// <summary>What a behaviour learns when one of its object's contacts begins: the other side.</summary>
public sealed class Collision
{
    internal Collision(GameObject other, Collider otherCollider)
    {
        gameObject = other;
        collider = otherCollider;
    }

    public GameObject gameObject { get; }

    public Collider collider { get; }

    public Transform transform => gameObject.transform;
}

public readonly record struct RaycastHit(GameObject gameObject, Collider collider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, float distance)
{
    public Transform transform => gameObject.transform;
}
