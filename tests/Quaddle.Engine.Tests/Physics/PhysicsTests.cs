/*
 * Runs small scenes of tiles and boxes through the headless host and checks which contacts are
 * reported and where bodies end up. The physics tests build a scene in the TestWorlds.Host
 * callback, keep its objects in captured locals, add a Recorder where contacts matter, then step
 * the host and read the recorded names. Recorders go on before the first step, so that the first
 * contact is not missed. The ray test needs no stepping: it projects a point with a camera turned
 * by LookRotation and casts a ray back through the result.
 */
using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests.Physics;

public class PhysicsTests
{
    [Fact]
    public void A_box_dropped_on_a_tile_begins_one_collision_and_comes_to_rest_on_it()
    {
        GameObject box = null!, tile = null!;
        var host = TestWorlds.Host(w =>
        {
            tile = TestWorlds.Tile(w, 0, 0, name: "tile");
            box = TestWorlds.Box(w, new Vector3(0, 3, 0), name: "box");
        });
        var onBox = box.AddComponent<Recorder>();
        var onTile = tile.AddComponent<Recorder>();

        host.RunSeconds(3);

        // Comparing the whole list also proves that the contact began only once: a bounce or a
        // contact reported again while resting would add a second "tile".
        Assert.Equal(new[] { "tile" }, onBox.Collisions);
        Assert.Equal(new[] { "box" }, onTile.Collisions);
        // Resting height is about 0.49, so the range leaves 0.04 for sinking in and 0.03 for
        // hovering.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
        Assert.InRange(MathF.Abs(box.transform.position.X), 0, 0.01f);
    }

    [Fact]
    public void A_lying_block_beside_a_trigger_does_not_enter_it_but_one_over_it_does()
    {
        GameObject block = null!, beside = null!, under = null!;
        var host = TestWorlds.Host(w =>
        {
            TestWorlds.Tile(w, 0, 0);
            TestWorlds.Tile(w, 1, 0);
            beside = TestWorlds.Tile(w, 0, 1, trigger: true, name: "beside");
            under = TestWorlds.Tile(w, 2, 0, trigger: true, name: "under");
            // lying along x over cells 0 and 1, its long side against cell (0, 1)
            block = TestWorlds.Box(w, new Vector3(0.5f, 0.5f, 0), new Vector3(1, 2, 1), "block");
            // The quarter turn lays the side of length 2 along x, so the block covers x from -0.5
            // to 1.5 and z from -0.5 to 0.5. Its long side then only touches the boundary of cell
            // (0, 1), which must not count as entering.
            block.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            // Y stays free so that gravity settles the block on the tiles, while the frozen axes
            // keep it from sliding or tipping into a trigger.
            block.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        });
        var onBeside = beside.AddComponent<Recorder>();
        var onUnder = under.AddComponent<Recorder>();

        host.RunSeconds(1);
        Assert.Empty(onBeside.Triggers);
        Assert.Empty(onUnder.Triggers);
        Assert.InRange(block.transform.position.Y, 0.45f, 0.52f);

        // roll it one cell on: now half of it is over the trigger
        block.transform.position = new Vector3(1.5f, 0.5f, 0);
        host.RunFrames(3);
        Assert.Equal(new[] { "block" }, onUnder.Triggers);
        Assert.Empty(onBeside.Triggers);
    }

    [Fact]
    public void A_block_lying_beside_a_solid_tile_begins_no_collision_with_it()
    {
        GameObject block = null!, beside = null!;
        var host = TestWorlds.Host(w =>
        {
            TestWorlds.Tile(w, 0, 0, name: "a");
            TestWorlds.Tile(w, 1, 0, name: "b");
            beside = TestWorlds.Tile(w, 2, 0, name: "beside");
            TestWorlds.Tile(w, 0, 1, name: "side");
            // The body is frozen and cannot fall into contact, so it starts at 0.48, 0.01 below
            // the exact resting height of 0.49. It covers x up to 1.5 and z up to 0.5, which puts
            // it flush against both "beside" and "side".
            block = TestWorlds.Box(w, new Vector3(0.5f, 0.48f, 0), new Vector3(1, 2, 1), "block");
            block.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            block.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeAll;
        });
        var rec = block.AddComponent<Recorder>();
        host.RunSeconds(1);
        // Sorted, because the order in which the two floor contacts begin does not matter here.
        Assert.Equal(new[] { "a", "b" }, rec.Collisions.Order());
    }

