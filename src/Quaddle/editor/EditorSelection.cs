namespace Quaddle.Editor;

/// <summary>
/// Which cells the player has picked: the cell of the last tap, which single-cell operations act on, and the cells
/// that show the selected look (one at a time, or many at once in multiple selection). Each change returns the
/// cells that stop looking selected, so whoever draws them gives them their own look back.
/// </summary>
public sealed class EditorSelection
{
    private readonly List<Coord> _highlighted = new();

    /// <summary>The cell of the last tap, or null: what the single-cell operations act on.</summary>
    public Coord? Target { get; private set; }

    public bool IsMultiple { get; private set; }

    /// <summary>The cells showing the selected look; in multiple selection, the cells the operations apply to.</summary>
    public IReadOnlyList<Coord> Highlighted => _highlighted;

    /// <summary>
    /// A tap that selects c for painting; a tap on a cell already showing selected takes it out again (alone, that
    /// leaves nothing picked).
    /// </summary>
    public IReadOnlyList<Coord> Select(Coord c)
    {
        if (_highlighted.Contains(c))
        {
            _highlighted.Remove(c);
            Target = IsMultiple && _highlighted.Count > 0 ? _highlighted[^1] : null;
            return new[] { c };
        }

        if (IsMultiple)
        {
            Target = c;
            _highlighted.Add(c);
            return Array.Empty<Coord>();
        }

        var released = Release(except: c);
        Target = c;
        _highlighted.Add(c);
        return released;
    }

    /// <summary>A tap that picks c without showing it selected: a cell being linked, or a switch's cell.</summary>
    public IReadOnlyList<Coord> Aim(Coord c)
    {
        if (IsMultiple)
        {
            Target = c;
            return Array.Empty<Coord>();
        }

        var released = Release(except: null);
        Target = c;
        return released;
    }

    /// <summary>
    /// Turns multiple selection on or off. Either way the selection starts again empty: a cell picked before the
    /// switch is not silently part of what the next operation paints.
    /// </summary>
    public IReadOnlyList<Coord> SetMultiple(bool on)
    {
        IsMultiple = on;
        return Clear();
    }

    /// <summary>Drops the selection: nothing is picked and no cell looks selected.</summary>
    public IReadOnlyList<Coord> Clear()
    {
        var released = Release(except: null);
        Target = null;
        return released;
    }

    /// <summary>c was just painted: it shows what it is now, not the selected look.</summary>
    public void Painted(Coord c) => _highlighted.Remove(c);

    /// <summary>The last tap no longer names a cell to act on (linking ended, a switch went).</summary>
    public void ForgetTarget() => Target = null;

    private List<Coord> Release(Coord? except)
    {
        var released = _highlighted.Where(c => c != except).ToList();
        _highlighted.Clear();
        return released;
    }
}
