/*
 * Implements a scene node and keeps three things in step: the parent and child links, the
 * component list and the world the node belongs to. SetParent moves a node between a parent's
 * child list and the world's roots, and brings it into the new parent's world if it had none.
 * SetActive compares the behaviours below the node before and after the change and notifies those
 * whose effective state differs. Attach links a component both ways before telling the world.
 * Without a world, nodes can still be built and linked, but no notifications go out.
 */
using System.Numerics;

namespace Quaddle.Engine.Scene;

/// <summary>A named node of the scene graph: tag, active flag, ordered children, components.</summary>
public sealed class GameObject
{
    // made at the first child: most objects (a field's tiles) never have one
    private List<GameObject>? _children;
    /// <summary>
    /// Shared by all objects as an empty list to loop over; adding to it would give every childless
    /// object a child.
    /// </summary>
    private static readonly List<GameObject> NoChildren = new();
    private readonly List<Component> _components = new();
    private bool _activeSelfValue = true;
    private string _nameValue;

    public GameObject(string name = "GameObject")
    {
        _nameValue = name ?? "";
        transform = new Transform(this);
    }

    public string name
    {
        get => _nameValue;
        set
        {
            var old = _nameValue;
            _nameValue = value ?? "";
            if (old != _nameValue)
            {
                // Called once the new name is in place, with the old one passed along; setting an
                // equal name reports nothing.
                World?.Renamed(this, old);
            }
        }
    }

    public string tag
    {
        get => _tagValue;
        set
        {
            var old = _tagValue;
            _tagValue = value ?? "Untagged";
            if (old != _tagValue)
            {
                World?.Retagged(this, old);
            }
        }
    }

    private string _tagValue = "Untagged";

    public Transform transform { get; }

    public World? World { get; internal set; }

    public GameObject? Parent { get; private set; }

    /// <summary>
    /// A live view of the list, not a snapshot, so reparenting a child while looping over it breaks
    /// the loop.
    /// </summary>
    public IReadOnlyList<GameObject> Children => (IReadOnlyList<GameObject>?)_children ?? Array.Empty<GameObject>();

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once destroyed (the removal itself happens at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Still in the scene. A destroyed object stays until the end of the frame, as callers expect.</summary>
    public bool Exists => !IsDestroyed;

    /// <summary>Destroy was called this frame: the object is still there for its callers, but no longer drawn.</summary>
    public bool PendingDestroy { get; internal set; }

    /// <summary>Creation order, used to run behaviours deterministically.</summary>
    internal long Serial { get; set; }

    public bool activeSelf => _activeSelfValue;

    /// <summary>
    /// Walks up to the root on each call, so one inactive ancestor makes the whole subtree inactive
    /// whatever the nodes' own flags say.
    /// </summary>
    public bool activeInHierarchy => _activeSelfValue && (Parent is null || Parent.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (_activeSelfValue == value)
        {
            return;
        }

        // Must be taken before the flag changes, since isActiveAndEnabled depends on it. Under an
        // inactive parent nothing is active before or after, so no callback runs.
        var before = CollectActiveBehaviours();
        _activeSelfValue = value;
        if (World is null)
        {
            return;
        }

        foreach (var b in CollectBehavioursInTree())
        {
            // Read as the loop reaches each behaviour, so a change made by an earlier callback
            // counts.
            var nowActive = b.isActiveAndEnabled;
            var wasActive = before.Contains(b);
            if (nowActive && !wasActive)
            {
                World.NotifyEnabled(b);
            }
            else if (!nowActive && wasActive)
            {
                b.OnDisable();
            }
        }
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent)
        {
            return;
        }

        // Climbs from the new parent to the root; meeting this object on the way means the move
        // would close a loop. With A above B, making B the parent of A is refused.
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
        }

        // Read while the old parent is still linked; once Parent changes, these values would be
        // worked out under the new one.
        var worldPos = transform.position;
        var worldRot = transform.rotation;
        var worldScale = transform.lossyScale;
        if (Parent is not null)
        {
            Parent._children?.Remove(this);
        }
        else
        {
            // An object in a world sits either in its parent's child list or among the roots, so
            // it leaves one before joining the other.
            World?.RemoveRoot(this);
        }

        Parent = newParent;
        if (newParent is not null)
        {
            (newParent._children ??= new()).Add(this);
            // Only an object without a world is adopted; one that already has a world keeps it.
            if (newParent.World is not null && World is null)
            {
                newParent.World.Adopt(this);
            }
        }
        else
        {
            World?.AddRoot(this);
        }

        if (worldPositionStays)
        {
            transform.position = worldPos;
            transform.rotation = worldRot;
            // Local scale is the world scale divided by the parent's on each axis; without a
            // parent the divisor is one.
            var ps = newParent?.transform.lossyScale ?? Vector3.One;
            transform.localScale = new Vector3(Safe(worldScale.X, ps.X), Safe(worldScale.Y, ps.Y), Safe(worldScale.Z, ps.Z));
        }
        else
        {
            // The local values are not rewritten here, so the object's world pose follows the new
            // parent.
            transform.Touch();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // The first match in attach order wins, and T may be an interface or base class.
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth first: a child's whole subtree is searched before the next sibling. Inactive
        // objects are searched too.
        foreach (var child in _children ?? NoChildren)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Direct child by name, or a relative path "a/b".</summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in current._children ?? NoChildren)
            {
                // Takes the first living child of that name and does not go back: for "a/b" with
                // two children named "a", only the first is searched for "b".
                if (c.Exists && c.name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool CompareTag(string t) => _tagValue == t;

    internal void RemoveChildInternal(GameObject child) => _children?.Remove(child);

    /// <summary>
    /// Clears only this side of the link; the parent's child list still holds the object until
    /// RemoveChildInternal takes it out.
    /// </summary>
    internal void DetachFromParentForDestroy() => Parent = null;

    internal void Attach(Component c)
    {
        if (c.gameObject is not null)
        {
            throw new InvalidOperationException("Component already attached.");
        }

        // The link and the list entry come before the world is told, so the world receives a
        // component that is already attached.
        c.gameObject = this;
        _components.Add(c);
        World?.ComponentAdded(c);
    }

    /// <summary>Room for a clone's components before they are attached, so the list is sized once.</summary>
    internal void ReserveComponents(int count) => _components.EnsureCapacity(count);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        // Yields a parent before its children and walks lazily, so the tree must not change while
        // a caller is still looping.
        yield return this;
        foreach (var c in _children ?? NoChildren)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Stored as a set at once; a lazy query would be evaluated after the flag had changed and give
    /// the new state.
    /// </summary>
    private HashSet<Behaviour> CollectActiveBehaviours() =>
        CollectBehavioursInTree().Where(b => b.isActiveAndEnabled).ToHashSet();

    private IEnumerable<Behaviour> CollectBehavioursInTree() =>
        SelfAndDescendants().SelectMany(o => o._components.OfType<Behaviour>());

    /// <summary>
    /// World scale 2 under a parent scale of 4 gives 0.5; a parent scale of 0 would give infinity
    /// or NaN, so the world scale is used unchanged.
    /// </summary>
    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    public override string ToString() => _nameValue;
}
