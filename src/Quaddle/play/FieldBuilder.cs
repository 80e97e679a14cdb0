using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>Templates and looks a field is built from.</summary>
internal sealed record FieldLook(
    GameObject FloorSquare, GameObject LightSwitch, GameObject HeavySwitch, GameObject SplitSwitch,
    Material Hole, Material Empty, Material Normal, Material Fragile, Material Activated);

/// <summary>What the play field and the thumbnails build alike: tile roles, the passable rim, switch plates.</summary>
internal static class FieldBuilder
{
    /// <summary>
    /// Gives a new grid tile its role; the goal wins over missing, missing over fragile. Missing tiles become
    /// passable triggers, grown a unit taller on the play field so they reach into a block resting above.
    /// </summary>
    public static void SetRole(GameObject tile, Coord c, Map m, HashSet<Coord> empty, HashSet<Coord> fragile, FieldLook look, bool growTriggers)
    {
        var renderer = tile.GetComponent<MeshRenderer>()!;
        renderer.material = look.Normal;
        var fall = tile.GetComponent<Fall>()!;
        if (c == m.Hole)
        {
            renderer.material = look.Hole;
            fall.isGoal = true;
            tile.tag = "Hole";
        }
        else if (empty.Contains(c))
        {
            renderer.material = look.Empty;
            MakePassable(tile, growTriggers);
            fall.isEmpty = true;
        }
        else if (fragile.Contains(c))
        {
            renderer.material = look.Fragile;
            fall.isFragile = true;
        }
    }

    /// <summary>One tile of the passable ring around the grid.</summary>
    public static GameObject Rim(World world, FieldLook look, GameObject parent, Vector3 at, bool growTriggers)
    {
        var rim = world.Clone(look.FloorSquare, at, Quaternion.Identity, parent, "rim");
        rim.GetComponent<MeshRenderer>()!.material = look.Empty;
        MakePassable(rim, growTriggers);
        rim.GetComponent<Fall>()!.isEmpty = true;
        return rim;
    }

    /// <summary>The plate of a switch: heavy turned 45°, split turned 90°; light and heavy redraw their solid linked tiles.</summary>
    public static GameObject Plate(World world, FieldLook look, SwitchStruct s, Vector3 at, GameObject parent, HashSet<Coord> empty, Dictionary<Coord, GameObject> tiles)
    {
        GameObject plate;
        if (s.Heavy)
        {
            plate = world.Clone(look.HeavySwitch, at, YTurn(45), parent);
            ParseMap.Highlight(s, empty, tiles, look.Activated);
        }
        else if (s.Divide)
        {
            plate = world.Clone(look.SplitSwitch, at, YTurn(90), parent);
        }
        else
        {
            plate = world.Clone(look.LightSwitch, at, Quaternion.Identity, parent);
            ParseMap.Highlight(s, empty, tiles, look.Activated);
        }

        plate.GetComponent<Switch>()!.myStruct = s;
        return plate;
    }

    public static Quaternion YTurn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void MakePassable(GameObject tile, bool grow)
    {
        var col = tile.GetComponent<BoxCollider>()!;
        col.isTrigger = true;
        if (grow)
        {
            col.size += new Vector3(0, 1, 0);
        }
    }
}
