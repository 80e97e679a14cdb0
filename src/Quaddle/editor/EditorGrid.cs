using Quaddle.Engine.Rendering;

namespace Quaddle.Editor;

/// <summary>What an editor cell is, and so how it looks when nothing else (selection, a link) shows on it.</summary>
public enum CellKind
{
    Normal,
    Fragile,
    Missing,
    Goal,
    Start,
}

public enum SwitchKind
{
    Light,
    Heavy,
    Split,
}

public enum LinkResult
{
    Linked,

    /// <summary>The goal and fragile cells cannot be linked.</summary>
    CellCannotLink,

    /// <summary>The link would give the switches more state than the rules can follow.</summary>
    PastSwitchState,
}

public enum PlaceSwitchResult
{
    Placed,
    CellHasSwitch,
    PaletteFull,
}

/// <summary>
/// The level being edited, without a scene: which cells are missing or fragile, the goal, the start and the
/// switches with the cells they control, and the palette colour each switch shows in. Every rule of painting and
/// linking lives here; <see cref="ToLevel"/> turns it into the level record that the editor saves.
/// </summary>
public sealed class EditorGrid
{
    /// <summary>The switch colours in 0–255 components, in the order switches take them.</summary>
    public static readonly (float R, float G, float B)[] PaletteComponents =
    {
        (145, 30, 180), (0, 130, 200), (245, 130, 48), (255, 225, 25), (70, 240, 240),
        (240, 50, 230), (250, 190, 212), (220, 190, 255), (170, 110, 40), (255, 250, 200),
        (128, 0, 0), (170, 255, 195), (128, 128, 0), (255, 215, 180), (0, 0, 128),
    };

    private readonly List<Coord> _missing = new();
    private readonly List<Coord> _fragile = new();
    private readonly List<SwitchStruct> _switches = new();
    private readonly List<Color> _palette = PaletteComponents.Select(c => Tint(c.R, c.G, c.B)).ToList();

    public EditorGrid(int length, int width)
    {
        Length = length;
        Width = width;
    }

    /// <summary>Cells along x (the level's <c>L</c>).</summary>
    public int Length { get; }

    /// <summary>Cells along z (the level's <c>W</c>).</summary>
    public int Width { get; }

    /// <summary>Missing cells, in the order they were made missing (the level's <c>Empty</c>).</summary>
    public IReadOnlyList<Coord> Missing => _missing;

    /// <summary>Fragile cells, in the order they were made fragile.</summary>
    public IReadOnlyList<Coord> Fragile => _fragile;

    public Coord? Goal { get; private set; }

    public Coord? Start { get; private set; }

    /// <summary>Switches in placement order; switch k shows in <see cref="Palette"/>[k].</summary>
    public IReadOnlyList<SwitchStruct> Switches => _switches;

    /// <summary>The palette as it now stands: a removed switch's colour moves to the end, so those behind it keep theirs.</summary>
    public IReadOnlyList<Color> Palette => _palette;

    /// <summary>A level can be played only with a goal and a start.</summary>
    public bool CanSave => Goal is not null && Start is not null;

    /// <summary>A palette entry in 0–255 components as the translucent tint a switch and its cells show.</summary>
    public static Color Tint(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 100f / 255f);

    /// <summary>The kind of a switch record, decided as play decides it.</summary>
    public static SwitchKind KindOf(SwitchStruct s) => s.Heavy ? SwitchKind.Heavy : s.Divide ? SwitchKind.Split : SwitchKind.Light;

    /// <summary>The position in <see cref="Switches"/> of the switch standing on c, or −1.</summary>
    public int SwitchAt(Coord c) => _switches.FindIndex(s => s.Pos == c);

    public bool HasSwitch(Coord c) => SwitchAt(c) >= 0;

    /// <summary>The first switch, in list order, that links c, or −1.</summary>
    public int FirstSwitchLinking(Coord c) => _switches.FindIndex(s => s.LinkedSquares.Contains(c));

    public CellKind KindOf(Coord c)
    {
        if (Goal == c)
        {
            return CellKind.Goal;
        }

        if (_missing.Contains(c))
        {
            return CellKind.Missing;
        }

        if (_fragile.Contains(c))
        {
            return CellKind.Fragile;
        }

        return Start == c ? CellKind.Start : CellKind.Normal;
    }

    // ---- painting -------------------------------------------------------------------------------

    public void MakeNormal(Coord c)
    {
        ClearGoalAndStartOn(c);
        _missing.Remove(c);
        _fragile.Remove(c);
        Unlink(c);
    }

    /// <summary>False, and nothing changes, on a switch's cell: a switch needs floor under it.</summary>
    public bool MakeFragile(Coord c)
    {
        if (HasSwitch(c))
        {
            return false;
        }

        ClearGoalAndStartOn(c);
        AddOnce(_fragile, c);
        _missing.Remove(c);
        Unlink(c);
        return true;
    }

    public bool MakeMissing(Coord c)
    {
        if (HasSwitch(c))
        {
            return false;
        }

        ClearGoalAndStartOn(c);
        AddOnce(_missing, c);
        _fragile.Remove(c);
        Unlink(c);
        return true;
    }

    /// <summary>
    /// Makes c the goal if there is none yet (a goal is moved by repainting the old one first); a start on c goes.
    /// False when nothing changed.
    /// </summary>
    public bool MakeGoal(Coord c)
    {
        if (HasSwitch(c))
        {
            return false;
        }

        var changed = false;
        if (Goal is null)
        {
            Goal = c;
            _missing.Remove(c);
            _fragile.Remove(c);
            Unlink(c);
            changed = true;
        }

        if (Start == c)
        {
            Start = null;
            changed = true;
        }

        return changed;
    }

