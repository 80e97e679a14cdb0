using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Input;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;

namespace Quaddle.Editor;

/// <summary>
/// The level editor's behaviour: lays out one cell object per cell of an <see cref="EditorGrid"/> under "Map",
/// turns taps into selections (<see cref="EditorSelection"/>) and the panels' controls into edits of the grid,
/// and shows each cell as the grid and the selection say. The rules themselves live in the grid.
/// </summary>
public sealed partial class CreateMap : Behaviour
{
    /// <summary>A press that moves further than this (pixels) before it lifts is a drag, not a tap.</summary>
    public const float TapSlop = 40f;

    /// <summary>
    /// Degrees the camera looks down on the grid in a portrait window: steeper than in play, so the far rows are
    /// nearly as large to tap as the near ones.
    /// </summary>
    public const float TallPitch = 78f;

    public GameObject CellTemplate = null!;
    public GameObject Map = null!;
    public EditorLooks Looks = null!;

    /// <summary>The cell-painting panel, with its one-cell and many-cell contents.</summary>
    public GameObject CellPanel = null!;
    public GameObject? CellContent;
    public GameObject? ManyContent;
    public UiScrollView? CellPanelScroll;
    public UiToggle? ManyToggle;

    public GameObject SaveButton = null!;
    public GameObject? SplitTargetsError;
    public GameObject? SwitchLimitNotice;

    /// <summary>Says a link or a once switch was refused: the switches already change as much as the game can follow.</summary>
    public GameObject? SwitchStateNotice;

    private readonly Dictionary<Coord, GameObject> _cells = new();
    private readonly Dictionary<GameObject, Coord> _cellCoords = new();
    private Vector2 _pressAt;
    private bool _pressing;

    public EditorGrid Grid { get; private set; } = new(0, 0);

    public EditorSelection Selection { get; private set; } = new();

    public override void Start()
    {
        World.Run.Player.play = PlayContext.TestPlay;
        World.Run.Player.canEdit = true;
        World.Run.Settings.SetInt(Globals.Keys.createMode, 1);

        foreach (var child in Map.Children.ToList())
        {
            World.Destroy(child);
        }

        // the size panel only offers 3 to 30; a stored value outside what a level may hold is brought inside it
        var length = Math.Clamp(World.Run.Settings.GetInt(Globals.Keys.L, Globals.Absent.L), 1, GameSettings.maxLevelSize);
        var width = Math.Clamp(World.Run.Settings.GetInt(Globals.Keys.W, Globals.Absent.W), 1, GameSettings.maxLevelSize);
        Grid = new EditorGrid(length, width);
        Selection = new EditorSelection();
        _keptContents = Grid.Contents();

        for (var x = 0; x < length; x++)
        {
            for (var y = 0; y < width; y++)
            {
                var c = new Coord(x, y);
                var cell = World.Clone(CellTemplate, new Vector3(x, 0, y), Quaternion.Identity);
                Mark(cell);
                Paint(cell, Looks.Normal);
                cell.name = "create" + c;
                cell.SetParent(Map, worldPositionStays: true);
                _cells[c] = cell;
                _cellCoords[cell] = c;
            }
        }

        FrameGrid();

        World.Run.Log.LogInformation("Editor opened on a {L} × {W} grid", length, width);
    }

    /// <summary>Frames the grid's cells (test play frames its own field, rim and all).</summary>
    private void FrameGrid() => World.MainCamera?.gameObject.GetComponent<FieldCamera>()?.Place(Grid.Length, Grid.Width, rim: false, TallPitch);

    /// <summary>The editor cell of a grid coordinate, or null outside the grid.</summary>
    public GameObject? CellAt(Coord c) => _cells.TryGetValue(c, out var cell) && cell.Exists ? cell : null;

    // ---- taps -------------------------------------------------------------------------------

    public override void Update()
    {
        PadUpdate();
        if (!World.Run.Player.canEdit || !TapThisFrame(out var point))
        {
            return;
        }

        SplitTargetsError?.SetActive(false);
        SwitchLimitNotice?.SetActive(false);
        SwitchStateNotice?.SetActive(false);
        if (World.Ui.IsPointerOverUI(point) || World.MainCamera is not { } cam)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(point, World.Ui.ScreenSize);
        // only the editor's own cells take taps; anything else the ray may meet counts as nothing
        if (World.Physics.Raycast(ray.origin, ray.direction, out var hit, float.MaxValue)
            && _cellCoords.TryGetValue(hit.gameObject, out var c))
        {
            OnTap(c);
        }
    }

    /// <summary>A press that lifted close to where it went down, on the first touch or else the mouse.</summary>
    private bool TapThisFrame(out Vector2 point)
    {
        point = default;
        var input = World.Input;
        bool down, up;
        Vector2 at;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            at = t.position;
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended;
            if (t.phase == TouchPhase.Canceled)
            {
                _pressing = false;
            }
        }
        else
        {
            at = input.mousePosition;
            down = input.MouseDown;
            up = input.MouseUp;
        }

        if (down)
        {
            _pressing = true;
            _pressAt = at;
        }

        if (!up || !_pressing)
        {
            return false;
        }

        _pressing = false;
        if (Vector2.Distance(at, _pressAt) > TapSlop)
        {
            return false;
        }

