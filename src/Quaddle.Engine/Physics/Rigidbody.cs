using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Makes an object's colliders a moving body: gravity, kinematic flag, velocity, per-axis freezes.</summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocityValue;

    private bool _useGravityValue = true;
    private bool _isKinematicValue;
    private float _massValue = 1f;
    private RigidbodyConstraints _constraintsValue;

    public bool useGravity
    {
        get => _useGravityValue;
        set { _useGravityValue = value; Dirty = true; }
    }

    public bool isKinematic
    {
        get => _isKinematicValue;
        set { _isKinematicValue = value; Dirty = true; }
    }

    public float mass
    {
        get => _massValue;
        set { _massValue = value; Dirty = true; }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraintsValue;
        set { _constraintsValue = value; Dirty = true; }
    }

    /// <summary>Something the physics world must apply at the next step.</summary>
    internal bool Dirty { get; set; } = true;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Velocity; a value set here reaches the body at the next step, after any change of its motion.</summary>
    public Vector3 velocity
    {
        get => VelocityDirty || Body?.Jitter is null ? _velocityValue : Body.ReadVelocity();
        set
        {
            _velocityValue = value;
            VelocityDirty = true;
            Dirty = true;
        }
    }

    internal bool VelocityDirty { get; set; }

    public Vector3 angularVelocity
    {
        get => Body?.ReadAngularVelocity() ?? Vector3.Zero;
        set => Body?.WriteAngularVelocity(value);
    }

    /// <summary>Velocity to give the body when it is (re)created or was set by code.</summary>
    internal Vector3 PendingVelocity
    {
        get => _velocityValue;
        set => _velocityValue = value;
    }

    public void AddConstraint(RigidbodyConstraints c) => constraints |= c;

    public void RemoveConstraint(RigidbodyConstraints c) => constraints &= ~c;

    protected internal override void ResetRuntimeState()
    {
        Body = null;
        Dirty = true;
    }
}
