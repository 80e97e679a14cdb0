/*
 * Runs the game on its thumbnail test scene and checks the picture it writes, pixel by pixel. The
 * game's output names the level map and the image file, and the framing code, given the same map
 * and image size, tells where each cell should lie. The whole image is first checked for stray
 * colours, then each cell is compared with what the map holds there.
 */
using Quaddle.Play;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>A level's thumbnail as the real renderer draws it: flat cells of one colour each, the start and goal marked.</summary>
public sealed class ThumbnailWindowTests
{
    [DisplayFact]
    public void A_thumbnails_cells_are_sharp_blocks_of_colour_with_the_start_and_goal_at_their_cells()
    {
        using var game = new GameProcess();
        var (code, stdout, stderr) = game.Run(["--test-scene", "thumbnail", "--screenshot", game.Temp("main.png"), "--frames", "10"]);
        Assert.True(code == 0, stderr);
        // Exactly one probe line must be printed: Single throws on none or on several.
        var line = stdout.Split('\n').Single(l => l.StartsWith("probe: thumbnail", StringComparison.Ordinal));
        // The map's JSON lies between "map=" and " file="; the path is the rest of the line,
        // trimmed of any carriage return.
        var json = line[(line.IndexOf("map=", StringComparison.Ordinal) + 4)..line.IndexOf(" file=", StringComparison.Ordinal)];
        var file = line[(line.IndexOf("file=", StringComparison.Ordinal) + 5)..].Trim();
        try
        {
            var map = LevelJson.DecodeMap(json)!;
            var image = GameProcess.ReadPng(file);
            var f = ThumbnailFraming.For(map.L, map.W, image.Width, image.Height);
            // The corner pixel serves as the reference for bare ground, so the framing has to
            // leave it outside the floor.
            var ground = At(image, 0, 0);
            var empty = map.Empty.ToHashSet();

            // no blended pixels anywhere: only the ground, the floor, the goal and the start's colours
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    colours.Add(At(image, x, y));
                }
            }

            // One blended edge pixel would add a fifth colour.
            Assert.True(colours.Count <= 4, $"{colours.Count} colours: edges are blended");

            // Set by the first plain floor cell met; later ones must match it.
            int? floor = null;
            for (var cx = 0; cx < map.L; cx++)
            {
                for (var cz = 0; cz < map.W; cz++)
                {
                    var c = new Coord(cx, cz);
                    var (left, top) = f.CellCorner(c);
                    var cell = CellColours(image, left, top, f.CellPixels);
                    // The start is handled first and skips the one-colour check below, as its cell
                    // holds both floor and mark.
                    if (c == map.StartPos)
                    {
                        // a centred square of the block's red on the floor, exactly the mark's size
                        var red = cell.Where(p => p.Value == cell[(f.CellPixels / 2, f.CellPixels / 2)]).Select(p => p.Key).ToList();
                        var (r, g, _) = Rgb(cell[(f.CellPixels / 2, f.CellPixels / 2)]);
                        Assert.True(r > g + 80, $"the start's centre is not the block's colour: {r},{g}");
                        // Count and bounds together prove a full square: in a 20-pixel cell with a
                        // 10-pixel mark, the inset is 5, and 100 matching pixels within 5 to 14
                        // both ways leave no gaps.
                        Assert.Equal(f.StartMarkPixels * f.StartMarkPixels, red.Count);
                        var inset = (f.CellPixels - f.StartMarkPixels) / 2;
                        Assert.All(red, p => Assert.InRange(p.X, inset, inset + f.StartMarkPixels - 1));
                        Assert.All(red, p => Assert.InRange(p.Y, inset, inset + f.StartMarkPixels - 1));
                        // The cell's corner lies outside the mark and must show floor, once a
                        // floor colour is known to compare with.
                        Assert.Equal(floor ?? cell[(0, 0)], cell[(0, 0)]);
                        continue;
                    }

                    Assert.True(cell.Values.Distinct().Count() == 1, $"cell {c} is not one colour");
                    var colour = cell[(0, 0)];
                    if (c == map.Hole)
                    {
                        var (r, g, b) = Rgb(colour);
                        // The channels must average under 40, and the colour must differ from the
                        // ground, or the goal would look like a gap.
                        Assert.True(r + g + b < 3 * 40 && colour != ground, $"the goal is not drawn dark: {r},{g},{b}");
                    }
                    else if (empty.Contains(c))
                    {
                        Assert.Equal(ground, colour);
                    }
                    else
                    {
                        floor ??= colour;
                        Assert.Equal(floor, colour);
                    }
                }
            }

            // Without this, a floor drawn in the ground's colour would pass the cell checks.
            Assert.NotEqual(ground, floor);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The colours of one cell's pixels, by offset from its top-left corner.</summary>
    private static Dictionary<(int X, int Y), int> CellColours(ImageResult image, int left, int top, int size)
    {
        var cell = new Dictionary<(int X, int Y), int>();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                cell[(x, y)] = At(image, left + x, top + y);
            }
        }

        return cell;
    }

    /// <summary>
    /// Packs a pixel as 0xRRGGBB, dropping alpha, so colours compare as plain integers: 200, 40, 30
    /// becomes 0xC8281E. Rgb undoes it.
    /// </summary>
    private static int At(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2];
    }

    private static (int R, int G, int B) Rgb(int colour) => ((colour >> 16) & 255, (colour >> 8) & 255, colour & 255);
}
