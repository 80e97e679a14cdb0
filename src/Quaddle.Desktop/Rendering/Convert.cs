/*
 * Extension methods that turn the engine's vectors and colours into their XNA counterparts,
 * clamping channels to 0..1 on the way.
 */
using EngineColor = Quaddle.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop.Rendering;

internal static class Convert
{
    public static Microsoft.Xna.Framework.Vector3 Xna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static XnaColor Xna(this EngineColor c) => new(Clamp(c.r), Clamp(c.g), Clamp(c.b), Clamp(c.a));

    /// <summary>Premultiplied, as SpriteBatch's default blend expects.</summary>
    public static XnaColor Premultiplied(this EngineColor c)
    {
        var a = Clamp(c.a);
        // Half-transparent (1, 0.5, 0, 0.5) becomes (0.5, 0.25, 0, 0.5).
        return new XnaColor(Clamp(c.r) * a, Clamp(c.g) * a, Clamp(c.b) * a, a);
    }

    public static EngineColor Multiply(this EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Math.Clamp passes NaN through, hence the separate test that maps it to 0.
    /// </summary>
    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
}
