using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>A visible UI element. Those with <see cref="raycastTarget"/> count for the pointer-over-UI test.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    public bool enabled { get; set; } = true;
}

public enum TextAlign
{
    Center,
    Left,
    Right,
    TopLeft,
}

public sealed class UiText : Graphic
{
    public UiText() => raycastTarget = false;

    public string text { get; set; } = "";

    public float fontSize { get; set; } = 48;

    /// <summary>
    /// The size instead while the screen is taller than wide, or null for the same: a landscape canvas's portrait
    /// layout (see <see cref="RectTransform.tallPlace"/>) may need larger type than the landscape one keeps.
    /// </summary>
    public float? tallFontSize { get; set; }

    public TextAlign alignment { get; set; } = TextAlign.Center;

    public bool bold { get; set; }
}

public sealed class UiImage : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Rounded panel look instead of a flat rectangle.</summary>
    public bool rounded { get; set; } = true;
}
