using System.Numerics;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle.Scenes;

/// <summary>Materials and templates of the play field, shared by the play, editor and menu scenes.</summary>
public sealed class PlayAssets
{
    /// <summary>
    /// Tile collider: a slab 0.2 thick whose top is the floor plane, a hair narrower than its cell so that
    /// neighbouring tiles' bounds never overlap (the physics would otherwise pair every tile with its neighbours).
    /// </summary>
    public static readonly Vector3 TileColliderSize = new(0.98f, 0.2f, 0.98f);
    public static readonly Vector3 TileColliderCenter = new(0, -0.1f, 0);

    /// <summary>Block and cube colliders are inset a little so side faces never touch a neighbour.</summary>
    public static readonly Vector3 BlockColliderSize = new(0.96f, 0.98f, 0.96f);
    public static readonly Vector3 CubeColliderSize = new(0.96f, 0.96f, 0.96f);

    public Material Normal { get; } = new("Normal", new Color(0.80f, 0.84f, 0.92f));
    public Material Fragile { get; } = new("Fragile", new Color(0.96f, 0.62f, 0.24f));
    public Material Hole { get; } = new("Hole", new Color(0.06f, 0.06f, 0.1f)) { emission = 0.15f };
    public Material Empty { get; } = new("Empty", new Color(0.5f, 0.6f, 0.8f, 0f));
    public Material Activated { get; } = new("Activated", new Color(0.32f, 0.78f, 0.72f));
    public Material Green { get; } = new("green", new Color(0.25f, 0.95f, 0.35f)) { emission = 0.4f };
    public Material Red { get; } = new("red", new Color(0.95f, 0.25f, 0.25f)) { emission = 0.4f };
    public Material BlockLook { get; } = new("Block", new Color(0.86f, 0.33f, 0.22f));
    public Material LightPlate { get; } = new("LightPlate", new Color(0.62f, 0.66f, 0.76f));
    public Material HeavyPlate { get; } = new("HeavyPlate", new Color(0.28f, 0.30f, 0.40f));
    public Material SplitPlate { get; } = new("SplitPlate", new Color(0.62f, 0.42f, 0.88f));
    public Material MarkerLook { get; } = new("Marker", new Color(1f, 0.84f, 0.2f)) { emission = 0.5f };

    public GameObject FloorSquare { get; }
    public GameObject LightSwitch { get; }
    public GameObject HeavySwitch { get; }
    public GameObject SplitSwitch { get; }
    public GameObject Index { get; }

    public Material HintLook { get; } = new("Hint", new Color(0.35f, 0.95f, 1f)) { emission = 0.6f };

    /// <summary>The hint's arrow, pointing along +x.</summary>
    public GameObject HintArrow { get; }

    public PlayAssets()
    {
        FloorSquare = MakeTile();
        Index = MakeMarker();
        HintArrow = new GameObject("hintArrow");
        var arrow = HintArrow.AddComponent<MeshRenderer>();
        arrow.mesh = MeshKind.Arrow;
        arrow.material = HintLook;
        HintArrow.transform.localScale = new Vector3(1.4f, 1, 1.4f);
        LightSwitch = MakePlate("lightSwitch", MeshKind.LightPlate, LightPlate);
        HeavySwitch = MakePlate("heavySwitch", MeshKind.HeavyPlate, HeavyPlate);
        SplitSwitch = MakePlate("splitSwitch", MeshKind.SplitPlate, SplitPlate);
        SplitSwitch.tag = "divide";
    }

    private GameObject MakeTile()
    {
        var t = new GameObject("FloorSquare") { tag = "Floor" };
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Tile;
        r.material = Normal;
        var c = t.AddComponent<BoxCollider>();
        c.size = TileColliderSize;
        c.center = TileColliderCenter;
        var rb = t.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var sound = t.AddComponent<AudioSource>();
        sound.clip = "goal";
        t.AddComponent<Fall>().sound = sound;
        return t;
    }

    private GameObject MakePlate(string name, MeshKind kind, Material look)
    {
        var p = new GameObject(name);
        var r = p.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material = look;
        var c = p.AddComponent<BoxCollider>();
        // top flush with the tile top, so the block rests on plate and tile at the same height; small enough
        // that turned 45° it still stays inside its own cell
        c.size = new Vector3(0.6f, 0.1f, 0.6f);
        c.center = new Vector3(0, -0.05f, 0);
        var rb = p.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sound = p.AddComponent<AudioSource>();
        sound.clip = "switch";
        var s = p.AddComponent<Switch>();
        s.green = Green;
        s.red = Red;
        s.materials = new[] { Empty, Activated };
        s.sound = sound;
        return p;
    }

    private GameObject MakeMarker()
    {
        var m = new GameObject("index");
        var r = m.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Marker;
        r.material = MarkerLook;
        return m;
    }
}
