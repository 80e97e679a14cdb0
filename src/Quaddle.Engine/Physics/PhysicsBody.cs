/*
 * Mirrors one scene object into Jitter: its enabled box colliders become shapes of a single body,
 * and its Rigidbody, if there is one, decides whether that body moves. PhysicsWorld calls SyncIn
 * on each body before a step or a ray cast, and SyncOut after the step. SyncIn creates the body on
 * first need and later pushes only what differs from the _synced fields, which remember the last
 * state handed over. Remove discards the Jitter body but keeps its linear velocity, so the next
 * SyncIn can build a fresh one that carries on.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quaddle.Engine.Scene;
using JWorld = Jitter2.World;

namespace Quaddle.Engine.Physics;

/// <summary>The physics side of one scene object: its Jitter body, kept in step with the transform.</summary>
internal sealed class PhysicsBody
{
    /// <summary>
    /// Smallest box side handed to Jitter, so a collider flattened by a zero size or scale still
    /// has some thickness.
    /// </summary>
    private const float MinExtent = 0.001f;
    private RigidBody? _body;
    private int _syncedTransformVersion = -1;
    private int _syncedShapeVersion = -1;
    private Vector3 _syncedScale;
    /// <summary>
    /// No combination of the declared flags equals -1, so this reads as nothing applied yet.
    /// </summary>
    private RigidbodyConstraints _syncedConstraints = (RigidbodyConstraints)(-1);
    private bool? _syncedKinematic;

    public PhysicsBody(GameObject owner) => Owner = owner;

    public GameObject Owner { get; }

    public Rigidbody? Rigidbody { get; set; }

    // nearly every body has one collider
    public List<Collider> Colliders { get; } = new(1);

    public RigidBody? Jitter => _body;

    /// <summary>
    /// False without a Rigidbody too: an object with only colliders is scenery that never moves.
    /// </summary>
    public bool IsDynamic => Rigidbody is { isKinematic: false };

    /// <summary>Any enabled collider of this body is a trigger (triggers make no contact).</summary>
    public bool IsTrigger { get; private set; }

    /// <summary>
    /// First enabled collider in the order they were added. The world names it in its events and
    /// ray hits; null means nothing is enabled, which makes the body not Live.
    /// </summary>
    public Collider? PrimaryCollider
    {
        get
        {
            foreach (var c in Colliders)
            {
                if (c.enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public bool Live => Owner.Exists && Owner.activeInHierarchy && PrimaryCollider is not null;

    /// <summary>Brings the Jitter body in line with the scene before a step.</summary>
    public void SyncIn(JWorld world)
    {
        if (!Live)
        {
            Remove(world);
            return;
        }

        var t = Owner.transform;
        // The collider count weighs in so that a change in their number shows as well as a change
        // in one of them: one collider at version 3 gives 1003, two at 3 and 0 give 2003.
        var shapeVersion = Colliders.Count * 1000;
        foreach (var c in Colliders)
        {
            shapeVersion += c.ShapeVersion;
        }

        if (_body is not null && t.Version == _syncedTransformVersion && shapeVersion == _syncedShapeVersion && !(Rigidbody?.Dirty ?? false))
        {
            // nothing moved or changed since the last step
            return;
        }

        var scale = t.lossyScale;
        if (_body is null)
        {
            _body = world.CreateRigidBody();
            // Ray casts, the contact filter and the touch test get from a Jitter shape back to
            // this object through the tag.
            _body.Tag = this;
            _body.Friction = 0.6f;
            _body.Restitution = 0f;
            _body.DeactivationTime = TimeSpan.MaxValue;
            // Shapes come before ApplyMotion, because the inertia set there is worked out from
            // them; velocity comes last, when the body is already dynamic.
            BuildShapes();
            _syncedShapeVersion = shapeVersion;
            _syncedScale = scale;
            Place(t);
            ApplyMotion(force: true);
            if (Rigidbody is not null && IsDynamic)
            {
                _body.Velocity = ToJ(Masked(Rigidbody.PendingVelocity));
            }

            if (Rigidbody is not null)
            {
                // From here on Rigidbody.velocity reads the Jitter body instead of the stored
                // value.
                Rigidbody.VelocityDirty = false;
            }

            return;
        }

        // Scale is compared separately because it belongs to the transform and does not raise a
        // collider's ShapeVersion.
        if (shapeVersion != _syncedShapeVersion || scale != _syncedScale)
        {
            _body.ClearShapes();
            BuildShapes();
            _syncedShapeVersion = shapeVersion;
            _syncedScale = scale;
        }

        if (t.Version != _syncedTransformVersion)
        {
            Place(t);
        }

        ApplyMotion(force: false);
        if (Rigidbody is { } clean)
        {
            clean.Dirty = false;
        }

        // After ApplyMotion, so a body switched from kinematic to dynamic in the same frame still
        // takes the velocity set with it.
        if (Rigidbody is { VelocityDirty: true } rb)
        {
            if (IsDynamic)
            {
                _body.Velocity = ToJ(Masked(rb.PendingVelocity));
            }

            rb.VelocityDirty = false;
        }
    }

    /// <summary>Copies where the solver moved a dynamic body back to its transform.</summary>
    public void SyncOut()
    {
        if (_body is null || !IsDynamic)
        {
            return;
        }

        var t = Owner.transform;
        t.position = FromJ(_body.Position);
        t.rotation = FromJ(_body.Orientation);
        // Remembers the version left by our own writes; otherwise the next SyncIn would take the
        // solver's move for a teleport and place the body again.
        _syncedTransformVersion = t.Version;
    }

    public void Remove(JWorld world)
    {
        if (_body is not null)
        {
            // A velocity set by code but not yet applied is newer than the body's own and must not
            // be overwritten.
            if (Rigidbody is { VelocityDirty: false } rb)
            {
                // keep the velocity for when the body comes back
                rb.PendingVelocity = FromJ(_body.Velocity);
            }

            world.Remove(_body);
            _body = null;
            _syncedTransformVersion = -1;
            _syncedShapeVersion = -1;
            _syncedConstraints = (RigidbodyConstraints)(-1);
            _syncedKinematic = null;
        }
    }

    public Vector3 ReadVelocity() => _body is null ? Rigidbody?.PendingVelocity ?? Vector3.Zero : FromJ(_body.Velocity);

    public Vector3 ReadAngularVelocity() => _body is null ? Vector3.Zero : FromJ(_body.AngularVelocity);

    /// <summary>
    /// Without a body, or on a kinematic one, the value is dropped rather than kept for later as
    /// linear velocity is.
    /// </summary>
    public void WriteAngularVelocity(Vector3 v)
    {
        if (_body is not null && IsDynamic)
        {
            _body.AngularVelocity = ToJ(v);
        }
    }

    /// <summary>
    /// Zeroes the frozen axes: with X and Z frozen, (3, -2, 1) becomes (0, -2, 0).
    /// </summary>
    private Vector3 Masked(Vector3 v)
    {
        var c = Rigidbody?.constraints ?? RigidbodyConstraints.None;
        return new Vector3(
            c.HasFlag(RigidbodyConstraints.FreezePositionX) ? 0 : v.X,
            c.HasFlag(RigidbodyConstraints.FreezePositionY) ? 0 : v.Y,
            c.HasFlag(RigidbodyConstraints.FreezePositionZ) ? 0 : v.Z);
    }

    private void Place(Transform t)
    {
        _body!.Position = ToJ(t.position);
        _body.Orientation = ToJ(t.rotation);
        _syncedTransformVersion = t.Version;
        if (IsDynamic)
        {
            _body.SetActivationState(true);
        }
    }

    /// <summary>
    /// A new body passes force, so motion type and constraints are set whatever was synced before.
    /// </summary>
    private void ApplyMotion(bool force)
    {
        var rb = Rigidbody;
        var kinematic = rb?.isKinematic ?? true;
        if (force || _syncedKinematic != kinematic)
        {
            // kinematic bodies are only ever moved by code, which teleports them: static is enough and much cheaper
            _body!.MotionType = rb is null || kinematic ? MotionType.Static : MotionType.Dynamic;
            if (rb is not null && !kinematic)
            {
                _body.SetMassInertia(rb.mass <= 0 ? 1f : rb.mass);
                _body.SetActivationState(true);
            }

            _syncedKinematic = kinematic;
        }

        if (rb is null)
        {
            return;
        }

        _body!.AffectedByGravity = rb.useGravity;
        if (force || rb.constraints != _syncedConstraints)
        {
            var c = rb.constraints;
            // Jitter wants the axes that may move, the inverse of the freeze flags:
            // FreezePositionX with FreezeRotation leaves LinearY and LinearZ.
            var axes = MotionAxes.None;
            if (!c.HasFlag(RigidbodyConstraints.FreezePositionX)) axes |= MotionAxes.LinearX;
            if (!c.HasFlag(RigidbodyConstraints.FreezePositionY)) axes |= MotionAxes.LinearY;
            if (!c.HasFlag(RigidbodyConstraints.FreezePositionZ)) axes |= MotionAxes.LinearZ;
            if (!c.HasFlag(RigidbodyConstraints.FreezeRotationX)) axes |= MotionAxes.AngularX;
            if (!c.HasFlag(RigidbodyConstraints.FreezeRotationY)) axes |= MotionAxes.AngularY;
            if (!c.HasFlag(RigidbodyConstraints.FreezeRotationZ)) axes |= MotionAxes.AngularZ;
            _body.AllowedMotion = axes;
            if (IsDynamic)
            {
                // Takes away speed the body already had along an axis that has just been frozen.
                _body.Velocity = ToJ(Masked(FromJ(_body.Velocity)));
                // True only when all three rotation axes are frozen; a partial freeze leaves the
                // spin as it is.
                if (c.HasFlag(RigidbodyConstraints.FreezeRotation))
                {
                    _body.AngularVelocity = JVector.Zero;
                }
            }

            _syncedConstraints = c;
        }
    }

    /// <summary>
    /// Expects a body without shapes, so SyncIn clears the old ones first. IsTrigger is worked out
    /// anew here.
    /// </summary>
    private void BuildShapes()
    {
        var scale = Owner.transform.lossyScale;
        IsTrigger = false;
        foreach (var c in Colliders)
        {
            if (!c.enabled || c is not BoxCollider box)
            {
                continue;
            }

            // A mirrored object has a negative scale, but box sides must be positive: size (1, 1,
            // 0) at scale (-2, 1, 1) gives (2, 1, 0), and the floor below lifts the last to 0.001.
            var size = Vector3.Abs(box.size * scale);
            var shape = new BoxShape(MathF.Max(size.X, MinExtent), MathF.Max(size.Y, MinExtent), MathF.Max(size.Z, MinExtent));
            // The sign stays here, so mirroring moves an off-centre box to the other side.
            var offset = box.center * scale;
            RigidBodyShape final = offset == Vector3.Zero ? shape : new TransformedShape(shape, ToJ(offset));
            _body!.AddShape(final, MassInertiaUpdateMode.Update);
            IsTrigger |= c.isTrigger;
        }
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
