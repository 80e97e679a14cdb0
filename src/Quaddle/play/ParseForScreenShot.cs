using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>Builds a still copy of a level under its own root "Map", frames it with its own camera and renders a thumbnail.</summary>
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

        Cam.transform.position = CameraPosition(m.L, m.W);
        return getSprite();
    }

    /// <summary>Where the thumbnail camera stands for an L × W level.</summary>
    public static Vector3 CameraPosition(int l, int w)
    {
        var f = Math.Max(l, w);
        var a = (f * 0.502f) - 0.53f;
        return new Vector3(a - ((f - l) / 2), 0.16f + (f * 0.89f), a - ((f - w) / 2));
    }

    private Sprite getSprite()
    {
        var (width, height) = Cam.targetSize ?? (256, 256);
        var picture = World.Rendering.Offscreen.Render(Cam, width, height);
        return new Sprite("thumbnail", picture) { pixelsPerUnit = 100 };
    }

    public void destroyChildren()
    {
        foreach (var child in gameObject.Children.ToList())
        {
            World.Destroy(child);
        }
    }

}
