using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Editor;

public sealed partial class CreateMap
{
    public GameObject SwitchPanel = null!;

    /// <summary>The switch panel's remove control and kind text, shown for every kind.</summary>
    public GameObject? SwitchActions;
    public UiToggle? ActivateToggle;
    public UiToggle? AlternateToggle;
    public UiToggle? OnceToggle;

    /// <summary>Unlinks the cell just linked; shown while linking, in place of the switch controls.</summary>
    public GameObject UnlinkButton = null!;

    public GameObject LightSwitchTemplate = null!;
    public GameObject HeavySwitchTemplate = null!;
    public GameObject SplitSwitchTemplate = null!;

    private readonly Dictionary<Coord, GameObject> _switchObjects = new();
    private readonly Dictionary<Color, Material> _tints = new();

    /// <summary>The switch whose panel is open or that taps on cells link to; null when none.</summary>
    public int? ConfiguredSwitch { get; private set; }

    public void PlaceLightSwitch() => PlaceSwitch(SwitchKind.Light);

    public void PlaceHeavySwitch() => PlaceSwitch(SwitchKind.Heavy);

    public void PlaceSplitSwitch() => PlaceSwitch(SwitchKind.Split);

    /// <summary>The switch object standing on c, or null.</summary>
    public GameObject? SwitchObjectAt(Coord c) => _switchObjects.TryGetValue(c, out var o) && o.Exists ? o : null;

    /// <summary>The selected look tinted with the palette colour of switch k; one shared material per colour.</summary>
    public Material SwitchLook(int k)
    {
        var colour = Grid.Palette[k];
        if (!_tints.TryGetValue(colour, out var m))
        {
            var name = string.Format(CultureInfo.InvariantCulture, "{0} ({1:F2}, {2:F2}, {3:F2})", Looks.Selected.name, colour.r, colour.g, colour.b);
            m = new Material(name, colour) { emission = 0.35f, texture = Looks.Selected.texture };
            _tints[colour] = m;
        }

        return m;
    }

