using System.Globalization;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Editor;

/// <summary>The main menu's size panel for a new level: length and width, then the editor.</summary>
public sealed class CreatePanel : Behaviour
{
    public UiText? WV;
    public UiText? LV;
    public UiSlider? SL;
    public UiSlider? SW;

    private bool created;

    public override void OnEnable()
    {
        if (created)
        {
            return;
        }

        // the first time the panel shows, what the sliders show is what the editor will get
        created = true;
        if (SL is not null)
        {
            Platform.Settings.SetInt(Globals.Keys.L, (int)SL.value);
        }

        if (SW is not null)
        {
            Platform.Settings.SetInt(Globals.Keys.W, (int)SW.value);
        }
    }

    public void setL(float l) => Store(Globals.Keys.L, l, LV);

    public void setW(float w) => Store(Globals.Keys.W, w, WV);

    public void save() => World.LoadScene(GameScenes.Create);

    private static void Store(string key, float value, UiText? label)
    {
        var n = (int)value;
        Platform.Settings.SetInt(key, n);
        if (label is not null)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, "{0}", n);
        }
    }
}