    [Fact]
    public void A_tile_turned_into_a_trigger_under_a_resting_body_reports_an_enter_and_lets_it_fall()
    {
        GameObject box = null!, tile = null!;
        var host = TestWorlds.Host(w =>
        {
            tile = TestWorlds.Tile(w, 0, 0, name: "tile");
            box = TestWorlds.Box(w, new Vector3(0, 0.6f, 0), name: "box");
        });
        var onTile = tile.AddComponent<Recorder>();
        host.RunSeconds(1);
        Assert.Empty(onTile.Triggers);

        var col = tile.GetComponent<BoxCollider>()!;
        col.isTrigger = true;
        // The taller collider reaches into the resting box, so the enter does not depend on a bare
        // touch at the surface.
        col.size += new Vector3(0, 1, 0);
        host.RunFrames(5);

        Assert.Equal(new[] { "box" }, onTile.Triggers);
        host.RunSeconds(1);
        // Well below the tile at y = 0, so the box has passed through the trigger and was not
        // merely pushed into it.
        Assert.True(box.transform.position.Y < -1, $"box should fall through, is at {box.transform.position.Y}");
    }

    [Fact]
    public void A_body_held_exactly_on_a_tile_enters_it_when_it_becomes_a_trigger()
    {
        GameObject box = null!, tile = null!;
        var host = TestWorlds.Host(w =>
        {
            tile = TestWorlds.Tile(w, 0, 0, name: "tile");
            // collider bottom exactly on the tile top, y frozen as after a roll
            box = TestWorlds.Box(w, new Vector3(0, 0.49f, 0), name: "box");
            box.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeAll;
        });
        var onTile = tile.AddComponent<Recorder>();
        // Lets the solid contact establish itself first; the later enter must then come from a
        // pair that was already touching.
        host.RunFrames(10);
        Assert.Empty(onTile.Triggers);
        // Only the flag changes: the body is frozen and the collider keeps its size, so neither
        // movement nor a deeper overlap can cause the enter.
        tile.GetComponent<BoxCollider>()!.isTrigger = true;
        host.RunFrames(3);
        Assert.Equal(new[] { "box" }, onTile.Triggers);
    }

    [Fact]
    public void Frozen_axes_hold_and_free_ones_move()
    {
        GameObject box = null!;
        var host = TestWorlds.Host(w => box = TestWorlds.Box(w, new Vector3(0, 10, 0)));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        // Velocity is given on both frozen axes and spin on all three, so the test fails if a
        // constraint only blocks forces and lets existing motion through.
        rb.velocity = new Vector3(5, 0, 5);
        rb.angularVelocity = new Vector3(3, 3, 3);

        host.RunSeconds(0.5);

        var p = box.transform.position;
        Assert.InRange(p.X, -0.001f, 0.001f);
        Assert.InRange(p.Z, -0.001f, 0.001f);
        // Free fall at 9.81 covers about 0.5 × 9.81 × 0.5² = 1.23 in half a second, to y near
        // 8.77, so 9.2 leaves room for the step size.
        Assert.True(p.Y < 9.2f, $"gravity should pull it down, y = {p.Y}");
        Assert.True(Quaternion.Dot(box.transform.rotation, Quaternion.Identity) > 0.9999f);

        // Frozen in mid-fall, while the body still has downward speed; that speed must not carry
        // it any further.
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var held = box.transform.position;
        host.RunSeconds(0.5);
        Assert.Equal(held.Y, box.transform.position.Y, 3);
    }

