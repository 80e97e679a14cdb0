using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Physics;

/// <summary>A collision shape on a scene object. A trigger reports overlaps and makes no contact.</summary>
public abstract class Collider : Component
{
    private bool isTriggerValue;
    private bool enabledValue = true;
    private Vector3 centerValue;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Bumped whenever the shape or its flags change, so the physics world rebuilds it.</summary>
    internal int ShapeVersion { get; private set; }

    public bool isTrigger
    {
        get => isTriggerValue;
        set { if (isTriggerValue != value) { isTriggerValue = value; ShapeVersion++; } }
    }

    public bool enabled
    {
        get => enabledValue;
        set { if (enabledValue != value) { enabledValue = value; ShapeVersion++; } }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeVersion++; }
    }

    public Rigidbody? attachedRigidbody => gameObject.GetComponent<Rigidbody>();

    protected void Changed() => ShapeVersion++;

    protected internal override void ResetRuntimeState() => Body = null;
}
