using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quaddle.Engine.Scene;
using JWorld = Jitter2.World;

namespace Quaddle.Engine.Physics;

/// <summary>
/// Rigid-body physics on Jitter2, stepped in fixed steps. Contact begins and trigger enters found in a step
/// are delivered after it, to every behaviour of both objects, enabled or not.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly Dictionary<GameObject, PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _order = new();
    private readonly HashSet<PhysicsBody> _removedSinceCompact = new();
    private readonly List<(PhysicsBody, PhysicsBody)> _entersScratch = new();
    private readonly List<(PhysicsBody, PhysicsBody)> _contactsScratch = new();
    private HashSet<(PhysicsBody, PhysicsBody, bool)> _touchingScratch = new();
    /// <summary>Gap up to which two colliders count as touching (well under the 0.02 side gap of the block).</summary>
    public const float TriggerTouch = 0.005f;

    private readonly TriggerFilter _filter = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private HashSet<(PhysicsBody, PhysicsBody, bool)> _lastTouching = new();
    private JWorld _jitter;
    private double _accumulator;

    internal PhysicsWorld(World world)
    {
        this._world = world;
        _jitter = NewJitter();
    }

    public Vector3 gravity
    {
        get => PhysicsBody.FromJ(_jitter.Gravity);
        set => _jitter.Gravity = PhysicsBody.ToJ(value);
    }

    /// <summary>Fixed steps taken so far (for tests and benchmarks).</summary>
    public long Steps { get; private set; }

    public int BodyCount => _order.Count;

    /// <summary>Runs as many fixed steps as the scaled time since the last frame requires.</summary>
    internal void Advance(float scaledDelta)
    {
        _accumulator += scaledDelta;
        var dt = _world.Time.fixedDeltaTime;
        // a stalled frame must not snowball into many steps
        var max = 10;
        while (_accumulator >= dt - 1e-7 && max-- > 0)
        {
            _accumulator -= dt;
            Step(dt);
        }

        if (max <= 0)
        {
            _accumulator = 0;
        }
    }

    /// <summary>One fixed step with its callbacks.</summary>
    public void Step(float dt)
    {
        foreach (var b in _order)
        {
            b.SyncIn(_jitter);
        }

        // with every moving body frozen in place (a block between rolls, parked cubes) the solver has nothing
        // to move; contacts are found by our own touch test either way
        if (AnyFreeBody())
        {
            _jitter.Step(dt, multiThread: false);
        }

        Steps++;

        foreach (var b in _order)
        {
            b.SyncOut();
        }

        var enters = _entersScratch;
        var contacts = _contactsScratch;
        enters.Clear();
        contacts.Clear();
        var touching = FindTouchingPairs();
        foreach (var pair in touching)
        {
            // keyed with the trigger flag, so a touch that turns into a trigger overlap is new
            if (!_lastTouching.Contains(pair))
            {
                (pair.Item3 ? enters : contacts).Add((pair.Item1, pair.Item2));
            }
        }

        // the two sets take turns, so a step allocates none
        (_lastTouching, _touchingScratch) = (touching, _lastTouching);

        // in creation order, not the broad phase's: plates touched in one step act in the order they were built
        contacts.Sort(BySerial);
        enters.Sort(BySerial);
        foreach (var (a, b) in contacts)
        {
            DeliverCollision(a, b);
            DeliverCollision(b, a);
        }

        foreach (var (a, b) in enters)
        {
            DeliverTrigger(a, b);
            DeliverTrigger(b, a);
        }
    }

    private static int BySerial((PhysicsBody A, PhysicsBody B) x, (PhysicsBody A, PhysicsBody B) y)
    {
        var c = x.A.Owner.Serial.CompareTo(y.A.Owner.Serial);
        return c != 0 ? c : x.B.Owner.Serial.CompareTo(y.B.Owner.Serial);
    }

    private bool AnyFreeBody()
    {
        foreach (var b in _order)
        {
            if (b.IsDynamic && b.Jitter is not null && b.Rigidbody!.constraints != RigidbodyConstraints.FreezeAll)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Nearest collider hit by the ray, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f)
    {
        hit = default;
        foreach (var b in _order)
        {
            b.SyncIn(_jitter);
        }

        var dir = Vector3.Normalize(direction);
        var found = _jitter.DynamicTree.RayCast(
            PhysicsBody.ToJ(origin),
            PhysicsBody.ToJ(dir),
            proxy => proxy is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody pb && pb.Live,
            null,
            out var proxy,
            out var normal,
            out var lambda);
        if (!found || lambda > maxDistance || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body)
        {
            return false;
        }

        hit = new RaycastHit(body.Owner, body.PrimaryCollider!, origin + (dir * lambda), PhysicsBody.FromJ(normal), lambda);
        return true;
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not (Collider or Rigidbody))
        {
            return;
        }

        var go = c.gameObject;
        if (!_bodies.TryGetValue(go, out var body))
        {
            body = new PhysicsBody(go);
            _bodies[go] = body;
            _order.Add(body);
        }

        switch (c)
        {
            case Collider col:
                col.Body = body;
                body.Colliders.Add(col);
                break;
            case Rigidbody rb:
                rb.Body = body;
                body.Rigidbody = rb;
                break;
        }

        // the body is rebuilt with its new part at the next step
        body.Remove(_jitter);
    }

    internal void ComponentRemoved(Component c)
    {
        if (c is not (Collider or Rigidbody) || !_bodies.TryGetValue(c.gameObject, out var body))
        {
            return;
        }

        body.Remove(_jitter);
        _bodies.Remove(c.gameObject);
        // many bodies go at once when a field is torn down: drop them from the lists in one pass
        _removedSinceCompact.Add(body);
    }

    /// <summary>Takes bodies removed since the last call out of the step order and the touch memory.</summary>
    internal void Compact()
    {
        if (_removedSinceCompact.Count == 0)
        {
            return;
        }

        _order.RemoveAll(_removedSinceCompact.Contains);
        _lastTouching.RemoveWhere(p => _removedSinceCompact.Contains(p.Item1) || _removedSinceCompact.Contains(p.Item2));
        _removedSinceCompact.Clear();
    }

    internal void Clear()
    {
        _bodies.Clear();
        _order.Clear();
        _removedSinceCompact.Clear();
        _lastTouching.Clear();
        _accumulator = 0;
        var g = _jitter.Gravity;
        _jitter.Dispose();
        _jitter = NewJitter();
        _jitter.Gravity = g;
    }

    private JWorld NewJitter()
    {
        var w = new JWorld
        {
            AllowDeactivation = false,
            Gravity = new JVector(0, -9.81f, 0),
            NarrowPhaseFilter = _filter,
        };
        w.SubstepCount = 2;
        w.SolverIterations = (8, 4);
        return w;
    }

    private void DeliverCollision(PhysicsBody self, PhysicsBody other)
    {
        if (!self.Owner.Exists || other.PrimaryCollider is not { } oc)
        {
            return;
        }

        var collision = new Collision(other.Owner, oc);
        foreach (var beh in self.Owner.Components.OfType<Behaviour>().ToArray())
        {
            _world.Dispatch(beh, x => x.OnCollisionEnter(collision), "OnCollisionEnter");
        }
    }

    private void DeliverTrigger(PhysicsBody self, PhysicsBody other)
    {
        if (!self.Owner.Exists || other.PrimaryCollider is not { } oc)
        {
            return;
        }

        foreach (var beh in self.Owner.Components.OfType<Behaviour>().ToArray())
        {
            _world.Dispatch(beh, x => x.OnTriggerEnter(oc), "OnTriggerEnter");
        }
    }

    /// <summary>
    /// Pairs of a moving body and another collider that overlap or touch, found by our own box test rather than
    /// the solver's contacts. Touches are what begin a collision or enter a trigger: a body resting on a tile, or
    /// on a tile that turns into a trigger, counts at once; side faces with a gap between them never do.
    /// </summary>
    private HashSet<(PhysicsBody, PhysicsBody, bool)> FindTouchingPairs()
    {
        var result = _touchingScratch;
        result.Clear();
        foreach (var mover in _order)
        {
            if (!mover.IsDynamic || mover.IsTrigger || !mover.Live || mover.Jitter is null)
            {
                continue;
            }

            foreach (var col in mover.Colliders)
            {
                if (!col.enabled || col is not BoxCollider box)
                {
                    continue;
                }

                var obb = Obb.Of(box);
                var (min, max) = obb.Bounds();
                var margin = new Vector3(TriggerTouch);
                var bb = new JBoundingBox(PhysicsBody.ToJ(min - margin), PhysicsBody.ToJ(max + margin));
                _queryHits.Clear();
                _jitter.DynamicTree.Query(_queryHits, bb);
                foreach (var proxy in _queryHits)
                {
                    if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody other || other == mover || !other.Live)
                    {
                        continue;
                    }

                    foreach (var oc in other.Colliders)
                    {
                        if (oc.enabled && oc is BoxCollider ob && Obb.Overlap(obb, Obb.Of(ob), TriggerTouch))
                        {
                            var (first, second) = TriggerFilter.Order(mover, other);
                            result.Add((first, second, other.IsTrigger));
                            break;
                        }
                    }
                }
            }
        }

        return result;
    }

    /// <summary>Discards solver contacts that involve a trigger: triggers report overlaps and push nothing.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not PhysicsBody a || shapeB.RigidBody?.Tag is not PhysicsBody b)
            {
                return true;
            }

            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }

            // a predicted contact across a side gap is not a touch: bodies lying side by side make none
            return penetration > SideTouchPenetration || MathF.Abs(normal.Y) > 0.7f;
        }

        private const float SideTouchPenetration = 0.001f;

        internal static (PhysicsBody, PhysicsBody) Order(PhysicsBody a, PhysicsBody b) =>
            a.Owner.Serial <= b.Owner.Serial ? (a, b) : (b, a);
    }
}
