using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>Screen rectangle in pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public Vector2 center => new(x + (width / 2), y + (height / 2));
}

/// <summary>
/// Lays out the UI model on the screen and answers pointer questions from it, the same way headless and in the
/// window. Clicks and typing from either host are queued and applied at the start of the frame's behaviour phase.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly Queue<Action> _pending = new();
    private readonly List<(GameObject Object, Canvas Canvas)> _canvasScratch = new();
    private int _lastElementCount = 64;
    private readonly Dictionary<GameObject, (Vector4 Rect, Affine Map)> _layoutCache = new();
    private int _passDepth;
    private readonly Dictionary<UiModal, long> _openedAt = new();
    private long _openings;

    internal UiSystem(World world)
    {
        this._world = world;
        Focus = new UiFocus(this);
    }

    /// <summary>The control a controller acts on.</summary>
    public UiFocus Focus { get; }

    /// <summary>Screen size in pixels; the host sets it from the window.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Reference units to pixels for a canvas: the whole reference area fits the screen, centred, at any shape.</summary>
    public float ScaleFactor(Canvas canvas)
    {
        var r = ScreenSize.Y > ScreenSize.X && canvas.tallReference is { } tall ? tall : canvas.referenceResolution;
        if (r.X <= 0 || r.Y <= 0 || ScreenSize.X <= 0 || ScreenSize.Y <= 0)
        {
            return 1f;
        }

        return MathF.Min(ScreenSize.X / r.X, ScreenSize.Y / r.Y);
    }

    /// <summary>The size a text is drawn at for the screen's shape, in its canvas's reference units.</summary>
    public float FontSize(UiText text) => ScreenSize.Y > ScreenSize.X && text.tallFontSize is { } tall ? tall : text.fontSize;

    /// <summary>
    /// While the returned pass is open, layouts are computed once per element and reused: for a presenter that
    /// reads every rectangle of a frame in which nothing moves. Close it before anything changes again.
    /// </summary>
    public IDisposable BeginLayoutPass()
    {
        _passDepth++;
        return new Pass(this);
    }

    private sealed class Pass(UiSystem ui) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                if (--ui._passDepth == 0)
                {
                    ui._layoutCache.Clear();
                }
            }
        }
    }

    /// <summary>Screen rectangle of a UI element, through its parents' rectangles and scales.</summary>
    public ScreenRect GetScreenRect(GameObject element)
    {
        var (rect, map) = Layout(element);
        var a = map.Apply(new Vector2(rect.X, rect.Y));
        var b = map.Apply(new Vector2(rect.Z, rect.W));
        return new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Every UI element under an active canvas, in draw order (later ones on top). Canvases are root objects.</summary>
    public IReadOnlyList<GameObject> ElementsInDrawOrder()
    {
        // filled without iterators or new lists: presenters and pointer tests ask every frame
        _canvasScratch.Clear();
        foreach (var r in _world.Roots)
        {
            if (r.Exists && r.activeSelf && r.GetComponent<Canvas>() is { } c)
            {
                _canvasScratch.Add((r, c));
            }
        }

        _canvasScratch.Sort((a, b) => a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder));
        var result = new List<GameObject>(_lastElementCount);
        foreach (var (o, _) in _canvasScratch)
        {
            Walk(o, result);
        }

        _lastElementCount = result.Count;
        return result;
    }

    /// <summary>True when an active UI element that takes the pointer lies under <paramref name="screenPoint"/>.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => TopElementAt(screenPoint) is not null;

    /// <summary>
    /// The topmost element under a point that takes the pointer, or null. While a modal panel is open only its own
    /// elements count, and anywhere else the panel itself answers: its backdrop covers the whole screen.
    /// </summary>
    public GameObject? TopElementAt(Vector2 screenPoint)
    {
        var elements = ElementsInDrawOrder();
        var modal = TopModal(elements);
        GameObject? top = null;
        foreach (var e in elements)
        {
            if (TakesPointer(e) && (modal is null || IsWithin(e, modal)) && GetScreenRect(e).Contains(screenPoint))
            {
                top = e;
            }
        }

        return top ?? modal;
    }

    /// <summary>The modal panel opened last of those open now, or null.</summary>
    public GameObject? TopModal() => TopModal(ElementsInDrawOrder());

    /// <summary>The same, over a list from <see cref="ElementsInDrawOrder"/>.</summary>
    public GameObject? TopModal(IReadOnlyList<GameObject> elements)
    {
        // a panel counts as opened when it is first seen active; panels opened together rank in draw order
        List<UiModal>? open = null;
        foreach (var e in elements)
        {
            if (e.GetComponent<UiModal>() is { } m && e.activeInHierarchy)
            {
                (open ??= new List<UiModal>()).Add(m);
            }
        }

        if (_openedAt.Count > 0)
        {
            foreach (var m in _openedAt.Keys.ToList())
            {
                if (open is null || !open.Contains(m))
                {
                    _openedAt.Remove(m);
                }
            }
        }

        if (open is null)
        {
            return null;
        }

        UiModal? top = null;
        foreach (var m in open)
        {
            if (!_openedAt.TryGetValue(m, out var at))
            {
                at = ++_openings;
                _openedAt[m] = at;
            }

            if (top is null || at >= _openedAt[top])
            {
                top = m;
            }
        }

        return top!.gameObject;
    }

    /// <summary>True when <paramref name="e"/> is <paramref name="ancestor"/> or lies under it.</summary>
    public static bool IsWithin(GameObject e, GameObject ancestor)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses whatever control lies on top under a screen point (headless clicks go through here).</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        for (var e = TopElementAt(screenPoint); e is not null; e = e.Parent)
        {
            if (e.GetComponent<UiButton>() is { } b)
            {
                return b.Click();
            }

            if (e.GetComponent<UiToggle>() is { } t)
            {
                return t.Click();
            }

            if (e.GetComponent<UiInputField>() is not null || e.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Queues a UI action from a host to run at the start of the next behaviour phase.</summary>
    public void Enqueue(Action action)
    {
        lock (_pending)
        {
            _pending.Enqueue(action);
        }
    }

    internal void RunPending()
    {
        while (true)
        {
            Action? next;
            lock (_pending)
            {
                if (!_pending.TryDequeue(out next))
                {
                    return;
                }
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                _world.Fail(e, "UI action failed");
            }
        }
    }

    internal void Clear()
    {
        lock (_pending)
        {
            _pending.Clear();
        }

        _openedAt.Clear();
    }

    private static bool TakesPointer(GameObject e)
    {
        if (!e.Exists || !e.activeInHierarchy)
        {
            return false;
        }

        foreach (var c in e.Components)
        {
            switch (c)
            {
                case Graphic g when g.enabled && g.raycastTarget:
                case Selectable:
                    return true;
            }
        }

        return false;
    }

    private static void Walk(GameObject o, List<GameObject> into)
    {
        if (!o.Exists || !o.activeSelf)
        {
            return;
        }

        if (o.GetComponent<RectTransform>() is not null)
        {
            into.Add(o);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], into);
        }
    }

    /// <summary>Rect (minX, minY, maxX, maxY) in the element's own units and the map from those units to pixels.</summary>
    private (Vector4 Rect, Affine Map) Layout(GameObject element)
    {
        if (_passDepth > 0)
        {
            if (_layoutCache.TryGetValue(element, out var cached))
            {
                return cached;
            }

            var computed = ComputeLayout(element);
            _layoutCache[element] = computed;
            return computed;
        }

        return ComputeLayout(element);
    }

    private (Vector4 Rect, Affine Map) ComputeLayout(GameObject element)
    {
        var canvas = element.GetComponent<Canvas>();
        if (canvas is not null || element.Parent is null)
        {
            var scale = canvas is null ? 1f : ScaleFactor(canvas);
            var size = ScreenSize / scale;
            return (new Vector4(0, 0, size.X, size.Y), new Affine(new Vector2(scale), Vector2.Zero));
        }

        var (parentRect, parentMap) = Layout(element.Parent);
        var rt = element.GetComponent<RectTransform>();
        if (rt is null)
        {
            return (parentRect, parentMap);
        }

        var pMin = new Vector2(parentRect.X, parentRect.Y);
        var pSize = new Vector2(parentRect.Z - parentRect.X, parentRect.W - parentRect.Y);
        var other = ScreenSize.Y > ScreenSize.X ? rt.tallPlace : ScreenSize.X > ScreenSize.Y ? rt.widePlace : null;
        var (anchorMin, anchorMax, position, sizeDelta) = other is { } place
            ? (place.Anchor, place.Anchor, place.Position, place.Size)
            : (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta);
        var aMin = pMin + (anchorMin * pSize);
        var aMax = pMin + (anchorMax * pSize);
        var size2 = aMax - aMin + sizeDelta;
        var t = element.transform;
        // the transform's local x and y move the element further; a turn about the vertical axis
        // narrows it like a card seen at an angle (page turns use both)
        var pivotPos = aMin + ((aMax - aMin) * rt.pivot) + position + new Vector2(t.localPosition.X, t.localPosition.Y);
        var min = pivotPos - (size2 * rt.pivot);
        var s = t.localScale;
        var facing = Facing(t.localRotation);
        var turned = new Vector2(s.X * facing, s.Y);
        // scale about the pivot: q ↦ pivot + s·(q − pivot), then the parent's map
        var local = new Affine(turned, pivotPos - (turned * pivotPos));
        return (new Vector4(min.X, min.Y, min.X + size2.X, min.Y + size2.Y), parentMap.Then(local));
    }

    /// <summary>How much of its width an element turned about the vertical axis still shows (0 edge-on or from behind).</summary>
    private static float Facing(Quaternion q)
    {
        if (q == Quaternion.Identity)
        {
            return 1;
        }

        var normal = Vector3.Transform(-Vector3.UnitZ, q);
        return MathF.Max(0, -normal.Z);
    }

    private readonly record struct Affine(Vector2 Scale, Vector2 Offset)
    {
        public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

        /// <summary>This map applied after <paramref name="inner"/>.</summary>
        public Affine Then(Affine inner) => new(Scale * inner.Scale, (inner.Offset * Scale) + Offset);
    }
}