    [Fact]
    public void Gravity_off_keeps_a_body_in_place()
    {
        GameObject box = null!;
        var host = TestWorlds.Host(w => box = TestWorlds.Box(w, new Vector3(990, 1.27f, 0)));
        box.GetComponent<Rigidbody>()!.useGravity = false;
        host.RunSeconds(1);
        // With gravity on, one second of free fall would have taken it down by almost 5.
        Assert.Equal(1.27f, box.transform.position.Y, 3);
    }

    [Fact]
    public void Physics_callbacks_reach_disabled_behaviours()
    {
        GameObject box = null!;
        var host = TestWorlds.Host(w =>
        {
            TestWorlds.Tile(w, 0, 0, name: "tile");
            box = TestWorlds.Box(w, new Vector3(0, 2, 0));
        });
        var rec = box.AddComponent<Recorder>();
        // A disabled behaviour gets no Update, but contacts must still be delivered to it.
        rec.enabled = false;
        host.RunSeconds(2);
        Assert.Equal(new[] { "tile" }, rec.Collisions);
    }

    [Fact]
    public void A_teleport_onto_new_tiles_begins_new_collisions()
    {
        GameObject box = null!;
        var host = TestWorlds.Host(w =>
        {
            TestWorlds.Tile(w, 0, 0, name: "a");
            TestWorlds.Tile(w, 1, 0, name: "b");
            box = TestWorlds.Box(w, new Vector3(0, 0.6f, 0));
        });
        var rec = box.AddComponent<Recorder>();
        // Everything but Y is frozen: the box can settle on "a" but cannot drift onto "b" before
        // the teleport.
        box.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY;
        host.RunSeconds(1);
        Assert.Equal(new[] { "a" }, rec.Collisions);

        box.transform.position = new Vector3(1, 0.49f, 0);
        host.RunSeconds(0.5);
        // "a" is listed once, so the old contact was not begun again, and "b" was noticed although
        // the box never travelled there.
        Assert.Equal(new[] { "a", "b" }, rec.Collisions);
    }

    [Fact]
    public void A_ray_through_a_screen_point_finds_the_tile_under_it()
    {
        GameObject cam = null!;
        var host = TestWorlds.Host(w =>
        {
            for (var x = 0; x < 4; x++)
            {
                for (var z = 0; z < 4; z++)
                {
                    // The name carries the cell, so the ray's hit can be checked by name alone.
                    TestWorlds.Tile(w, x, z, name: $"({x}, {z})");
                }
            }

            cam = w.Create("cam");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(7, 10, 2);
            var s = MathF.Sqrt(0.5f);
            // Looks toward -x and 45° down, with an up vector at right angles to that.
            cam.transform.rotation = LookRotation(new Vector3(-s, -s, 0), new Vector3(-s, s, 0));
        });
        var camera = cam.GetComponent<Camera>()!;
        var screen = new Vector2(1920, 1080);
        var target = camera.WorldToScreenPoint(new Vector3(2, 0, 3), screen);

        // Goes from world to screen and back, so the two conversions must agree; an error in
        // either would lead the ray to another tile or past them all.
        var ray = camera.ScreenPointToRay(new Vector2(target.X, target.Y), screen);
        Assert.True(host.World.Physics.Raycast(ray.origin, ray.direction, out var hit));
        Assert.Equal("(2, 3)", hit.gameObject.name);
        // +z is to the right on screen for this camera
        Assert.True(camera.WorldToScreenPoint(new Vector3(2, 0, 3), screen).X > camera.WorldToScreenPoint(new Vector3(2, 0, 1), screen).X);
    }

    /// <summary>
    /// Gives the rotation that takes +Z to forward, +X to up × forward and +Y as near to up as it
    /// can. The rows of the matrix are those three axes, as System.Numerics multiplies row vectors.
    /// Up need not be perpendicular, since u is computed again from f and r, but it must not be
    /// parallel to forward: the cross product would be zero and normalising it gives NaN.
    /// </summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