    /// <summary>
    /// Makes c the start; the old start becomes a normal cell (and leaves the switches that linked it). Returns
    /// the old start, or null. False in <paramref name="placed"/> on a switch's cell.
    /// </summary>
    public Coord? MakeStart(Coord c, out bool placed)
    {
        placed = false;
        if (HasSwitch(c))
        {
            return null;
        }

        MakeNormal(c);
        var old = Start;
        if (old is { } o)
        {
            MakeNormal(o);
        }

        Start = c;
        placed = true;
        return old;
    }

    /// <summary>Takes c out of every switch's linked cells.</summary>
    public void Unlink(Coord c)
    {
        foreach (var s in _switches)
        {
            s.LinkedSquares.Remove(c);
        }
    }

    // ---- switches -------------------------------------------------------------------------------

    /// <summary>Puts a switch of the kind on c: the cell turns normal under it and is no goal, start or link.</summary>
    public PlaceSwitchResult PlaceSwitch(Coord c, SwitchKind kind)
    {
        if (HasSwitch(c))
        {
            return PlaceSwitchResult.CellHasSwitch;
        }

        // each switch shows in its own palette colour, so there can be no more switches than colours
        if (_switches.Count >= _palette.Count)
        {
            return PlaceSwitchResult.PaletteFull;
        }

        var split = kind == SwitchKind.Split;
        _switches.Add(new SwitchStruct(c, new List<Coord>(), divide: split, heavy: kind == SwitchKind.Heavy,
            alternate: !split, activate: !split, once: !split));
        ClearGoalAndStartOn(c);
        _missing.Remove(c);
        _fragile.Remove(c);
        Unlink(c);
        return PlaceSwitchResult.Placed;
    }

    /// <summary>
    /// Links c to switch k. The goal and fragile cells cannot be linked, nor a cell that would give the switches
    /// more state than the rules can follow. A split switch keeps the two cells linked last: the oldest leaves
    /// every switch and comes back in <paramref name="dropped"/>.
    /// </summary>
    public LinkResult Link(Coord c, int k, out Coord? dropped)
    {
        dropped = null;
        if (Goal == c || _fragile.Contains(c))
        {
            return LinkResult.CellCannotLink;
        }

        var s = _switches[k];
        if (s.LinkedSquares.Contains(c))
        {
            return LinkResult.Linked;
        }

        var before = SwitchStateBits();
        s.LinkedSquares.Add(c);
        if (PastRules(before))
        {
            s.LinkedSquares.RemoveAt(s.LinkedSquares.Count - 1);
            return LinkResult.PastSwitchState;
        }

        if (s.Divide && s.LinkedSquares.Count > 2)
        {
            var oldest = s.LinkedSquares[0];
            Unlink(oldest);
            dropped = oldest;
        }

        return LinkResult.Linked;
    }

    /// <summary>
    /// Makes switch k count only its first press, or every press. False, and nothing changes, when remembering
    /// the first press would give the switches more state than the rules can follow.
    /// </summary>
    public bool SetOnce(int k, bool on)
    {
        var s = _switches[k];
        var before = SwitchStateBits();
        var was = s.Once;
        s.Once = on;
        if (PastRules(before))
        {
            s.Once = was;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Removes the switch on c. The cells it controlled become missing cells (a start among them goes); they come
    /// back in order. Null when no switch stands on c.
    /// </summary>
    public IReadOnlyList<Coord>? RemoveSwitch(Coord c)
    {
        var k = SwitchAt(c);
        if (k < 0)
        {
            return null;
        }

        var cells = _switches[k].LinkedSquares.ToList();
        foreach (var d in cells)
        {
            AddOnce(_missing, d);
            if (Start == d)
            {
                Start = null;
            }
        }

        _switches.RemoveAt(k);
        var colour = _palette[k];
        _palette.RemoveAt(k);
        _palette.Add(colour);
        return cells;
    }

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>The first split switch that does not have its two landing cells, or −1.</summary>
    public int SplitSwitchWithoutTargets() => _switches.FindIndex(s => s.Divide && s.LinkedSquares.Count < 2);

    /// <summary>The level record of the edits; lists in the order the cells were painted and linked.</summary>
    public Map ToLevel()
    {
        if (Goal is not { } goal || Start is not { } start)
        {
            throw new InvalidOperationException("a level needs a goal and a start");
        }

        return new Map(Length, Width, goal, start, _missing.ToArray(), _fragile.ToArray(), _switches.ToArray());
    }

    /// <summary>
    /// Everything the player has made, as one text: two grids with the same text hold the same level, so a kept
    /// copy can be told from unkept work. Works without a goal or a start too.
    /// </summary>
    public string Contents()
    {
        return LevelJson.Encode(Draft());
    }

    /// <summary>The state bits the switches take now, as the rules count them.</summary>
    private int SwitchStateBits()
    {
        var (tiles, onces) = GridLevel.SwitchBitsOf(Draft());
        return tiles + onces;
    }

    // a level already past the rules (made elsewhere) can still be edited by changes that add nothing to follow
    private bool PastRules(int before) => SwitchStateBits() is var after && after > before && after > GridLevel.SwitchBitBudget;

    private Map Draft()
    {
        var none = new Coord(-1, -1);
        return new Map(Length, Width, Goal ?? none, Start ?? none, _missing.ToArray(), _fragile.ToArray(), _switches.ToArray());
    }

    private void ClearGoalAndStartOn(Coord c)
    {
        if (Goal == c)
        {
            Goal = null;
        }

        if (Start == c)
        {
            Start = null;
        }
    }

    private static void AddOnce(List<Coord> list, Coord c)
    {
        if (!list.Contains(c))
        {
            list.Add(c);
        }
    }
}
