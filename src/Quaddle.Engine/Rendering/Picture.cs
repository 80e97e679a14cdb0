/*
 * Keeps an image as one byte array, four bytes per pixel in r, g, b, a order; the constructor
 * checks its length against the size so that the index arithmetic in GetPixel holds.
 */
namespace Quaddle.Engine.Rendering;

/// <summary>An RGBA8 image in memory, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // A passed array is kept, not copied, so later writes by the caller show in the picture.
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>True for the headless stand-in that no renderer drew.</summary>
    public bool IsPlaceholder { get; init; }

    public Color GetPixel(int x, int y)
    {
        // Row by row: in a picture 10 wide, x 3 and y 2 give (2 * 10 + 3) * 4 = 92.
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static Picture Placeholder(int width, int height)
    {
        var p = new Picture(width, height) { IsPlaceholder = true };
        for (var i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = 90;
            p.Pixels[i + 1] = 100;
            p.Pixels[i + 2] = 120;
            p.Pixels[i + 3] = 255;
        }

        return p;
    }
}