    private void PlaceSwitch(SwitchKind kind)
    {
        if (Selection.Target is not { } c)
        {
            return;
        }

        switch (Grid.PlaceSwitch(c, kind))
        {
            case PlaceSwitchResult.CellHasSwitch:
                return;
            case PlaceSwitchResult.PaletteFull:
                World.Run.Log.LogInformation("switch refused at {Cell}: the level already has {Count}", c, Grid.Switches.Count);
                SwitchLimitNotice?.SetActive(true);
                return;
        }

        Repaint(Selection.Aim(c));
        Painted(c);
        var (template, turn) = kind switch
        {
            SwitchKind.Light => (LightSwitchTemplate, 0f),
            SwitchKind.Heavy => (HeavySwitchTemplate, 45f),
            _ => (SplitSwitchTemplate, 90f),
        };
        var obj = World.Clone(template, new Vector3(c.X, 0, c.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        Mark(obj);
        obj.name = "createSwitch" + c;
        obj.SetParent(Map, worldPositionStays: true);
        var k = Grid.Switches.Count - 1;
        Paint(obj, SwitchLook(k));
        _switchObjects[c] = obj;
        ConfiguredSwitch = k;

        // the cell now belongs to the switch: its paint controls would only break the switch's floor
        CellPanel.SetActive(false);
    }

    /// <summary>A tap on a cell while linking: the cell joins switch k and shows its colour.</summary>
    private void LinkCell(Coord c, int k)
    {
        EnableSwitchControls(false);
        Repaint(Selection.Aim(c));
        switch (Grid.Link(c, k, out var dropped))
        {
            case LinkResult.CellCannotLink:
                return;
            case LinkResult.PastSwitchState:
                World.Run.Log.LogInformation("link of {Cell} refused: the switches would change more than the rules follow", c);
                ShowSwitchStateNotice(TooManyTilesText);
                return;
        }

        Paint(CellAt(c), SwitchLook(k));
        if (dropped is { } d)
        {
            Repaint(new[] { d });
        }
    }

    /// <summary>A tap on a switch's cell in single selection: its panel opens and linking goes to it.</summary>
    private void OpenSwitchPanel(Coord c, int k)
    {
        var s = Grid.Switches[k];
        World.Run.Log.LogDebug("switch panel for {Switch}", s);
        EnableSwitchControls(false);
        Repaint(Selection.Aim(c));
        CellPanel.SetActive(false);
        SwitchPanel.SetActive(true);
        if (EditorGrid.KindOf(s) == SwitchKind.Split)
        {
            SwitchActions?.SetActive(true);
            UnlinkButton.SetActive(false);
            return;
        }

        EnableSwitchControls(true);
        ActivateToggle?.SetIsOnWithoutNotify(s.Activate);
        AlternateToggle?.SetIsOnWithoutNotify(s.Alternate);
        OnceToggle?.SetIsOnWithoutNotify(s.Once);
    }

    private void EnableSwitchControls(bool on)
    {
        SwitchActions?.SetActive(on);
        ActivateToggle?.gameObject.SetActive(on);
        AlternateToggle?.gameObject.SetActive(on);
        OnceToggle?.gameObject.SetActive(on);
        UnlinkButton.SetActive(!on);
    }

    public void SetActivate(bool on) => SetFlag(s => s.Activate = on, "activate", on);

    public void SetAlternate(bool on) => SetFlag(s => s.Alternate = on, "alternate", on);

    public void SetOnce(bool on)
    {
        if (ConfiguredSwitch is not { } k)
        {
            return;
        }

        if (!Grid.SetOnce(k, on))
        {
            World.Run.Log.LogInformation("once refused for {Switch}: its memory would be more than the rules follow", Grid.Switches[k]);
            OnceToggle?.SetIsOnWithoutNotify(Grid.Switches[k].Once);
            ShowSwitchStateNotice(NoMoreOnceText);
            return;
        }

        World.Run.Log.LogDebug("{Flag} set to {Value}: {Switch}", "once", on, Grid.Switches[k]);
    }

    /// <summary>The refusal of a link past what the rules can follow.</summary>
    public const string TooManyTilesText = "This level's switches already change as many tiles as the game can follow.";

    /// <summary>The refusal of a once switch past what the rules can follow.</summary>
    public const string NoMoreOnceText = "This level's switches already change and remember as much as the game can follow: this one cannot be once.";

    private void ShowSwitchStateNotice(string text)
    {
        if (SwitchStateNotice is null)
        {
            return;
        }

        if (SwitchStateNotice.FindChild("message")?.GetComponent<UiText>() is { } message)
        {
            message.text = text;
        }

        SwitchStateNotice.SetActive(true);
    }

    private void SetFlag(Action<SwitchStruct> set, string flag, bool on)
    {
        // after linking ends no switch is being configured, and the toggles have nothing to change
        if (ConfiguredSwitch is not { } k)
        {
            return;
        }

        set(Grid.Switches[k]);
        World.Run.Log.LogDebug("{Flag} set to {Value}: {Switch}", flag, on, Grid.Switches[k]);
    }

    /// <summary>Ends linking. The switch panel closes, since no switch is being configured any more.</summary>
    public void FinishLinking()
    {
        ConfiguredSwitch = null;
        Selection.ForgetTarget();
        SwitchPanel.SetActive(false);
    }

    /// <summary>Removes the switch on the cell of the last tap; the cells it controlled become missing cells.</summary>
    public void RemoveSwitch()
    {
        if (Selection.Target is not { } c)
        {
            return;
        }

        if (Grid.RemoveSwitch(c) is { } controlled)
        {
            foreach (var d in controlled)
            {
                Paint(CellAt(d), Looks.Missing);
            }

            World.Destroy(SwitchObjectAt(c));
            _switchObjects.Remove(c);
            Selection.ForgetTarget();
            SaveButton.SetActive(Grid.CanSave);
        }

        ConfiguredSwitch = null;
        SwitchPanel.SetActive(false);
    }
}
