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
    public GameObject OSwitch = null!;
    public GameObject XSwitch = null!;
    public GameObject DSwitch = null!;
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
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                var tile = World.Clone(FloorSquare, new Vector3(x, 0, y), Quaternion.Identity, Map);
                tile.name = c.ToString();
                tiles[c] = tile;
                var look = tile.GetComponent<MeshRenderer>()!;
                look.material = NormalMaterial;
                var fall = tile.GetComponent<Fall>()!;
                if (c == m.Hole)
                {
                    look.material = HoleMaterial;
                    fall.isHole = true;
                    tile.tag = "Hole";
                }
                else if (empty.Contains(c))
                {
                    look.material = EmptyMaterial;
                    tile.GetComponent<BoxCollider>()!.isTrigger = true;
                    fall.isEmpty = true;
                }
                else if (fragile.Contains(c))
                {
                    look.material = FragileMaterial;
                    fall.isFragile = true;
                }
            }
        }

        foreach (var p in ParseMap.RimPositions(m.L, m.W))
        {
            var rim = World.Clone(FloorSquare, p, Quaternion.Identity, Map);
            rim.GetComponent<MeshRenderer>()!.material = EmptyMaterial;
            rim.GetComponent<BoxCollider>()!.isTrigger = true;
            rim.GetComponent<Fall>()!.isEmpty = true;
        }

        foreach (var s in m.Switches)
        {
            var at = new Vector3(s.Pos.X, 0, s.Pos.Y);
            GameObject plate;
            if (s.Heavy)
            {
                plate = World.Clone(XSwitch, at, YTurn(45), Map);
                Highlight(s, empty, tiles);
            }
            else if (s.Divide)
            {
                plate = World.Clone(DSwitch, at, YTurn(90), Map);
            }
            else
            {
                plate = World.Clone(OSwitch, at, Quaternion.Identity, Map);
                Highlight(s, empty, tiles);
            }

            plate.GetComponent<Switch>()!.myStruct = s;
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

    private void Highlight(SwitchStruct s, HashSet<Coord> empty, Dictionary<Coord, GameObject> tiles) =>
        ParseMap.Highlight(s, empty, tiles, ActivatedMaterial);

    private static Quaternion YTurn(float degrees) => ParseMap.YTurn(degrees);
}