        point = _pressAt;
        return true;
    }

    private void OnTap(Coord c)
    {
        var k = Grid.SwitchAt(c);
        if (k >= 0 && !Selection.IsMultiple)
        {
            ConfiguredSwitch = k;
        }

        World.Run.Log.LogDebug("tap on {Cell}: switch {Switch}, linking {Linking}, multiple {Multiple}", c, k, ConfiguredSwitch, Selection.IsMultiple);
        if (k < 0 && ConfiguredSwitch is null)
        {
            SelectCell(c);
        }
        else if (k < 0)
        {
            LinkCell(c, ConfiguredSwitch!.Value);
        }
        else if (!Selection.IsMultiple)
        {
            OpenSwitchPanel(c, k);
        }
        else
        {
            // a switch's cell joins no selection
            Selection.Aim(c);
            ShowHighlighted();
        }
    }

    private void SelectCell(Coord c)
    {
        CellPanel.SetActive(true);
        SwitchPanel.SetActive(false);
        Repaint(Selection.Select(c));
        ShowHighlighted();
        if (Selection.Target is null && !Selection.IsMultiple)
        {
            // the selected cell was tapped off: nothing is left to paint
            CellPanel.SetActive(false);
        }
    }

    // ---- selection modes --------------------------------------------------------------------

    /// <summary>Multiple selection on or off (the "Select many cells" toggle); off drops the selection.</summary>
    public void SetSelectMany(bool on)
    {
        var released = Selection.SetMultiple(on);
        if (ManyToggle is not null && ManyToggle.isOn != on)
        {
            ManyToggle.SetIsOnWithoutNotify(on);
        }

        CellContent?.SetActive(!on);
        ManyContent?.SetActive(on);
        Repaint(released);
        if (CellPanelScroll is not null)
        {
            CellPanelScroll.content = (on ? ManyContent : CellContent)?.GetComponent<RectTransform>();
        }
    }

    /// <summary>Drops the selection; every cell that looked selected shows what it is again.</summary>
    public void CloseSelection() => Repaint(Selection.Clear());

    public void MakeAllNormal() => ForEachHighlighted(MakeNormal);

    public void MakeAllFragile() => ForEachHighlighted(MakeFragile);

    public void MakeAllMissing() => ForEachHighlighted(MakeMissing);

    /// <summary>
    /// Paints every selected cell but the start and the goal: they are placed one at a time, and a sweep over an area
    /// that happens to hold them must not take away what makes the level playable.
    /// </summary>
    private void ForEachHighlighted(Action<Coord> paint)
    {
        var kept = false;
        foreach (var c in Selection.Highlighted.ToList())
        {
            if (c == Grid.Start || c == Grid.Goal)
            {
                kept = true;
                continue;
            }

            paint(c);
        }

        SetSelectMany(false);
        if (kept)
        {
            Toast("The start and the goal stay as they are: paint them on their own.");
        }
    }

    // ---- painting ---------------------------------------------------------------------------

    public void MakeNormal() => OnTarget(MakeNormal);

    public void MakeFragile() => OnTarget(MakeFragile);

    public void MakeMissing() => OnTarget(MakeMissing);

    public void MakeGoal() => OnTarget(c =>
    {
        if (Grid.MakeGoal(c))
        {
            Painted(c);
        }
    });

    public void MakeStart() => OnTarget(c =>
    {
        var old = Grid.MakeStart(c, out var placed);
        if (!placed)
        {
            return;
        }

        if (old is { } o)
        {
            Painted(o);
        }

        Painted(c);
    });

    /// <summary>Unlinks the cell of the last tap from every switch and shows it as what it is.</summary>
    public void UnlinkCell() => OnTarget(c =>
    {
        Grid.Unlink(c);
        Painted(c);
    });

    private void MakeNormal(Coord c)
    {
        Grid.MakeNormal(c);
        Painted(c);
    }

    private void MakeFragile(Coord c)
    {
        if (Grid.MakeFragile(c))
        {
            Painted(c);
        }
    }

    private void MakeMissing(Coord c)
    {
        if (Grid.MakeMissing(c))
        {
            Painted(c);
        }
    }

    private void OnTarget(Action<Coord> edit)
    {
        if (Selection.Target is { } c)
        {
            edit(c);
        }
    }

    /// <summary>An edit changed c: it shows what it now is, and the save control shows only for a playable level.</summary>
    private void Painted(Coord c)
    {
        Selection.Painted(c);
        Paint(CellAt(c), LookOf(c));
        SaveButton.SetActive(Grid.CanSave);
    }

    /// <summary>How a cell looks when not selected: the colour of the first switch linking it, else its kind.</summary>
    private Material LookOf(Coord c)
    {
        var k = Grid.FirstSwitchLinking(c);
        return k >= 0 ? SwitchLook(k) : Looks.For(Grid.KindOf(c));
    }

    private void Repaint(IEnumerable<Coord> released)
    {
        foreach (var c in released)
        {
            Paint(CellAt(c), LookOf(c));
        }
    }

    private void ShowHighlighted()
    {
        foreach (var c in Selection.Highlighted)
        {
            Paint(CellAt(c), Looks.Selected);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>The marker child that tells editor objects apart from the play field's under "Map".</summary>
    private void Mark(GameObject editorObject)
    {
        var marker = World.Create("createMode", editorObject);
        marker.tag = "createMode";
    }

    private static void Paint(GameObject? o, Material m)
    {
        if (o is not null && o.Exists && o.GetComponent<MeshRenderer>() is { } r)
        {
            r.material = m;
        }
    }
}
