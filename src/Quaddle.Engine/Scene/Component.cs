/*
 * Gives components their link to the owning object and the means to be cloned with it. CreateCopy
 * makes a detached shallow copy, and RemapReferences then uses a CloneMap to turn references into
 * the template's hierarchy into references to the clone's. The map has to hold the whole cloned
 * hierarchy before remapping starts, since anything missing from it is left pointing at the
 * template.
 */
using System.Collections;
using System.Reflection;

namespace Quaddle.Engine.Scene;

/// <summary>Base of everything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public string tag => gameObject.tag;

    public World World => gameObject.World ?? throw new InvalidOperationException($"'{gameObject.name}' is not in a world.");

    /// <summary>A field-by-field copy for a cloned object, not yet attached.</summary>
    protected internal virtual Component CreateCopy()
    {
        // A shallow copy: a list or other reference-type field is shared with the template unless
        // a subclass overrides this method or remapping replaces it.
        var copy = (Component)MemberwiseClone();
        // Attach refuses a component that already has an object, so the link must be cleared here.
        copy.gameObject = null!;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Points fields that refer into the cloned hierarchy at the matching copies, as a template clone should.</summary>
    internal void RemapReferences(CloneMap map)
    {
        foreach (var field in CloneFields.Of(GetType()))
        {
            var value = field.GetValue(this);
            var mapped = map.Remap(value);
            // Arrays of scene references come back from Remap as new arrays, so the clone gets its
            // own even when no element changed.
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(this, mapped);
            }
        }
    }

    /// <summary>Clears state that belongs to one live instance (started flags, physics handles).</summary>
    protected internal virtual void ResetRuntimeState()
    {
    }

    protected internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnRemoved()
    {
    }

    private static class CloneFields
    {
        /// <summary>
        /// Reflection runs once per component type; the lock guards this cache, which all worlds
        /// share.
        /// </summary>
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        public static FieldInfo[] Of(Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out var fields))
                {
                    var list = new List<FieldInfo>();
                    // Climbs the base types because GetFields on a derived type does not return
                    // the private fields its bases declare.
                    for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
                    {
                        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        {
                            if (Remappable(f.FieldType))
                            {
                                list.Add(f);
                            }
                        }
                    }

                    fields = list.ToArray();
                    Cache[t] = fields;
                }

                return fields;
            }
        }

        /// <summary>
        /// Decides by declared type: a Transform[] field qualifies, while a List of GameObject does
        /// not and stays shared with the template.
        /// </summary>
        private static bool Remappable(Type t) =>
            t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || (t.IsArray && Remappable(t.GetElementType()!));
    }
}

/// <summary>Maps objects and components of a template to those of its clone.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Compares by identity, so a type's own Equals cannot make two objects share an entry.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    internal void Clear() => _map.Clear();

    public object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Transform t:
                // Transforms are looked up through their object, so mapping the objects is enough.
                return _map.TryGetValue(t.gameObject, out var go) ? ((GameObject)go).transform : t;
            case GameObject or Component:
                // A reference to something outside the cloned hierarchy is kept as it is.
                return _map.TryGetValue(value, out var m) ? m : value;
            case Array arr when arr.GetType().GetElementType() is { } et && (et == typeof(GameObject) || et == typeof(Transform) || typeof(Component).IsAssignableFrom(et)):
                // Cloned before writing, because the shallow component copy still holds the
                // template's own array.
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i)), i);
                }

                return copy;
            default:
                return value;
        }
    }
}
