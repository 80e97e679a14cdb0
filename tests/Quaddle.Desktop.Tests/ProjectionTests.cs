/*
 * Checks that the matrices SceneRenderer builds send a world point to the same pixel as the engine
 * camera's WorldToScreenPoint, for centred, off-centre and orthographic lenses. The theories set
 * up a camera and a projection, then AssertSameMapping compares the two routes on fifty points.
 * Further tests pin down which world axes run right and up in the level view, and check the mesh
 * data: the winding against the stored normals, and the heights at which tiles, plates and boxes
 * lie.
 */
using Quaddle.Desktop.Rendering;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Scenes;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Quaddle.Desktop.Tests;

/// <summary>The renderer's view and projection put every point where the engine's camera says it is on screen.</summary>
public sealed class ProjectionTests
{
    public static TheoryData<float, float, float, float, float, float, float> Cameras => new()
    {
        // position, look direction, field of view
        { 9, 10, 3, -1, -1, 0, 60 },      // a level's camera: looks toward -x, pitched down
        { 0, 3, -8, 0, -0.3f, 1, 45 },
        { -4, 6, 5, 0.7f, -0.6f, -0.4f, 75 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Renderer_matches_the_engine_camera_mapping(float px, float py, float pz, float fx, float fy, float fz, float fov)
    {
        var world = new World();
        var go = world.Create("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        go.transform.position = new NVector3(px, py, pz);
        go.transform.rotation = Look.Rotation(new NVector3(fx, fy, fz), NVector3.UnitY);
        var size = new NVector2(1280, 720);
        // A plain XNA matrix serves as an independent reference before the renderer's own
        // projection is tried. It takes the vertical angle in radians, so 60 degrees becomes about
        // 1.047.
        var plain = XMatrix.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, size.X / size.Y, 0.1f, 500f);
        AssertSameMapping(cam, size, plain);
        AssertSameMapping(cam, size, SceneRenderer.Projection(cam.LensFor(size), 0.1f, 500f));

        // a framed field off to one side: an off-centre lens, for rays and points alike
        var t = go.transform;
        // The point lies 8 ahead, 3 to the right and 2 down, and is the centre of the framed box's
        // top face.
        var aside = t.position + (t.forward * 8) + (t.right * 3) - (t.up * 2);
        cam.framedField = new WorldBox(aside - new NVector3(2, 0.2f, 2), aside + new NVector3(2, 0, 2));
        var portrait = new NVector2(540, 960);
        // Guards the case itself: with a centred lens the checks below would only repeat the ones
        // above.
        Assert.NotEqual(NVector2.Zero, cam.LensFor(portrait).centre);
        AssertSameMapping(cam, portrait, SceneRenderer.Projection(cam.LensFor(portrait), 0.1f, 500f));
        var screen = cam.WorldToScreenPoint(aside, portrait);
        var ray = cam.ScreenPointToRay(new NVector2(screen.X, screen.Y), portrait);
        // The cross product of parallel vectors vanishes; for unit vectors its length is the sine
        // of the angle, so the ray may stray by about 0.06 degrees.
        Assert.True(NVector3.Cross(ray.direction, NVector3.Normalize(aside - t.position)).Length() < 1e-3f);
    }

    [Theory]
    [InlineData(140, 140, 4.4f)]
    [InlineData(1280, 720, 10f)]
    [InlineData(540, 960, 2.5f)]
    public void The_orthographic_projection_matches_the_engine_camera_mapping(int width, int height, float orthographicSize)
    {
        var world = new World();
        var go = world.Create("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = orthographicSize;
        go.transform.position = new NVector3(2, 20, 3);
        // Looking straight down rules out world Y as the up vector, so -X is up, as in the level
        // layout.
        go.transform.rotation = Look.Rotation(-NVector3.UnitY, -NVector3.UnitX);
        AssertSameMapping(cam, new NVector2(width, height), SceneRenderer.Orthographic(cam, width, height, 0.1f, 500f));
    }

    /// <summary>
    /// The size must be the one the projection was made for, since it also turns clip coordinates
    /// into pixels.
    /// </summary>
    private static void AssertSameMapping(Camera cam, NVector2 size, XMatrix proj)
    {
        var t = cam.transform;
        var view = SceneRenderer.ViewMatrix(t.position, t.right, t.up, t.forward);
        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            // Points lie 2 to 22 ahead, up to 4 to either side and up to 3 above or below. Staying
            // in front of the camera keeps W positive for the division.
            var p = t.position + (t.forward * (2 + (rng.NextSingle() * 20))) + (t.right * ((rng.NextSingle() * 8) - 4)) + (t.up * ((rng.NextSingle() * 6) - 3));
            var expected = cam.WorldToScreenPoint(p, size);
            // XNA multiplies row vectors from the left, so the view comes first in the product.
            var clip = XVector4.Transform(new XVector4(p.X, p.Y, p.Z, 1), view * proj);
            // Maps -1..1 to pixels: 0 on a width of 1280 gives 640. Y is not flipped, because the
            // engine's screen Y grows upwards too.
            var sx = ((clip.X / clip.W) + 1) * 0.5f * size.X;
            var sy = ((clip.Y / clip.W) + 1) * 0.5f * size.Y;
            Assert.Equal(expected.X, sx, 0.05f);
            Assert.Equal(expected.Y, sy, 0.05f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact]
    public void In_the_level_layout_plus_z_is_screen_right_and_minus_x_is_up()
    {
        var world = new World();
        var go = world.Create("cam");
        go.AddComponent<Camera>();
        go.transform.position = new NVector3(9, 10, 3);
        go.transform.rotation = Look.Rotation(new NVector3(-1, -1, 0), new NVector3(-1, 1, 0));
        var t = go.transform;
        var view = SceneRenderer.ViewMatrix(t.position, t.right, t.up, t.forward);
        // View space is enough here, as its X grows to the right and its Y upwards; each probe is
        // one unit from the centre along one world axis.
        var centre = XVector3.Transform(new XVector3(3, 0, 3), view);
        var right = XVector3.Transform(new XVector3(3, 0, 4), view);
        var up = XVector3.Transform(new XVector3(2, 0, 3), view);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);
    }

    [Theory]
    [InlineData(MeshKind.Tile)]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.LightPlate)]
    [InlineData(MeshKind.HeavyPlate)]
    [InlineData(MeshKind.SplitPlate)]
    [InlineData(MeshKind.Marker)]
    public void Every_face_of_a_mesh_is_wound_the_same_way_outwards(MeshKind kind)
    {
        var mesh = MeshLibrary.Get(kind);
        Assert.NotEmpty(mesh.Indices);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // For example a = (0,0,0), b = (0,0,1), c = (1,0,0) gives (0,1,0), a face looking up.
            // A triangle without area gives zero and fails the test below as well.
            var n = NVector3.Cross(b - a, c - a);
            // the stored normal (flat or smoothed) agrees with the winding
            Assert.True(NVector3.Dot(n, mesh.Normals[mesh.Indices[i]]) > 0, $"{kind}: triangle {i / 3} is wound inwards");
        }
    }

    [Fact]
    public void A_tile_top_lies_on_its_origin_plane_and_plates_sit_on_it()
    {
        // The last argument is the number of decimal places compared. The tile hangs below y = 0,
        // so a plate whose lowest point is 0 rests on its top.
        Assert.Equal(0f, MeshLibrary.Get(MeshKind.Tile).Positions.Max(p => p.Y), 4);
        Assert.Equal(-MeshLibrary.TileThickness, MeshLibrary.Get(MeshKind.Tile).Positions.Min(p => p.Y), 4);
        foreach (var plate in new[] { MeshKind.LightPlate, MeshKind.HeavyPlate, MeshKind.SplitPlate })
        {
            Assert.Equal(0f, MeshLibrary.Get(plate).Positions.Min(p => p.Y), 4);
        }

        // Unlike the tile, the box has its origin half a unit below its top and half a unit from
        // its side.
        var box = MeshLibrary.Get(MeshKind.Box).Positions;
        Assert.Equal(0.5f, box.Max(p => p.Y), 4);
        Assert.Equal(-0.5f, box.Min(p => p.X), 4);
    }
}
