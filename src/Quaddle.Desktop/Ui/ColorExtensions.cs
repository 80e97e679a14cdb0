/*
 * Lets UI code turn engine colours into XNA ones by extension calls that forward to
 * Rendering.Convert.
 */
namespace Quaddle.Desktop.Ui;

internal static class ColorExtensions
{
    public static Microsoft.Xna.Framework.Color Premultiplied(this Quaddle.Engine.Rendering.Color c) => Rendering.Convert.Premultiplied(c);

    public static Microsoft.Xna.Framework.Color Xna(this Quaddle.Engine.Rendering.Color c) => Rendering.Convert.Xna(c);
}
