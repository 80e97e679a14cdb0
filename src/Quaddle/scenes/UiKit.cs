/*
 * Creates UI objects in code so that scenes share one look and one way of placing things. Each
 * builder makes an object, sizes it through its RectTransform, adds the visible components and
 * returns the part a caller goes on to use. Button calls Text for its label.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Scenes;

/// <summary>Small builders for the scenes' UI: canvases, panels, texts and buttons in reference units.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.10f, 0.12f, 0.22f, 0.985f);
    public static readonly Color ButtonColor = new(0.30f, 0.52f, 0.95f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f);
    /// <summary>
    /// Both message colours have an alpha of about 0.39; callers wanting solid text override it
    /// using "with".
    /// </summary>
    public static readonly Color Refusal = new(1, 0, 0, 100 / 255f);
    public static readonly Color Success = new(0, 1, 0, 100 / 255f);

    public static GameObject Canvas(World w, Vector2 reference, string name = "Canvas")
    {
        var c = w.Create(name);
        c.AddComponent<Canvas>().referenceResolution = reference;
        c.AddComponent<RectTransform>().Stretch();
        return c;
    }

    /// <summary>
    /// A panel becomes modal only if its direct parent has the Canvas component, its anchor is
    /// exactly the centre and its position is exactly zero. Shifting a dialog by even one unit, to
    /// V(0, 10) for example, leaves out UiModal. A null color means PanelColor.
    /// </summary>
    public static GameObject Panel(World w, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var p = w.Create(name, parent);
        p.AddComponent<RectTransform>().Place(anchor, position, size);
        p.AddComponent<UiImage>().color = color ?? PanelColor;
        if (parent.GetComponent<Canvas>() is not null && anchor == new Vector2(0.5f, 0.5f) && position == Vector2.Zero)
        {
            // a panel in the middle of the screen is a dialog: it covers what is below and holds the pointer
            p.AddComponent<UiModal>();
        }

        return p;
    }

    public static UiText Text(World w, GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 48, TextAlign align = TextAlign.Center)
    {
        var t = w.Create(name, parent);
        t.AddComponent<RectTransform>().Place(anchor, position, size);
        var ui = t.AddComponent<UiText>();
        ui.text = text;
        ui.fontSize = fontSize;
        ui.alignment = align;
        ui.color = TextColor;
        return ui;
    }

    /// <summary>
    /// Without onClick the button gets no listener, and the caller can add one through the returned
    /// component. The label is a child as large as the button, so it stays centred on it.
    /// </summary>
    public static UiButton Button(World w, GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, Color? color = null, float fontSize = 44)
    {
        var b = w.Create(name, parent);
        b.AddComponent<RectTransform>().Place(anchor, position, size);
        b.AddComponent<UiImage>().color = color ?? ButtonColor;
        var button = b.AddComponent<UiButton>();
        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }

        var t = Text(w, b, "label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
        t.bold = true;
        return button;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
