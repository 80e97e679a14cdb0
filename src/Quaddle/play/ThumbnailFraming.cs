using System.Numerics;
using Quaddle.Scenes;

namespace Quaddle.Play;

/// <summary>
/// Where a level's thumbnail puts its cells: a flat view straight down, −x at the top and +z to the right like the
/// play view, each cell a whole number of pixels and the grid's edges on whole pixels, so no cell is blurred across
/// a pixel boundary. Pixels count from the picture's top-left corner.
/// </summary>
public readonly record struct ThumbnailFraming(int CellPixels, int Left, int Top, Vector3 CameraPosition, float OrthographicSize)
{
    /// <summary>Pixels kept clear round the grid, so the outer cells never touch the picture's edge.</summary>
    public const int Margin = 4;

    /// <summary>How high above the floor the camera stands; with parallel rays only the clip planes care.</summary>
    public const float Height = 20f;

    /// <summary>Straight down, with −x at the top of the picture.</summary>
    public static Quaternion Rotation => Look.Rotation(-Vector3.UnitY, -Vector3.UnitX);

    /// <summary>The framing of an L × W level in a picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static ThumbnailFraming For(int l, int w, int width, int height)
    {
        l = Math.Max(l, 1);
        w = Math.Max(w, 1);
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);

        // rows (x) run down the picture, columns (z) across it; a level too big for its picture still gets a pixel a cell
        var cell = Math.Max(1, Math.Min((width - (2 * Margin)) / w, (height - (2 * Margin)) / l));
        var left = (int)Math.Floor((width - (w * cell)) / 2.0);
        var top = (int)Math.Floor((height - (l * cell)) / 2.0);

        // the picture's centre, in world units from the grid's top-left corner (cell edges lie half a unit from its centre)
        var z = -0.5f + (((width / 2f) - left) / cell);
        var x = -0.5f + (((height / 2f) - top) / cell);
        return new ThumbnailFraming(cell, left, top, new Vector3(x, Height, z), height / (2f * cell));
    }

    /// <summary>The top-left pixel of a cell.</summary>
    public (int X, int Y) CellCorner(Coord c) => (Left + (c.Y * CellPixels), Top + (c.X * CellPixels));

    /// <summary>
    /// Side in pixels of the square marking the start: about half a cell, with the cell's parity so it is centred
    /// on whole pixels; a cell of three pixels or fewer is marked whole.
    /// </summary>
    public int StartMarkPixels => CellPixels <= 3 ? CellPixels : CellPixels - (2 * (CellPixels / 4));
}
