using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Tests.Play;

/// <summary>A thumbnail's flat camera puts every cell edge on a whole pixel, the grid centred in the picture.</summary>
public class ThumbnailFramingTests
{
    public static TheoryData<int, int, int, int> Levels => new()
    {
        // level L × W, picture width × height
        { 1, 1, 140, 140 },
        { 5, 8, 140, 140 },   // cells of 16 px, a 4 px band left over above and below
        { 15, 5, 140, 140 },  // deeper than wide: rows decide
        { 7, 9, 140, 140 },   // 132 / 9 leaves an odd 6 px to share between the sides
        { 64, 64, 140, 140 },
        { 6, 4, 100, 60 },    // a picture wider than tall
        { 300, 2, 140, 140 }, // more rows than pixels: a pixel a cell, overflowing
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_cell_edge_lands_on_a_whole_pixel_and_the_grid_is_centred(int l, int w, int width, int height)
    {
        var f = ThumbnailFraming.For(l, w, width, height);
        var cam = Camera(f);
        var size = new Vector2(width, height);
        var fits = l <= height - (2 * ThumbnailFraming.Margin) && w <= width - (2 * ThumbnailFraming.Margin);
        Assert.True(f.CellPixels >= 1);
        if (fits)
        {
            // the largest whole cell that leaves the margin free
            Assert.True(w * f.CellPixels <= width - (2 * ThumbnailFraming.Margin) && l * f.CellPixels <= height - (2 * ThumbnailFraming.Margin));
            Assert.True(w * (f.CellPixels + 1) > width - (2 * ThumbnailFraming.Margin) || l * (f.CellPixels + 1) > height - (2 * ThumbnailFraming.Margin));
            Assert.InRange(width - (w * f.CellPixels) - (2 * f.Left), 0, 1);
            Assert.InRange(height - (l * f.CellPixels) - (2 * f.Top), 0, 1);
        }

        for (var i = 0; i <= Math.Max(l, w); i++)
        {
            // the edge between cells i − 1 and i, across (z) and down (x); screen y counts up from the bottom
            var across = cam.WorldToScreenPoint(new Vector3(0, 0, i - 0.5f), size).X;
            var down = height - cam.WorldToScreenPoint(new Vector3(i - 0.5f, 0, 0), size).Y;
            Assert.Equal(f.Left + (i * f.CellPixels), across, 3);
            Assert.Equal(f.Top + (i * f.CellPixels), down, 3);
        }

        var corner = f.CellCorner(new Coord(l - 1, w - 1));
        var far = cam.WorldToScreenPoint(new Vector3(l - 1.5f, 0, w - 1.5f), size);
        Assert.Equal(corner.X, far.X, 3);
        Assert.Equal(corner.Y, height - far.Y, 3);

        // the start's square shares the cell's parity, so it is centred on whole pixels too
        Assert.InRange(f.StartMarkPixels, 1, f.CellPixels);
        Assert.Equal(0, (f.CellPixels - f.StartMarkPixels) % 2);
    }

    [Fact]
    public void A_flat_camera_maps_screen_points_back_to_parallel_rays()
    {
        var cam = Camera(ThumbnailFraming.For(5, 8, 140, 140));
        var size = new Vector2(140, 140);
        var a = cam.ScreenPointToRay(new Vector2(10, 20), size);
        var b = cam.ScreenPointToRay(new Vector2(120, 100), size);
        Assert.Equal(a.direction, b.direction);
        Assert.Equal(-Vector3.UnitY, a.direction);
        var back = cam.WorldToScreenPoint(b.GetPoint(ThumbnailFraming.Height), size);
        Assert.Equal(120, back.X, 3);
        Assert.Equal(100, back.Y, 3);
    }

    [Fact]
    public void A_saved_levels_thumbnail_is_drawn_flat_with_its_start_marked()
    {
        var game = new PlayHarness();
        game.Host.Load(GameScenes.MainMenu);
        game.Host.Frame();
        var renderer = game.World.Find("Map")!.GetComponent<ParseForScreenShot>()!;
        var map = new Map(5, 8, new Coord(4, 6), new Coord(2, 3), [], [], []);
        renderer.parse(map);
        var frame = ThumbnailFraming.For(5, 8, 140, 140);
        var cam = renderer.Cam;
        Assert.True(cam.orthographic);
        Assert.Equal(frame.OrthographicSize, cam.orthographicSize);
        Assert.Equal(frame.CameraPosition, cam.transform.position);
        var start = renderer.Map.FindChild("start")!;
        Assert.Equal(new Vector3(2, 0.02f, 3), start.transform.position);
        Assert.Equal("Block", start.GetComponent<MeshRenderer>()!.material!.name);
    }

    private static Camera Camera(ThumbnailFraming f)
    {
        var world = new World();
        var go = world.Create("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = f.OrthographicSize;
        go.transform.position = f.CameraPosition;
        go.transform.rotation = ThumbnailFraming.Rotation;
        return cam;
    }
}
