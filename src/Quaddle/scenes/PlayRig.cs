/*
 * Builds the set of objects that a level is played with and hands them back as one bundle. Build
 * goes in dependency order: camera components and pivot rigs, then the bodies that hold those
 * rigs, then the map, and last the RollSettle that needs the gate, the bodies and the map. That
 * one RollSettle is handed to the three bodies, the parser, the reset and the globals, so they all
 * work on the same state. WirePanels is a separate step, because the level panels reach the rig
 * from outside.
 */
using System.Numerics;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Play;

namespace Quaddle.Scenes;

/// <summary>
/// The objects every scene that plays a level holds: camera with <see cref="Globals"/>, the root "Map" with the
/// builder and reset, the block with its pivot rigs, the two split cubes, the online-services object.
/// </summary>
public sealed class PlayRig
{
    public required GameObject Camera { get; init; }

    /// <summary>The templates and materials the rig was built from.</summary>
    public required PlayAssets Assets { get; init; }

    public required Globals Globals { get; init; }
    public required GameObject Map { get; init; }
    public required ParseMap Parse { get; init; }
    public required GameObject Block { get; init; }
    public required GameObject Cube0 { get; init; }
    public required GameObject Cube1 { get; init; }
    /// <summary>
    /// The two pivot objects, each with four edge children; the block and both cubes hold the same
    /// pair.
    /// </summary>
    public required GameObject Left { get; init; }
    public required GameObject Right { get; init; }

    /// <summary>Whether moves are taken, and which body they roll.</summary>
    public required MoveGate Gate { get; init; }

    /// <summary>Where every roll and landing of the block and the cubes settles.</summary>
    public required RollSettle Settle { get; init; }

    /// <summary>
    /// Creates everything anew in the given world on each call. The canvas serves just for the
    /// toast; the other objects are created in the world itself. Several fields are linked after
    /// their objects exist, so the rig is complete only once this returns.
    /// </summary>
    public static PlayRig Build(World w, PlayAssets a, GameObject canvas)
    {
        var camera = w.Create("Main Camera");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>().fieldOfView = 60;
        camera.transform.position = ParseMap.CameraPosition(15, 15);
        camera.transform.rotation = ParseMap.CameraRotation;
        camera.AddComponent<FieldCamera>();
        var globals = camera.AddComponent<Globals>();
        var gate = camera.AddComponent<MoveGate>();

        var online = w.Create(OnlineServices.ObjectName);
        online.AddComponent<OnlineServices>();

        var left = Rig(w, "Left");
        var right = Rig(w, "Right");

        var block = w.Create("Block");
        block.tag = "Block";
        // The block starts at the same x as the pivot rigs and the first cube, 990; the second
        // cube starts nine units further on.
        block.transform.position = new Vector3(990, 1.27f, 0);
        block.transform.localScale = new Vector3(1, 2, 1);
        Body(block, a.BlockLook, PlayAssets.BlockColliderSize, gravity: false);
        var top = w.Create("Top", block);
        // Child offsets are scaled by the block's height of 2, so 0.25 here is 0.5 in the world.
        // Top and Bottom therefore mark the centres of the two unit cubes that make up the
        // standing block.
        top.transform.localPosition = new Vector3(0, 0.25f, 0);
        var bottom = w.Create("Bottom", block);
        bottom.transform.localPosition = new Vector3(0, -0.25f, 0);
        var rollSound = block.AddComponent<AudioSource>();
        rollSound.clip = "roll";
        var blockBody = block.AddComponent<RollingBody>();
        blockBody.Left = left.transform;
        blockBody.Right = right.transform;
        blockBody.Top = top.transform;
        blockBody.Bottom = bottom.transform;
        blockBody.sound = rollSound;

        // Both cubes get the block's own rigs rather than a pair each, so moving a rig for one
        // body moves it for the others too.
        var cube0 = Cube(w, a, "DBlock", new Vector3(990, 1.27f, 0), left, right);
        var cube1 = Cube(w, a, "DBlock1", new Vector3(999, 1.27f, 0), left, right);

        var map = w.Create("Map");
        var parse = map.AddComponent<ParseMap>();
        var reset = map.AddComponent<FieldReset>();
        parse.FloorSquare = a.FloorSquare;
        parse.Map = map;
        parse.LightSwitch = a.LightSwitch;
        parse.HeavySwitch = a.HeavySwitch;
        parse.SplitSwitch = a.SplitSwitch;
        parse.HoleMaterial = a.Hole;
        parse.EmptyMaterial = a.Empty;
        parse.NormalMaterial = a.Normal;
        parse.FragileMaterial = a.Fragile;
        parse.ActivatedMaterial = a.Activated;
        parse.Block = block.transform;

        // Built only now because it needs the gate, all three bodies and the map. The component
        // lookups cannot come back empty, since Cube adds a RollingBody to whatever it returns.
        var settle = new RollSettle
        {
            Gate = gate,
            Block = blockBody,
            Cube0 = cube0.GetComponent<RollingBody>()!,
            Cube1 = cube1.GetComponent<RollingBody>()!,
            Map = map,
            MarkerTemplate = a.Index,
        };
        // The gate and the settle refer to each other. The gate was made first, so its side of the
        // link is closed here.
        gate.history = settle.History;
        foreach (var body in new[] { settle.Block, settle.Cube0, settle.Cube1 })
        {
            // The bodies were made before the settle existed, so each gets its reference here; a
            // new kind of rolling body has to join this loop.
            body.settle = settle;
        }

        parse.settle = settle;
        reset.settle = settle;
        globals.rollSettle = settle;

        // The toast starts hidden in two ways: its object is inactive and, further down, its text
        // component is disabled. Code that shows it has to undo both.
        var toast = UiKit.Text(w, canvas, "toast", "", UiKit.V(0.5f, 0), UiKit.V(0, 160), UiKit.V(900, 110), 52);
        toast.gameObject.SetActive(false);
        toast.gameObject.AddComponent<UiAbovePanels>();
        // a dark plate keeps the toast readable over white tiles
        var plate = toast.gameObject.AddComponent<UiImage>();
        plate.color = new Color(0.06f, 0.08f, 0.15f, 0.88f);
        // The plate takes no clicks, so controls beneath it stay usable while a toast is up.
        plate.raycastTarget = false;
        // Globals is given the plate's starting colour, so the full opacity of 0.88 stays known
        // apart from the image itself.
        globals.toastPlate = plate.color;
        toast.enabled = false;
        globals.txt = toast;

        return new PlayRig
        {
            Camera = camera,
            Assets = a,
            Globals = globals,
            Map = map,
            Parse = parse,
            Block = block,
            Cube0 = cube0,
            Cube1 = cube1,
            Left = left,
            Right = right,
            Gate = gate,
            Settle = settle,
        };
    }

