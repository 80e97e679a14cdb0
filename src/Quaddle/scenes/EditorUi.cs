using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>Builders for the editor's and the size panel's widgets that the shared kit does not have.</summary>
internal static class EditorUi
{
    public static readonly Color FieldColor = new(0.93f, 0.95f, 1f);
    public static readonly Color FieldText = new(0.08f, 0.09f, 0.14f);
    public static readonly Color PlaceholderText = new(0.45f, 0.48f, 0.58f);

    /// <summary>A box to tick (drawn by the toggle itself, at its left) with its label beside it.</summary>
    public static UiToggle Toggle(World w, GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action<bool>? onChange = null, float fontSize = 32)
    {
        var t = w.Create(name, parent);
        t.AddComponent<RectTransform>().Place(anchor, position, size);
        t.AddComponent<UiImage>().color = new Color(0.18f, 0.21f, 0.34f);
        var toggle = t.AddComponent<UiToggle>();
        var text = Text(w, t, "label", label, new Vector2(0, 0.5f), new Vector2((size.X / 2) + 40, 0), new Vector2(size.X - 90, size.Y), fontSize, TextAlign.Left);
        text.raycastTarget = false;
        if (onChange is not null)
        {
            toggle.onValueChanged.AddListener(onChange);
        }

        return toggle;
    }

    /// <summary>A one-line text box; its shown text and placeholder are the children "Text" and "Placeholder".</summary>
    public static UiInputField InputField(World w, GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit)
    {
        var f = w.Create(name, parent);
        f.AddComponent<RectTransform>().Place(anchor, position, size);
        f.AddComponent<UiImage>().color = FieldColor;
        var field = f.AddComponent<UiInputField>();
        var inner = new Vector2(size.X - 40, size.Y);
        var shown = Text(w, f, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, inner, 44, TextAlign.Left);
        shown.color = FieldText;
        var hint = Text(w, f, "Placeholder", placeholder, new Vector2(0.5f, 0.5f), Vector2.Zero, inner, 44, TextAlign.Left);
        hint.color = PlaceholderText;
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = characterLimit;
        field.text = "";
        return field;
    }

    /// <summary>A horizontal slider of whole numbers.</summary>
    public static UiSlider Slider(World w, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var s = w.Create(name, parent);
        s.AddComponent<RectTransform>().Place(anchor, position, size);
        s.AddComponent<UiImage>().color = new Color(0.22f, 0.26f, 0.40f);
        var slider = s.AddComponent<UiSlider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = true;
        slider.value = value;
        return slider;
    }

    /// <summary>A button's label, changed after the button was made.</summary>
    public static void Relabel(GameObject button, string label, float fontSize = 40)
    {
        if (button.FindChild("label")?.GetComponent<UiText>() is { } text)
        {
            text.text = label;
            text.fontSize = fontSize;
            button.FindChild("label")!.GetComponent<RectTransform>()!.Stretch(10);
        }
    }

    /// <summary>A centred message panel with a title, a text and an OK button that closes it.</summary>
    public static GameObject Message(World w, GameObject parent, string name, string title, string text, Vector2 size)
    {
        var p = Panel(w, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Text(w, p, "title", title, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(size.X - 80, 90), 56).bold = true;
        Text(w, p, "message", text, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(size.X - 80, size.Y - 300), 38);

        Button(w, p, "ok", "OK", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(260, 100), () => p.SetActive(false));
        p.SetActive(false);
        return p;
    }
}
