using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Physics;

/// <summary>A collision shape on a scene object. A trigger reports overlaps and makes no contact.</summary>
public abstract class Collider : Component
{
    private bool _isTriggerValue;
    private bool _enabledValue = true;
    private Vector3 _centerValue;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Bumped whenever the shape or its flags change, so the physics world rebuilds it.</summary>
    internal int ShapeVersion { get; private set; }

    public bool isTrigger
    {
        get => _isTriggerValue;
        set { if (_isTriggerValue != value) { _isTriggerValue = value; ShapeVersion++; } }
    }

    public bool enabled
    {
        get => _enabledValue;
        set { if (_enabledValue != value) { _enabledValue = value; ShapeVersion++; } }
    }

    public Vector3 center
    {
        get => _centerValue;
        set { _centerValue = value; ShapeVersion++; }
    }

    public Rigidbody? attachedRigidbody => gameObject.GetComponent<Rigidbody>();

    protected void Changed() => ShapeVersion++;

    protected internal override void ResetRuntimeState() => Body = null;
}