    /// <summary>Points the swipe's panel checks at the scene's level-complete and pause panels.</summary>
    public void WirePanels(GameObject? completed, GameObject? pause)
    {
        // Either panel may be null, for a scene that lacks it.
        Gate.levelCompletePanel = completed;
        Gate.pausePanel = pause;
    }

    /// <summary>
    /// Makes a pivot rig: a parent with four children at the bottom edges of a unit cube centred on
    /// it.
    /// </summary>
    private static GameObject Rig(World w, string name)
    {
        var rig = w.Create(name);
        rig.transform.position = new Vector3(990, 0.48f, 0);
        // midpoints of one cube's bottom edges: −x, +z, +x, −z
        var edges = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0), new Vector3(0, -0.5f, -0.5f) };
        for (var i = 0; i < edges.Length; i++)
        {
            // The array order fixes the names, so edge0 is the −x side and edge2 the +x side. With
            // the rig at (990, 0.48, 0), edge0 lies at (989.5, −0.02, 0). Reordering the array
            // would change which side a name stands for.
            w.Create("edge" + i, rig).transform.localPosition = edges[i];
        }

        return rig;
    }

    private static GameObject Cube(World w, PlayAssets a, string name, Vector3 at, GameObject left, GameObject right)
    {
        var cube = w.Create(name);
        // The cubes carry the same tag as the block, so a tag alone does not tell them apart;
        // isCube does.
        cube.tag = "Block";
        cube.transform.position = at;
        Body(cube, a.BlockLook, PlayAssets.CubeColliderSize, gravity: false);
        // both anchors at the centre: the rigs of a single cube sit on the cube itself
        var c0 = w.Create("Top", cube);
        var c1 = w.Create("Bottom", cube);
        var sound = cube.AddComponent<AudioSource>();
        sound.clip = "roll";
        var d = cube.AddComponent<RollingBody>();
        d.isCube = true;
        d.Left = left.transform;
        d.Right = right.transform;
        d.Top = c0.transform;
        d.Bottom = c1.transform;
        d.sound = sound;
        return cube;
    }

    /// <summary>
    /// Gives the block and the cubes their shared look and physics parts. The collider size is
    /// passed in because it differs between the block and a cube.
    /// </summary>
    private static void Body(GameObject go, Material look, Vector3 colliderSize, bool gravity)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.material = look;
        go.AddComponent<BoxCollider>().size = colliderSize;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        // With every axis frozen, the physics step does not push or turn the body; its movement
        // has to come from code that sets the transform.
        rb.constraints = RigidbodyConstraints.FreezeAll;
    }
}
