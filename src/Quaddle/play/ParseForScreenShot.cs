using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// Builds a still copy of a level under its own root "Map" and renders a thumbnail of it with its own camera: a flat
/// view straight down with every cell on whole pixels, the goal as the game draws it and the start marked by a
/// square in the block's colour.
/// </summary>
public sealed class ParseForScreenShot : Behaviour
{
    public GameObject FloorSquare = null!;
    public GameObject Map = null!;
    public GameObject LightSwitch = null!;
    public GameObject HeavySwitch = null!;
    public GameObject SplitSwitch = null!;
    public Material HoleMaterial = null!;
    public Material EmptyMaterial = null!;
    public Material NormalMaterial = null!;
    public Material FragileMaterial = null!;
    public Material ActivatedMaterial = null!;
    public Material StartMaterial = null!;
    public Camera Cam = null!;

    /// <summary>Picture shown for a saved level that cannot be read.</summary>
    public static readonly Sprite Unreadable = new("unreadable");

    public Sprite parse(Map m)
    {
        var empty = m.Empty.ToHashSet();
        var fragile = m.Fragile.ToHashSet();
        var tiles = new Dictionary<Coord, GameObject>();
        var look = new FieldLook(FloorSquare, LightSwitch, HeavySwitch, SplitSwitch, HoleMaterial, EmptyMaterial, NormalMaterial, FragileMaterial, ActivatedMaterial);
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                var tile = World.Clone(FloorSquare, new Vector3(x, 0, y), Quaternion.Identity, Map);
                tile.name = c.ToString();
                tiles[c] = tile;
                // a still picture: missing tiles keep the template's size
                FieldBuilder.SetRole(tile, c, m, empty, fragile, look, growTriggers: false);
            }
        }

        foreach (var p in ParseMap.RimPositions(m.L, m.W))
        {
            FieldBuilder.Rim(World, look, Map, p, growTriggers: false);
        }

        foreach (var s in m.Switches)
        {
            FieldBuilder.Plate(World, look, s, new Vector3(s.Pos.X, 0, s.Pos.Y), Map, empty, tiles);
        }

        var (width, height) = Cam.targetSize ?? (256, 256);
        var frame = ThumbnailFraming.For(m.L, m.W, width, height);
        StartMark(m.StartPos, frame);
        Cam.orthographic = true;
        Cam.orthographicSize = frame.OrthographicSize;
        Cam.transform.position = frame.CameraPosition;
        Cam.transform.rotation = ThumbnailFraming.Rotation;
        return getSprite(width, height);
    }

    /// <summary>A flat square in the block's colour just above the start tile, sized to whole pixels.</summary>
    private void StartMark(Coord start, ThumbnailFraming frame)
    {
        var mark = World.Create("start", Map);
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Tile;
        r.material = StartMaterial;
        var side = (float)frame.StartMarkPixels / frame.CellPixels / (2 * TileHalf);
        mark.transform.localPosition = new Vector3(start.X, 0.02f, start.Y);
        mark.transform.localScale = new Vector3(side, 1, side);
    }

    /// <summary>Half the side of a tile's top face (the renderer's tile leaves a gap between neighbours).</summary>
    private const float TileHalf = 0.47f;

    private Sprite getSprite(int width, int height)
    {
        var picture = World.Rendering.Offscreen.Render(Cam, width, height);
        return new Sprite("thumbnail", picture) { pixelsPerUnit = 100 };
    }

    public void destroyChildren()
    {
        // Clears the children of this component's own object, so it removes the copy only where
        // Map is that object.
        foreach (var child in gameObject.Children.ToList())
        {
            World.Destroy(child);
        }
    }

}
