using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Input;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;

namespace Quaddle.Editor;

/// <summary>
/// The level editor: a grid of cells under "Map" that the player taps to select and paints as normal, fragile,
/// missing, goal or start, switches placed on cells and linked to the cells they control, and the switch-over
/// to test play and back. The level is kept as plain lists of cells until it is saved.
/// </summary>
public sealed partial class CreateMap : Behaviour
{
    public float padding;
    public GameObject FloorSquare = null!;
    public GameObject Map = null!;
    public Material HoleMaterial = null!;
    public Material EmptyMaterial = null!;
    public Material NormalMaterial = null!;
    public Material FragileMaterial = null!;
    public Material SelectedMaterial = null!;
    public Material StartMaterial = null!;
    public GameObject Panel = null!;
    public GameObject DeselectBtn = null!;
    public GameObject[] forSwitch = new GameObject[4];
    public GameObject SwitchPanel = null!;
    public GameObject OSwitchObject = null!;
    public GameObject XSwitchObject = null!;
    public GameObject DSwitchObject = null!;
    public GameObject? localTitle;
    public GameObject? onlineTitle;
    public List<Coord> invisibles = new();
    public List<Coord> fragiles = new();
    public GameObject? selected;
    public GameObject? startObject;
    public GameObject saveButton = null!;
    public GameObject? succes;
    public Transform? hole;
    public Coord startPos = NoStart;
    public UiText? localHolder;
    public UiText? localTxt;
    public UiText? onlineHolder;
    public UiText? onlineTxt;
    public UiText? IDTxt;
    public int l;
    public int w;
    public bool fillingSwitch;
    public GameObject? PreviousSelected;
    public List<Color> colors = new();
    public Coord switchCoord;
    public List<SwitchStruct> switches = new();
    public int index;
    public UiToggle? mul;
    public GameObject? errorDivide;
    public GameObject? noConnection;
    public Material? matS;
    public bool isMultiple;
    public List<GameObject> selectedM = new();
    public List<Material?> previousMaterials = new();
    public string js = "";
    public float speeed = 0.005f;
    public float sdiv = 100;

    /// <summary>Short refusal shown when a sixteenth switch is asked for; hidden at the next tap.</summary>
    public GameObject? switchLimit;

    /// <summary>Says that keeping a level failed (the library is left as it was).</summary>
    public UiText? keepError;

    /// <summary>The scroll view of <see cref="Panel"/>, scrolling "Content" or "ContentMultiple".</summary>
    public UiScrollView? panelScroll;

    public static readonly Coord NoStart = new(-999, -999);

    /// <summary>A press that moves further than this (pixels) before it lifts is a drag, not a tap.</summary>
    public const float TapSlop = 40f;

    /// <summary>Step times of the exit flights; tests may seed it.</summary>
    public static Random random = new();

    private readonly Dictionary<Coord, GameObject> cells = new();
    private readonly Dictionary<Color, Material> tints = new();
    private Vector2 pressAt;
    private bool pressing;

    public override void Start()
    {
        Globals.createMode = true;
        Globals.localLvl = false;
        Globals.canEdit = true;
        Platform.Settings.SetInt(Globals.Keys.createMode, 1);

        foreach (var (r, g, b) in Palette)
        {
            colors.Add(convertTo1(r, g, b));
        }

        foreach (var child in Map.Children.ToList())
        {
            World.Destroy(child);
        }

        // The size panel only offers 3 to 30; a stored value outside what a level may hold is brought inside it.
        l = Math.Clamp(Platform.Settings.GetInt(Globals.Keys.L, Globals.Absent.L), 1, GameSettings.maxLevelSize);
        w = Math.Clamp(Platform.Settings.GetInt(Globals.Keys.W, Globals.Absent.W), 1, GameSettings.maxLevelSize);

        for (var i = 0; i < l; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var cell = World.Clone(FloorSquare, new Vector3(i * (1 + padding), 0, j * (1 + padding)), Quaternion.Identity);
                Mark(cell);
                Paint(cell, NormalMaterial);
                var c = new Coord(i, j);
                cell.name = "create" + c;
                cell.SetParent(Map, worldPositionStays: true);
                cells[c] = cell;
            }
        }

