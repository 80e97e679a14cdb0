using System.Runtime.ExceptionServices;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Input;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.UI;

namespace Quaddle.Engine.Scene;

/// <summary>
/// All live scene objects and the fixed frame order that drives them:
/// input snapshot → main-thread queue → fixed physics steps with their callbacks → starts, then updates,
/// in creation order → timed routines → render → end-of-frame routines → destroys and a requested scene load.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<GameObject> _toDestroy = new();
    private long _serial;
    private string? _requestedScene;
    private bool _building;
    private readonly List<Behaviour> _enableQueue = new();

    public World(SceneRegistry? scenes = null, ILoggerFactory? loggerFactory = null)
    {
        Scenes = scenes ?? new SceneRegistry();
        LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        Log = LoggerFactory.CreateLogger("Quaddle");
        // These subsystems receive the world while it is still being constructed. Scenes and the
        // loggers are set by now, but a subsystem assigned further down is still null inside an
        // earlier one's constructor.
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
        Rendering = new RenderSettings();
    }

    /// <summary>The world whose frame is running on this thread (game code that has no object at hand uses it).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread.");

    public static World? CurrentOrNull => _current;

    public SceneRegistry Scenes { get; }

    public ILoggerFactory LoggerFactory { get; }

    public ILogger Log { get; }

    public GameTime Time { get; } = new();

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public RenderSettings Rendering { get; }

    public InputState Input { get; set; } = InputState.Empty;

    /// <summary>Per-scene view of the window: orientation asked for by the scene.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    public string ActiveScene { get; private set; } = "";

    /// <summary>Run after the input snapshot each frame: the main-thread dispatch queue is drained here.</summary>
    public Action? MainThreadPump { get; set; }

    /// <summary>
    /// What the host keeps with this world for the game (its run: services, clock, session). The engine never reads it,
    /// so it stays free of any game; the game reaches its own state through it.
    /// </summary>
    public object? HostState { get; set; }

    /// <summary>An exception in a behaviour, routine or UI handler is thrown on out of the frame instead of logged.</summary>
    public bool Strict { get; set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    public bool SceneLoadPending => _requestedScene is not null;

    /// <summary>Makes this world the current one for code on this thread (hosts call it once).</summary>
    public void MakeCurrent() => _current = this;

    // ---- objects ---------------------------------------------------------------------------

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is null)
        {
            // Adoption and root registration are done here for an object without a parent; with a
            // parent they are left to SetParent.
            Adopt(go);
            AddRoot(go);
        }
        else
        {
            go.SetParent(parent, worldPositionStays: false);
        }

        return go;
    }

    /// <summary>Deep copy of a template (or a live object) with its components and children, placed in this world.</summary>
    /// <param name="name">The copy's name, given before it joins the world so it is indexed once (the template's by default).</param>
    public GameObject Clone(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null, string? name = null)
    {
        var copy = CloneDetached(template);
        if (name is not null)
        {
            copy.name = name;
        }

        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        if (parent is null)
        {
            Adopt(copy);
            AddRoot(copy);
        }
        else
        {
            copy.SetParent(parent, worldPositionStays: true);
        }

        return copy;
    }

    /// <summary>
    /// Passes the template's world pose, so a copy of a nested object appears where the original
    /// stands, whatever parent it is given.
    /// </summary>
    public GameObject Clone(GameObject template, GameObject? parent = null) =>
        Clone(template, template.transform.position, template.transform.rotation, parent);

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.PendingDestroy || go.IsDestroyed)
        {
            return;
        }

        MarkPendingDestroy(go);
        _toDestroy.Add(go);
    }

    private static void MarkPendingDestroy(GameObject go)
    {
        go.PendingDestroy = true;
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkPendingDestroy(children[i]);
        }
    }

    /// <summary>First active object with this name, in creation order; a path "/A/B" walks from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/'))
        {
            return FindPath(nameOrPath);
        }

        if (!_byName.TryGetValue(nameOrPath, out var list))
        {
            return null;
        }

        foreach (var go in list)
        {
            if (go.Exists && go.activeInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Like <see cref="Find"/> but also returns inactive objects.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            return null;
        }

        return list.FirstOrDefault(go => go.Exists);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return null;
        }

        return list.FirstOrDefault(go => go.Exists && go.activeInHierarchy);
    }

    public IEnumerable<GameObject> FindAllWithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list.Where(go => go.Exists && go.activeInHierarchy).ToList() : Enumerable.Empty<GameObject>();

    public IEnumerable<GameObject> AllObjects() => _roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>
    /// Searches in root order rather than by serial, and stops at the first hit. T may be an
    /// interface.
    /// </summary>
    public T? FindComponent<T>() where T : class =>
        AllObjects().Where(o => o.Exists && o.activeInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>
    /// Asks just the first active object with the tag, and looks it up anew on each call; null if
    /// that object has no Camera.
    /// </summary>
    public Camera? MainCamera => FindWithTag("MainCamera")?.GetComponent<Camera>();

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>Asks for a scene; the current one is replaced at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        Scenes.Get(name);
        _requestedScene = name;
    }

    /// <summary>Replaces everything now (hosts use this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        var build = Scenes.Get(name);
        var previous = _current;
        _current = this;
        try
        {
            ClearAll();
            ActiveScene = name;
            // a scene's objects are set up in full before any of them is told it is enabled
            _building = true;
            try
            {
                build(this);
            }
            finally
            {
                _building = false;
            }

            var deferred = _enableQueue.ToArray();
            _enableQueue.Clear();
            foreach (var b in deferred)
            {
                if (b.isActiveAndEnabled && !b.EnableNotified)
                {
                    NotifyEnabled(b);
                }
            }
        }
        finally
        {
            _current = previous ?? this;
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds with the given input. <paramref name="render"/>
    /// draws the frame after the timed routines and before the end-of-frame ones (the window passes it; headless
    /// there is nothing to draw).
    /// </summary>
    public void Tick(float unscaledDelta, InputState input, Action? render = null)
    {
        _current = this;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        Time.deltaTime = unscaledDelta * Time.timeScale;
        Input = input;

        MainThreadPump?.Invoke();

        Physics.Advance(Time.deltaTime);

        Time.time += Time.deltaTime;

        Ui.RunPending();
        RunStarts();
        RunUpdates();

        Routines.RunTimed();

        render?.Invoke();

        Routines.RunEndOfFrame();

        FlushDestroys();
        if (_requestedScene is { } next)
        {
            _requestedScene = null;
            LoadSceneNow(next);
        }
    }

    // ---- bookkeeping -----------------------------------------------------------------------

    // walked by index, not by the tree's iterator: a level build adopts a thousand tiles, and an iterator and a
    // boxed enumerator for each were a fifth of what the build allocated
    internal void Adopt(GameObject root)
    {
        if (root.World != this)
        {
            root.World = this;
            root.Serial = _serial++;
            Index(_byName, root.name, root);
            Index(_byTag, root.tag, root);
            var components = root.Components;
            for (int i = 0, n = components.Count; i < n; i++)
            {
                ComponentAdded(components[i]);
            }
        }

        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Adopt(children[i]);
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void ComponentAdded(Component c)
    {
        c.OnAttached();
        Physics.ComponentAdded(c);
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (UpdateOverride.Has(b.GetType()))
            {
                _updaters.Add(b);
            }

            _toStart.Add(b);
            if (b.isActiveAndEnabled)
            {
                NotifyEnabled(b);
            }
        }
    }

    internal void NotifyEnabled(Behaviour b)
    {
        if (_building)
        {
            _enableQueue.Add(b);
            return;
        }

        b.EnableNotified = true;
        var previous = _current;
        _current = this;
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Fail(e, "OnEnable of {Behaviour} on {Object} failed", b.GetType().Name, b.gameObject.name);
        }
        finally
        {
            _current = previous ?? this;
        }
    }

    internal void Renamed(GameObject go, string old)
    {
        Unindex(_byName, old, go);
        Index(_byName, go.name, go);
    }

    internal void Retagged(GameObject go, string old)
    {
        Unindex(_byTag, old, go);
        Index(_byTag, go.tag, go);
    }

    internal void Dispatch(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Fail(e, "{What} of {Behaviour} on {Object} failed", what, b.GetType().Name, b.gameObject?.name);
        }
    }

    /// <summary>
    /// A behaviour, routine or UI handler threw: in strict mode the exception goes on to whoever runs the frame
    /// (a test), otherwise it is logged and the frame goes on, so one fault does not stop the game.
    /// </summary>
    internal void Fail(Exception e, string message, params object?[] args)
    {
        if (Strict)
        {
            // Rethrows with the stack trace of the original throw, which a plain throw of the
            // variable would lose. It does not return, so nothing is logged in strict mode.
            ExceptionDispatchInfo.Capture(e).Throw();
        }

#pragma warning disable CA2254 // the templates are the constant texts of the callers above
        Log.LogError(e, message, args);
#pragma warning restore CA2254
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var b in batch)
        {
            if (b.Started || !b.gameObject.Exists)
            {
                continue;
            }

            if (!b.isActiveAndEnabled)
            {
                // waits until it is first active and enabled
                _toStart.Add(b);
                continue;
            }

            b.Started = true;
            Dispatch(b, x => x.Start(), "Start");
        }
    }

    private void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (b.Started && b.isActiveAndEnabled)
            {
                Dispatch(b, x => x.Update(), "Update");
            }
        }
    }

    private void FlushDestroys()
    {
        if (_toDestroy.Count == 0)
        {
            return;
        }

        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        var removed = new HashSet<Behaviour>();
        foreach (var root in batch)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            foreach (var go in root.SelfAndDescendants().ToList())
            {
                foreach (var c in go.Components)
                {
                    if (c is Behaviour b)
                    {
                        Dispatch(b, x => x.OnDestroy(), "OnDestroy");
                        removed.Add(b);
                    }

                    Physics.ComponentRemoved(c);
                    c.OnRemoved();
                }

                Unindex(_byName, go.name, go);
                Unindex(_byTag, go.tag, go);
                go.IsDestroyed = true;
            }

            if (root.Parent is { } p)
            {
                p.RemoveChildInternal(root);
                root.DetachFromParentForDestroy();
            }
            else
            {
                _roots.Remove(root);
            }
        }

        Physics.Compact();
        Routines.StopOwnedByDestroyed();
        if (removed.Count > 0)
        {
            _behaviours.RemoveAll(removed.Contains);
            _updaters.RemoveAll(removed.Contains);
            _toStart.RemoveAll(removed.Contains);
        }
    }

    private void ClearAll()
    {
        // a scene that goes away destroys its objects: behaviours hear of it as they would of a destroy
        foreach (var r in _roots.ToList())
        {
            foreach (var go in r.SelfAndDescendants())
            {
                foreach (var c in go.Components)
                {
                    if (c is Behaviour b)
                    {
                        Dispatch(b, x => x.OnDestroy(), "OnDestroy");
                    }
                }
            }
        }

        foreach (var r in _roots.ToList())
        {
            foreach (var go in r.SelfAndDescendants())
            {
                go.IsDestroyed = true;
                go.PendingDestroy = true;
            }
        }

        _roots.Clear();
        _byName.Clear();
        _byTag.Clear();
        _behaviours.Clear();
        _updaters.Clear();
        _toStart.Clear();
        _toDestroy.Clear();
        Routines.Clear();
        Physics.Clear();
        Ui.Clear();
        Audio.StopAll();
    }

    // a level build clones a thousand tiles in one frame: the bookkeeping of one clone is kept and cleared for
    // the next rather than made afresh each time
    private readonly CloneMap _cloneMap = new();
    private readonly List<(GameObject Original, GameObject Copy)> _clonePairs = new();
    private readonly List<(Component Original, Component Copy, GameObject Owner)> _cloneComponents = new();
    private bool _cloning;

    private GameObject CloneDetached(GameObject template)
    {
        // a copy hook that clones in turn gets its own bookkeeping
        var reuse = !_cloning;
        var map = reuse ? _cloneMap : new CloneMap();
        var pairs = reuse ? _clonePairs : new List<(GameObject, GameObject)>();
        var components = reuse ? _cloneComponents : new List<(Component, Component, GameObject)>();
        _cloning = true;
        try
        {
            var copyRoot = CopyTree(template, null, map, pairs);
            foreach (var (original, copy) in pairs)
            {
                var from = original.Components;
                copy.ReserveComponents(from.Count);
                for (var i = 0; i < from.Count; i++)
                {
                    var c = from[i];
                    var cc = c.CreateCopy();
                    map.Add(c, cc);
                    components.Add((c, cc, copy));
                }
            }

            foreach (var (_, cc, owner) in components)
            {
                cc.RemapReferences(map);
                owner.Attach(cc);
            }

            return copyRoot;
        }
        finally
        {
            if (reuse)
            {
                _cloning = false;
                map.Clear();
                pairs.Clear();
                components.Clear();
            }
        }
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, CloneMap map, List<(GameObject, GameObject)> pairs)
    {
        var copy = new GameObject(src.name) { tag = src.tag };
        if (!src.activeSelf)
        {
            copy.SetActive(false);
        }

        copy.transform.localPosition = src.transform.localPosition;
        copy.transform.localRotation = src.transform.localRotation;
        copy.transform.localScale = src.transform.localScale;
        map.Add(src, copy);
        pairs.Add((src, copy));
        if (parent is not null)
        {
            // The local values copied above are kept as they are, so the child has the same place
            // under its new parent as in the template.
            copy.SetParent(parent, worldPositionStays: false);
        }

        foreach (var child in src.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static void Index(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list))
        {
            // most names belong to one object (a tile's cell)
            list = new List<GameObject>(1);
            index[key] = list;
        }

        // keep creation order: new objects go last, re-indexed ones slot in by serial
        if (list.Count == 0 || list[^1].Serial < go.Serial)
        {
            list.Add(go);
        }
        else
        {
            var i = list.FindIndex(o => o.Serial > go.Serial);
            list.Insert(i < 0 ? list.Count : i, go);
        }
    }

    private static void Unindex(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (index.TryGetValue(key, out var list))
        {
            list.Remove(go);
            if (list.Count == 0)
            {
                index.Remove(key);
            }
        }
    }

    private GameObject? FindPath(string path)
    {
        var parts = path.Trim('/').Split('/', 2);
        if (parts[0].Length == 0)
        {
            return null;
        }

        var root = _roots.FirstOrDefault(r => r.Exists && r.name == parts[0]);
        if (root is null)
        {
            return null;
        }

        var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
        return found is not null && found.activeInHierarchy ? found : null;
    }

    private static class UpdateOverride
    {
        /// <summary>
        /// Reflection is done once per type. The cache is shared by all worlds, which may run on
        /// different threads, hence the lock.
        /// </summary>
        private static readonly Dictionary<Type, bool> Cache = new();

        public static bool Has(Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out var has))
                {
                    var m = t.GetMethod(nameof(Behaviour.Update), Type.EmptyTypes);
                    // The lookup yields the most derived Update. A class that inherits an override
                    // from a class between it and Behaviour therefore counts as having one.
                    has = m is not null && m.DeclaringType != typeof(Behaviour);
                    Cache[t] = has;
                }

                return has;
            }
        }
    }
}

/// <summary>
/// Portrait is the zero value and so the default of this type, while a new World starts with
/// Landscape.
/// </summary>
public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
