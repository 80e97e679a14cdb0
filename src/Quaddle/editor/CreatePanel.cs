using System.Globalization;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Editor;

/// <summary>The main menu's size panel for a new level: length and width, then the editor.</summary>
public sealed class CreatePanel : Behaviour
{
    public UiText? WidthLabel;
    public UiText? LengthLabel;
    public UiSlider? LengthSlider;
    public UiSlider? WidthSlider;

    private bool _shown;

    public override void OnEnable()
    {
        if (_shown)
        {
            return;
        }

        // the first time the panel shows, what the sliders show is what the editor will get
        _shown = true;
        if (LengthSlider is not null)
        {
            World.Run.Settings.SetInt(Globals.Keys.L, (int)LengthSlider.value);
        }

        if (WidthSlider is not null)
        {
            World.Run.Settings.SetInt(Globals.Keys.W, (int)WidthSlider.value);
        }
    }

    public void SetLength(float length) => Store(Globals.Keys.L, length, LengthLabel);

    public void SetWidth(float width) => Store(Globals.Keys.W, width, WidthLabel);

    public void OpenEditor() => World.LoadScene(GameScenes.Create);

    private void Store(string key, float value, UiText? label)
    {
        var n = (int)value;
        World.Run.Settings.SetInt(key, n);
        if (label is not null)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, "{0}", n);
        }
    }
}
