using System.Globalization;
using System.Numerics;
using Quaddle.Editor;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using static Quaddle.Scenes.EditorUi;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The main menu's panel that sizes a new level and opens the editor.</summary>
public static class CreatePanelUi
{
    /// <summary>The object name the main menu opens.</summary>
    public const string Name = "createPanel";
    public const int MinSize = 3;
    public const int MaxSize = 30;
    public const int DefaultSize = 15;

    /// <summary>Builds the size panel, hidden, under a portrait (1080 × 1920) canvas; show it to use it.</summary>
    public static GameObject Build(World w, GameObject canvas)
    {
        // made inactive first, so it takes the sliders' values only when the player first opens it
        var panel = w.Create(Name, canvas);
        panel.SetActive(false);
        panel.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(960, 1000));
        panel.AddComponent<UiImage>().color = PanelColor;
        panel.AddComponent<UiModal>();

        Text(w, panel, "title", "New level", V(0.5f, 1), V(0, -80), V(880, 100), 66).bold = true;
        Text(w, panel, "help", "Choose the size of your grid. You can paint every cell afterwards.", V(0.5f, 1), V(0, -180), V(880, 100), 36);

        var (sl, lv) = SizeRow(w, panel, "Length", "Length (cells away from you)", -330);
        var (sw, wv) = SizeRow(w, panel, "Width", "Width (cells across)", -560);

        var behaviour = panel.AddComponent<CreatePanel>();
        behaviour.LengthSlider = sl;
        behaviour.WidthSlider = sw;
        behaviour.LengthLabel = lv;
        behaviour.WidthLabel = wv;
        sl.onValueChanged.AddListener(behaviour.SetLength);
        sw.onValueChanged.AddListener(behaviour.SetWidth);

        Button(w, panel, "create", "Create", V(0.5f, 0), V(-200, 110), V(340, 130), behaviour.OpenEditor, new Color(0.25f, 0.70f, 0.40f), 50).submits = true;
        Button(w, panel, "cancel", "Cancel", V(0.5f, 0), V(200, 110), V(340, 130), () => panel.SetActive(false), fontSize: 50);
        return panel;
    }

    private static (UiSlider Slider, UiText Value) SizeRow(World w, GameObject panel, string name, string label, float y)
    {
        Text(w, panel, name + "Label", label, V(0.5f, 1), V(-80, y), V(720, 80), 42, TextAlign.Left);
        var value = Text(w, panel, name + "Value", DefaultSize.ToString(CultureInfo.InvariantCulture), V(0.5f, 1), V(380, y), V(120, 80), 50);
        value.bold = true;
        var slider = Slider(w, panel, name + "Slider", V(0.5f, 1), V(0, y - 100), V(860, 70), MinSize, MaxSize, DefaultSize);
        return (slider, value);
    }
}
