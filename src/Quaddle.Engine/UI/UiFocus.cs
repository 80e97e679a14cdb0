using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>A step of keyboard-less navigation between controls.</summary>
public enum FocusStep
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The control a controller (or any host without a pointer) acts on, and how focus moves between controls by screen
/// direction. A control can take focus when it is usable, has a size on the screen, and is the topmost thing under its
/// own centre, so a panel over the screen keeps the controls below it out of reach. The desktop draws a ring around
/// <see cref="Current"/> while <see cref="Visible"/>.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private HashSet<GameObject> _seen = new();
    private GameObject? _lastPanel;

    internal UiFocus(UiSystem ui) => this._ui = ui;

    /// <summary>The focused control (a button, toggle or slider), or null.</summary>
    public GameObject? Current { get; private set; }

    /// <summary>The ring shows: the player is using the controller.</summary>
    public bool Visible { get; set; }

    /// <summary>The controls that can take focus now, in draw order.</summary>
    public IReadOnlyList<GameObject> Candidates()
    {
        // nothing moves while they are looked for: every rectangle is laid out once, every list checked once
        using var pass = _ui.BeginLayoutPass();
        var lists = new Dictionary<GameObject, bool>();
        var result = new List<GameObject>();
        foreach (var e in _ui.ElementsInDrawOrder())
        {
            if (CanFocus(e, lists))
            {
                result.Add(e);
            }
        }

        return result;
    }

    /// <summary>
    /// Keeps focus on a control that can still take it, unless a panel has just opened (a newer panel with controls
    /// in reach, or a control marked to take focus first): then, as when the focused control went away, the panel's
    /// control marked first, else its one nearest the top, then the left.
    /// </summary>
    public GameObject? Refresh()
    {
        var all = Candidates();
        var before = _seen;
        _seen = all.ToHashSet();
        var layer = NewestPanel(all);
        var opened = layer != _lastPanel || all.Any(e => !before.Contains(e) && e.GetComponent<Selectable>()!.focusFirst);
        _lastPanel = layer;
        if (Current is { } c && all.Contains(c) && !(opened && !c.GetComponent<Selectable>()!.focusFirst))
        {
            return c;
        }

        var pool = layer is null ? all : all.Where(e => IsWithin(e, layer)).ToList();
        if (pool.Count == 0)
        {
            return Current = null;
        }

        Current = pool
            .OrderByDescending(e => e.GetComponent<Selectable>()!.focusFirst)
            .ThenByDescending(e => MathF.Round(Top(_ui.GetScreenRect(e))))
            .ThenBy(e => _ui.GetScreenRect(e).x)
            .First();
        ScrollIntoView(Current);
        return Current;
    }

    /// <summary>
    /// The panel drawn last that holds controls in reach: of the canvas's children that contain a control (rather
    /// than being one), the latest. Null when every control in reach stands on the canvas by itself.
    /// </summary>
    private static GameObject? NewestPanel(IReadOnlyList<GameObject> candidates)
    {
        GameObject? newest = null;
        var newestIndex = -1;
        foreach (var e in candidates)
        {
            var root = e;
            while (root.Parent is { } p && p.GetComponent<Canvas>() is null)
            {
                root = p;
            }

            if (root == e || root.Parent is null)
            {
                continue;
            }

            var index = IndexOf(root.Parent.Children, root);
            if (index > newestIndex)
            {
                newestIndex = index;
                newest = root;
            }
        }

        return newest;
    }

    /// <summary>Focuses a given control if it can take focus.</summary>
    public bool Set(GameObject control)
    {
        if (!CanFocus(control))
        {
            return false;
        }

        Current = control;
        ScrollIntoView(control);
        return true;
    }

    /// <summary>Moves focus to the nearest control in a direction; false when there is none that way.</summary>
    public bool Move(FocusStep step)
    {
        if (Refresh() is not { } from)
        {
            return false;
        }

        var dir = step switch
        {
            FocusStep.Up => Vector2.UnitY,
            FocusStep.Down => -Vector2.UnitY,
            FocusStep.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var c = _ui.GetScreenRect(from).center;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in Candidates())
        {
            if (e == from)
            {
                continue;
            }

            var v = _ui.GetScreenRect(e).center - c;
            var along = Vector2.Dot(v, dir);
            if (along < 1)
            {
                continue;
            }

            // only what lies within 45° of the direction; straight ahead counts more than near but off to the side
            var across = MathF.Abs((v.X * dir.Y) - (v.Y * dir.X));
            if (across > along)
            {
                continue;
            }

            var score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }

        if (best is null)
        {
            return false;
        }

        Current = best;
        ScrollIntoView(best);
        return true;
    }

    /// <summary>Presses the focused button or toggle; false when nothing was pressed.</summary>
    public bool Press()
    {
        if (Refresh() is not { } c)
        {
            return false;
        }

        if (c.GetComponent<UiButton>() is { } b)
        {
            return b.Click();
        }

        return c.GetComponent<UiToggle>() is { } t && t.Click();
    }

    /// <summary>Moves the focused slider a twentieth of its range (a whole step at least for whole numbers); false when no slider has focus.</summary>
    public bool Adjust(int sign)
    {
        if (Refresh()?.GetComponent<UiSlider>() is not { IsUsable: true } s)
        {
            return false;
        }

        var step = (s.maxValue - s.minValue) / 20f;
        if (s.wholeNumbers)
        {
            step = MathF.Max(1, MathF.Round(step));
        }

        s.value += sign * step;
        return true;
    }

    private bool CanFocus(GameObject e, Dictionary<GameObject, bool>? lists = null)
    {
        if (!e.Exists || !e.activeInHierarchy || e.GetComponent<Selectable>() is not { IsUsable: true } s || s is UiInputField)
        {
            return false;
        }

        var r = _ui.GetScreenRect(e);
        if (r.width < 1 || r.height < 1)
        {
            return false;
        }

        if (ScrollAncestor(e) is { } view)
        {
            // an entry of a list may lie outside the view until focus scrolls to it: the list itself must be in reach
            if (lists is not null && lists.TryGetValue(view, out var known))
            {
                return known;
            }

            var top = _ui.TopElementAt(_ui.GetScreenRect(view).center);
            var reachable = top is null || IsWithin(top, view) || IsWithin(view, top);
            lists?.Add(view, reachable);
            return reachable;
        }

        var centre = r.center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > _ui.ScreenSize.X || centre.Y > _ui.ScreenSize.Y)
        {
            return false;
        }

        // covered by something drawn above it (a panel, a backdrop) unless what is on top is part of the control
        return _ui.TopElementAt(centre) is { } over && IsWithin(over, e);
    }

    /// <summary>True when <paramref name="o"/> is <paramref name="root"/> or lies under it.</summary>
    private static bool IsWithin(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject o)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == o)
            {
                return i;
            }
        }

        return -1;
    }

    private static float Top(ScreenRect r) => r.y + r.height;

    private static GameObject? ScrollAncestor(GameObject e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiScrollView>() is not null)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Scrolls a list so that a focused entry in it lies inside its view.</summary>
    private void ScrollIntoView(GameObject e)
    {
        if (ScrollAncestor(e) is not { } view || view.GetComponent<UiScrollView>() is not { content: { } content } scroll)
        {
            return;
        }

        var v = _ui.GetScreenRect(view);
        var r = _ui.GetScreenRect(e);
        var shift = 0f;
        if (Top(r) > Top(v))
        {
            shift = Top(r) - Top(v);
        }
        else if (r.y < v.y)
        {
            shift = r.y - v.y;
        }

        if (shift == 0)
        {
            return;
        }

        // pixels per unit of the content's parent: the canvas scale times every scale down to it
        var unit = 1f;
        for (var p = content.gameObject.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } canvas)
            {
                unit *= _ui.ScaleFactor(canvas);
                break;
            }

            unit *= p.transform.localScale.Y;
        }

        if (unit <= 0)
        {
            return;
        }

        // moving the content down (shift > 0) shows what lies above
        content.anchoredPosition -= new Vector2(0, shift / unit);
        var box = _ui.GetScreenRect(content.gameObject);
        var range = MathF.Max(0, box.height - v.height);
        var scrolled = Top(box) - Top(v);
        scroll.verticalNormalizedPosition = range <= 0 ? 1 : Math.Clamp(1 - (scrolled / range), 0, 1);
    }
}