        if (World.MainCamera is { } cam)
        {
            cam.transform.position = ParseMap.CameraPosition(l, w);
            cam.transform.rotation = ParseMap.CameraRotation;
        }

        Platform.Log.LogInformation("Editor opened on a {L} × {W} grid", l, w);
    }

    // ---- taps -------------------------------------------------------------------------------

    public override void Update()
    {
        if (!Globals.canEdit || !TapThisFrame(out var point))
        {
            return;
        }

        errorDivide?.SetActive(false);
        switchLimit?.SetActive(false);
        if (IsPointerOverUIObject(point))
        {
            return;
        }

        var cam = World.MainCamera;
        if (cam is null)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(point, World.Ui.ScreenSize);
        if (!World.Physics.Raycast(ray.origin, ray.direction, out var hit, float.MaxValue))
        {
            return;
        }

        // only the editor's own cells are painted; anything else the ray may meet counts as nothing
        var obj = hit.gameObject;
        if (obj.Parent != Map || !MapFunc.IsEditorObject(obj))
        {
            return;
        }

        OnTap(obj);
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
                pressing = false;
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
            pressing = true;
            pressAt = at;
        }

        if (!up || !pressing)
        {
            return false;
        }

        pressing = false;
        if (Vector2.Distance(at, pressAt) > TapSlop)
        {
            return false;
        }

        point = pressAt;
        return true;
    }

    private bool IsPointerOverUIObject(Vector2 point) => World.Ui.IsPointerOverUI(point);

    private void OnTap(GameObject obj)
    {
        PreviousSelected = selected;
        selected = obj;
        switchCoord = posToCoord(obj.transform.position);
        var k = switches.FindIndex(s => s.Pos == switchCoord);
        var onSwitch = k >= 0;
        if (onSwitch && !isMultiple)
        {
            index = k;
            fillingSwitch = true;
        }

        Platform.Log.LogDebug("tap on {Cell}: switch {OnSwitch}, linking {Filling}, multiple {Multiple}", switchCoord, onSwitch, fillingSwitch, isMultiple);
        if (!onSwitch && !fillingSwitch)
        {
            selectCell();
        }
        else if (!onSwitch)
        {
            linkCell();
        }
        else if (!isMultiple)
        {
            openSwitchPanel();
        }
        else
        {
            carryOver(needsLook: false);
        }
    }

    private void selectCell()
    {
        Panel.SetActive(true);
        SwitchPanel.SetActive(false);
        deselect();
        if (isMultiple)
        {
            carryOver(needsLook: true);
            if (!selectedM.Contains(selected!))
            {
                selectedM.Add(selected!);
                previousMaterials.Add(MaterialOf(selected));
            }
        }
        else
        {
            matS = MaterialOf(selected);
        }

        Paint(selected, SelectedMaterial);
    }

    /// <summary>The cell selected on its own before multiple selection was turned on joins the selection.</summary>
    private void carryOver(bool needsLook)
    {
        var prev = Live(PreviousSelected);
        if (selectedM.Count > 0 || prev is null || (needsLook && matS is null) || selectedM.Contains(prev) || isSwitch(prev.transform.position))
        {
            return;
        }

        selectedM.Add(prev);
        previousMaterials.Add(matS);
        // it is part of the selection now, so it shows as selected
        Paint(prev, SelectedMaterial);
        Platform.Log.LogDebug("carried {Cell} into the selection", prev.name);
    }

    /// <summary>Restores the look of the previous selection.</summary>
    private void deselect()
    {
        if (isMultiple)
        {
            return;
        }

        if (selectedM.Count > 0)
        {
            for (var i = 0; i < selectedM.Count; i++)
            {
                var look = i < previousMaterials.Count ? previousMaterials[i] : null;
                if (Live(selectedM[i]) is { } cell)
                {
                    Paint(cell, look ?? LookByType(posToCoord(cell.transform.position)));
                }
            }

            return;
        }

        PreviousSelected = Live(PreviousSelected);
        if (PreviousSelected is null && Live(selected) is null)
        {
            return;
        }

        PreviousSelected ??= selected;
        var p = PreviousSelected!.transform.position;
        if (isSwitch(p))
        {
            return;
        }

        var c = posToCoord(p);
        var k = switches.FindIndex(s => s.LinkedSquares.Contains(c));
        Paint(PreviousSelected, k >= 0 ? tinted(k) : LookByType(c));
    }

    private Material LookByType(Coord c)
    {
        if (hole is not null && posToCoord(hole.position) == c)
        {
            return HoleMaterial;
        }

        if (invisibles.Contains(c))
        {
            return EmptyMaterial;
        }

        if (fragiles.Contains(c))
        {
            return FragileMaterial;
        }

        return startObject is not null && startPos == c ? StartMaterial : NormalMaterial;
    }

    // ---- selection modes --------------------------------------------------------------------

    public void multiple(bool v)
    {
        isMultiple = v;
        if (mul is not null && mul.isOn != v)
        {
            mul.SetIsOnWithoutNotify(v);
        }

        var content = Panel.FindChild("Content");
        var contentMultiple = Panel.FindChild("ContentMultiple");
        content?.SetActive(!v);
        contentMultiple?.SetActive(v);
        if (!v)
        {
            deselectX();
        }

        if (panelScroll is not null)
        {
            panelScroll.content = (v ? contentMultiple : content)?.GetComponent<RectTransform>();
        }
    }

    public void deselectX()
    {
        deselect();
        PreviousSelected = null;
        selected = null;
        matS = null;
        selectedM = new List<GameObject>();
        previousMaterials = new List<Material?>();
    }

    public void mulnormalSquare() => ForEachSelected(normalSquare);

    public void mulfragileSquare() => ForEachSelected(fragileSquare);

    public void muldeleteSquare() => ForEachSelected(deleteSquare);

    private void ForEachSelected(Action operation)
    {
        foreach (var cell in selectedM.ToList())
        {
            selected = cell;
            operation();
        }

        PreviousSelected = null;
        selected = null;
        matS = null;
        selectedM = new List<GameObject>();
        previousMaterials = new List<Material?>();
        multiple(false);
    }

    // ---- cell operations --------------------------------------------------------------------

    public void normalSquare()
    {
        if (Live(selected) is not { } cell)
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        HoleCheck(c);
        StartCheck(c);
        Paint(cell, NormalMaterial);
        invisibles.Remove(c);
        fragiles.Remove(c);
        deselectLinkedSquare();
        RememberLook();
    }

    public void fragileSquare()
    {
        if (Live(selected) is not { } cell || isSwitch(cell.transform.position))
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        HoleCheck(c);
        StartCheck(c);
        Paint(cell, FragileMaterial);
        AddOnce(fragiles, c);
        invisibles.Remove(c);
        deselectLinkedSquare();
        RememberLook();
    }

    public void deleteSquare()
    {
        if (Live(selected) is not { } cell || isSwitch(cell.transform.position))
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        HoleCheck(c);
        StartCheck(c);
        Paint(cell, EmptyMaterial);
        AddOnce(invisibles, c);
        fragiles.Remove(c);
        deselectLinkedSquare();
        RememberLook();
    }

    public void makeHole()
    {
        if (Live(selected) is not { } cell || isSwitch(cell.transform.position))
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        if (hole is null)
        {
            hole = cell.transform;
            Paint(cell, HoleMaterial);
            invisibles.Remove(c);
            fragiles.Remove(c);
            deselectLinkedSquare();
        }

        if (startObject is not null && startPos == c)
        {
            ClearStart();
            saveButton.SetActive(false);
        }

        if (startObject is not null)
        {
            saveButton.SetActive(true);
        }

        RememberLook();
    }

    public void starting()
    {
        if (Live(selected) is not { } cell || isSwitch(cell.transform.position))
        {
            return;
        }

        normalSquare();
        if (Live(startObject) is { } old)
        {
            selected = old;
            normalSquare();
            selected = cell;
        }

        var c = posToCoord(cell.transform.position);
        startPos = c;
        Paint(cell, StartMaterial);
        startObject = cell;
        if (hole is not null && posToCoord(hole.position) == c)
        {
            hole = null;
            saveButton.SetActive(false);
        }

        if (hole is not null)
        {
            saveButton.SetActive(true);
        }

        RememberLook();
    }

    /// <summary>Unlinks the selected cell from every switch and repaints it by what it is.</summary>
    public void deselectLinkedSquare()
    {
        if (Live(selected) is not { } cell)
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        foreach (var s in switches)
        {
            Platform.Log.LogDebug("unlink {Cell} from {Switch}", c, s);
            s.LinkedSquares.Remove(c);
        }

        if (invisibles.Contains(c))
        {
            Paint(cell, EmptyMaterial);
        }
        else if (fragiles.Contains(c))
        {
            Paint(cell, FragileMaterial);
        }
        else if (hole is not null && posToCoord(hole.position) == c)
        {
            Paint(cell, HoleMaterial);
        }
        else if (isSwitch(cell.transform.position))
        {
            // the cell under a switch keeps its look
        }
        else if (startObject is not null && startPos == c)
        {
            // the start shows as the start, not as a plain cell
            Paint(cell, StartMaterial);
        }
        else
        {
            Paint(cell, NormalMaterial);
        }
    }

    private void HoleCheck(Coord c)
    {
        if (hole is not null && posToCoord(hole.position) == c)
        {
            hole = null;
            saveButton.SetActive(false);
        }
    }

    private void StartCheck(Coord c)
    {
        if (startObject is not null && startPos == c)
        {
            ClearStart();
            saveButton.SetActive(false);
        }
    }

    private void ClearStart()
    {
        startObject = null;
        startPos = NoStart;
    }

    /// <summary>
    /// After an operation on a single cell, what it now is becomes the look it goes back to, so a later carry-over
    /// into a multiple selection does not bring back the look it had before the operation.
    /// </summary>
    private void RememberLook()
    {
        if (!isMultiple && Live(selected) is { } cell)
        {
            matS = MaterialOf(cell);
        }
    }

    // ---- cell tests -------------------------------------------------------------------------

    private Coord posToCoord(Vector3 p) =>
        new((int)(p.X / (padding + 0.999)), (int)(p.Z / (padding + 0.999)));

    private bool isHole(Vector3 p) => hole is not null && posToCoord(p) == posToCoord(hole.position);

    private bool isStart(Vector3 p)
    {
        Platform.Log.LogDebug("start test at {Cell}, start {Start}", posToCoord(p), startPos);
        return startObject is not null && posToCoord(p) == startPos;
    }

    private bool isInvisible(Vector3 p) => invisibles.Contains(posToCoord(p));

    private bool isFragile(Vector3 p) => fragiles.Contains(posToCoord(p));

    private bool isSwitch(Vector3 p)
    {
        var c = posToCoord(p);
        return switches.Exists(s => s.Pos == c);
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>The editor cell of a grid coordinate, or null outside the grid.</summary>
    public GameObject? cellAt(Coord c) => cells.TryGetValue(c, out var cell) && cell.Exists ? cell : null;

    private void Mark(GameObject editorObject)
    {
        var marker = World.Create("createMode", editorObject);
        marker.tag = "createMode";
    }

    private static GameObject? Live(GameObject? o) => o is not null && o.Exists ? o : null;

    private static Material? MaterialOf(GameObject? o) => o?.GetComponent<MeshRenderer>()?.material;

    private static void Paint(GameObject? o, Material m)
    {
        if (o is not null && o.Exists && o.GetComponent<MeshRenderer>() is { } r)
        {
            r.material = m;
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
