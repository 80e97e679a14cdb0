/*
 * Fills a world with a minimal scene: a 6 by 4 tile floor, one block, a camera and a canvas with a
 * title. Build does no work itself but returns a function that creates the objects when it is
 * called with a world.
 */
using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Scenes;

/// <summary>A stand-in scene (a few tiles, a block, a title) until the real scene is built.</summary>
internal static class PlaceholderScene
{
    /// <summary>
    /// The name appears only in the title; the orientation sets both the world and the canvas
    /// resolution.
    /// </summary>
    public static Action<World> Build(string name, ScreenOrientation orientation) => w =>
    {
        w.Orientation = orientation;
        var floor = new Material("Normal", new Color(0.85f, 0.87f, 0.92f));
        var blockMat = new Material("Block", new Color(0.9f, 0.45f, 0.2f));
        var map = w.Create("Map");
        for (var x = 0; x < 6; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                // Each tile is named after its cell, from (0, 0) to (5, 3), and all share one
                // material.
                var t = w.Create($"({x}, {z})", map);
                t.transform.position = new Vector3(x, 0, z);
                t.AddComponent<MeshRenderer>().material = floor;
                t.GetComponent<MeshRenderer>()!.mesh = MeshKind.Tile;
            }
        }

        var block = w.Create("Block");
        block.transform.position = new Vector3(2, 1, 1);
        block.transform.localScale = new Vector3(1, 2, 1);
        var r = block.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.material = blockMat;

        var cam = w.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(9, 10, 3);
        // Looks down at 45 degrees towards negative x. The up vector is perpendicular to the view:
        // (-1)(-1) + (-1)(1) + 0 = 0.
        cam.transform.rotation = Look.Rotation(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0));

        var canvas = w.Create("Canvas");
        // Swaps the two sides with the orientation; the 900-wide title fits either.
        canvas.AddComponent<Canvas>().referenceResolution = orientation == ScreenOrientation.Portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        canvas.AddComponent<RectTransform>().Stretch();
        var title = w.Create("title", canvas);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 160));
        title.AddComponent<UiText>().text = "Quaddle — " + name;
    };
}
