using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Editor;

public sealed partial class CreateMap
{
    /// <summary>The switch colours, in the order switches take them.</summary>
    public static readonly (float R, float G, float B)[] Palette =
    {
        (145, 30, 180), (0, 130, 200), (245, 130, 48), (255, 225, 25), (70, 240, 240),
        (240, 50, 230), (250, 190, 212), (220, 190, 255), (170, 110, 40), (255, 250, 200),
        (128, 0, 0), (170, 255, 195), (128, 128, 0), (255, 215, 180), (0, 0, 128),
    };

    public enum SwitchKind
    {
        Light,
        Heavy,
        Split,
    }

    /// <summary>A palette entry in 0–255 components as a translucent tint.</summary>
    public static Color convertTo1(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 100f / 255f);

    public void OSwitch() => PlaceSwitch(SwitchKind.Light);

    public void XSwitch() => PlaceSwitch(SwitchKind.Heavy);

    public void DivideSwitch() => PlaceSwitch(SwitchKind.Split);

    /// <summary>The kind of switch <paramref name="s"/> is, decided as play decides it.</summary>
    public static SwitchKind KindOf(SwitchStruct s) => s.Heavy ? SwitchKind.Heavy : s.Divide ? SwitchKind.Split : SwitchKind.Light;

    private void PlaceSwitch(SwitchKind kind)
    {
        if (Live(selected) is not { } cell)
        {
            return;
        }

        var c = posToCoord(cell.transform.position);
        if (isSwitch(cell.transform.position))
        {
            return;
        }

        // each switch shows in its own palette colour, so there can be no more switches than colours
        if (switches.Count >= colors.Count)
        {
            Platform.Log.LogInformation("switch refused at {Cell}: the level already has {Count}", c, switches.Count);
            switchLimit?.SetActive(true);
            return;
        }

        deselect();
        Paint(cell, NormalMaterial);
        switchCoord = c;
        var (template, turn) = kind switch
        {
            SwitchKind.Light => (OSwitchObject, 0f),
            SwitchKind.Heavy => (XSwitchObject, 45f),
            _ => (DSwitchObject, 90f),
        };
        var obj = World.Clone(template, new Vector3(c.X, 0, c.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        Mark(obj);
        obj.name = "createSwitch" + c;
        obj.SetParent(Map, worldPositionStays: true);

        var k = switches.Count;
        if (kind != SwitchKind.Light)
        {
            Platform.Log.LogDebug("switch object {Name} has {Count} material slot(s)", obj.name, 1);
        }

        Paint(obj, tinted(k));
        fillingSwitch = true;
        var record = kind switch
        {
            SwitchKind.Light => new SwitchStruct(c, new List<Coord>(), divide: false, heavy: false, alternate: true, activate: true, once: true),
            SwitchKind.Heavy => new SwitchStruct(c, new List<Coord>(), divide: false, heavy: true, alternate: true, activate: true, once: true),
            _ => new SwitchStruct(c, new List<Coord>(), divide: true, heavy: false, alternate: false, activate: false, once: false),
        };
        switches.Add(record);

        HoleCheck(c);
        StartCheck(c);
        invisibles.Remove(c);
        fragiles.Remove(c);
        deselectLinkedSquare();
        index = switches.Count - 1;

        // the cell now belongs to the switch: its paint controls would only break the switch's floor
        Panel.SetActive(false);
    }

    /// <summary>A tap on a cell while linking: the cell joins switch <see cref="index"/>.</summary>
    private void linkCell()
    {
        enableForSwitch(false);
        if (Live(selected) is not { } cell || index < 0 || index >= switches.Count)
        {
            return;
        }

        var p = cell.transform.position;
        if (isHole(p) || isFragile(p))
        {
            return;
        }

        Paint(cell, tinted(index));
        addLinkedSquare(posToCoord(p), index);
    }

    private void addLinkedSquare(Coord pos, int i)
    {
        var s = switches[i];
        if (s.LinkedSquares.Contains(pos))
        {
            return;
        }

        s.LinkedSquares.Add(pos);
        if (!s.Divide || s.LinkedSquares.Count <= 2)
        {
            return;
        }

        // a split switch lands its two cubes on the two cells tapped last
        var oldest = s.LinkedSquares[0];
        if (cellAt(oldest) is { } oldCell)
        {
            selected = oldCell;
            deselectLinkedSquare();
        }
        else
        {
            foreach (var other in switches)
            {
                other.LinkedSquares.Remove(oldest);
            }
        }
    }

    /// <summary>A tap on a switch's cell in single selection: its panel opens and linking goes to it.</summary>
    private void openSwitchPanel()
    {
        Platform.Log.LogDebug("switch panel for {Switch}", switches[index]);
        enableForSwitch(false);
        deselect();
        Panel.SetActive(false);
        SwitchPanel.SetActive(true);
        var s = switches[index];
        if (s.Divide && !s.Heavy)
        {
            enableForSwitch(false);
            forSwitch[0]?.SetActive(true);
            DeselectBtn.SetActive(false);
            return;
        }

        enableForSwitch(true);
        SetToggle(1, s.Activate);
        SetToggle(2, s.Alternate);
        SetToggle(3, s.Once);
    }

    private void SetToggle(int element, bool on)
    {
        if (forSwitch[element]?.GetComponentInChildren<UiToggle>() is { } t)
        {
            t.SetIsOnWithoutNotify(on);
        }
    }

    private void enableForSwitch(bool v)
    {
        foreach (var control in forSwitch)
        {
            control?.SetActive(v);
        }

        DeselectBtn.SetActive(!v);
    }

    public void setActivate(bool v) => SetFlag(v, s => s.setActivate(v), "activate");

    public void setAlternate(bool v) => SetFlag(v, s => s.setAlternate(v), "alternate");

    public void setOnce(bool v) => SetFlag(v, s => s.setOnce(v), "once");

    private void SetFlag(bool v, Action<SwitchStruct> set, string flag)
    {
        Platform.Log.LogDebug("{Flag} set to {Value}", flag, v);
        // after linking ends no switch is being configured, and the toggles have nothing to change
        if (index < 0 || index >= switches.Count)
        {
            return;
        }

        set(switches[index]);
        Platform.Log.LogDebug("switch now {Switch}", switches[index]);
    }

    /// <summary>Ends linking. The switch panel closes, since no switch is being configured any more.</summary>
    public void saveSwitch()
    {
        fillingSwitch = false;
        selected = null;
        index = switches.Count;
        SwitchPanel.SetActive(false);
    }

    /// <summary>Removes the switch on the selected cell; the cells it controlled become missing cells.</summary>
    public void removeSwitch()
    {
        if (Live(selected) is not { } obj)
        {
            return;
        }

        var c = posToCoord(obj.transform.position);
        var k = switches.FindIndex(s => s.Pos == c);
        if (k >= 0)
        {
            foreach (var d in switches[k].LinkedSquares)
            {
                Paint(cellAt(d), EmptyMaterial);
                AddOnce(invisibles, d);
                // a missing cell can be no start
                if (startObject is not null && startPos == d)
                {
                    ClearStart();
                    saveButton.SetActive(false);
                }
            }

            World.Destroy(Map.FindChild("createSwitch" + c));
            selected = null;
            switches.RemoveAt(k);
            var colour = colors[k];
            colors.RemoveAt(k);
            colors.Add(colour);
            index = switches.Count;
        }

        fillingSwitch = false;
        SwitchPanel.SetActive(false);
    }

    /// <summary>The selected look tinted with palette colour k; one shared material per colour.</summary>
    private Material tinted(int k)
    {
        var colour = colors[k];
        if (!tints.TryGetValue(colour, out var m))
        {
            m = new Material(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1:F2}, {2:F2}, {3:F2})", SelectedMaterial.name, colour.r, colour.g, colour.b), colour) { emission = 0.35f, texture = SelectedMaterial.texture };
            tints[colour] = m;
        }

        return m;
    }

    /// <summary>The look a cell or switch object shows for palette position k (for views and tests).</summary>
    public Material switchLook(int k) => tinted(k);
}
