/*
 * Holds a colour as four floats without clamping them; FromBytes divides by 255 to land in 0..1
 * (51 becomes 0.2), while direct construction takes values as given.
 */
namespace Quaddle.Engine.Rendering;

/// <summary>Linear RGBA colour, channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
