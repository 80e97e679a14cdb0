/*
 * Checks how a world finds, clones, destroys, starts, rotates and replaces game objects. Each test
 * builds its objects through a headless host, acts on the host's world and then looks at the
 * result. Destruction, scene loads and behaviour callbacks take effect only when a frame is run,
 * so where a test asserts, before or after the frame call, is part of what it checks. Linker is
 * the probe behaviour: its references show what cloning redirects, and its counters show which
 * callbacks ran.
 */
using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests.Scene;

public class SceneGraphTests
{
    /// <summary>
    /// Child and Self point inside the cloned object and Outside points beyond it, so one clone
    /// shows both the redirected and the kept kind of reference.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public GameObject? Child;
        public Transform? Self;
        public GameObject? Outside;
        public int Starts;
        public int Updates;

        public override void Start() => Starts++;

        public override void Update() => Updates++;
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var host = TestWorlds.Host(w =>
        {
            var map = w.Create("Map");
            var tile = w.Create("(3, 4)", map);
            tile.tag = "Floor";
            var hidden = w.Create("hidden", map);
            // An inactive object stays in the tree. The two world lookups below must miss it,
            // while FindIncludingInactive and the parent's FindChild must still reach it.
            hidden.SetActive(false);
        });
        var world = host.World;
        Assert.Equal("(3, 4)", world.Find("/Map/(3, 4)")!.name);
        Assert.Equal("(3, 4)", world.Find("(3, 4)")!.name);
        Assert.Equal("(3, 4)", world.FindWithTag("Floor")!.name);
        Assert.Null(world.Find("hidden"));
        Assert.Null(world.Find("/Map/hidden"));
        Assert.NotNull(world.FindIncludingInactive("hidden"));
        Assert.NotNull(world.Find("Map")!.FindChild("hidden"));
        // A path has to match at each step: here the last step is unknown, and on the next line
        // the first one is, although an object named (3, 4) does exist.
        Assert.Null(world.Find("/Map/(9, 9)"));
        Assert.Null(world.Find("/Nope/(3, 4)"));
    }

    [Fact]
    public void A_renamed_object_is_found_by_its_new_name_only()
    {
        var host = TestWorlds.Host(w => w.Create("FloorSquare"));
        // Looking the object up under its old name before the rename means a name index, if the
        // world keeps one, must drop that entry as well as add the new one.
        var go = host.World.Find("FloorSquare")!;
        go.name = "(0, 0)";
        Assert.Null(host.World.Find("FloorSquare"));
        Assert.Same(go, host.World.Find("(0, 0)"));
    }

    [Fact]
    public void A_clone_is_deep_and_its_references_point_into_the_copy()
    {
        GameObject template = null!, outside = null!;
        var host = TestWorlds.Host(w =>
        {
            outside = w.Create("outside");
        });
        // Built with new and not through the world, the template belongs to no world. That is why
        // its World is still null after cloning and why its behaviour gets no Start when the frame
        // runs.
        template = new GameObject("Tile") { tag = "Floor" };
        var child = new GameObject("marker");
        child.SetParent(template);
        var link = template.AddComponent<Linker>();
        link.Child = child;
        link.Self = template.transform;
        link.Outside = outside;
        template.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);

        var map = host.World.Create("Map");
        var copy = host.World.Clone(template, new Vector3(2, 5, 3), Quaternion.Identity, map);
        var copyLink = copy.GetComponent<Linker>()!;

        Assert.NotSame(template, copy);
        Assert.Equal("Floor", copy.tag);
        Assert.Same(copy.Children[0], copyLink.Child);
        Assert.Same(copy.transform, copyLink.Self);
        // Only references into the cloned tree are redirected. This object lies outside it, so the
        // copy shares it with the template.
        Assert.Same(outside, copyLink.Outside);
        Assert.Equal(new Vector3(1, 0.2f, 1), copy.GetComponent<BoxCollider>()!.size);
        Assert.Equal(new Vector3(2, 5, 3), copy.transform.position);
        Assert.Same(map, copy.Parent);
        Assert.Null(template.World);

        // Start is not called by Clone itself but during the next frame, so the counters are read
        // only after one.
        host.Frame();
        Assert.Equal(1, copyLink.Starts);
        Assert.Equal(0, link.Starts);
    }

    [Fact]
    public void Clones_made_one_after_another_each_point_into_their_own_copy_and_take_the_name_given()
    {
        var host = TestWorlds.Host(_ => { });
        var template = new GameObject("Tile");
        var child = new GameObject("marker");
        child.SetParent(template);
        template.AddComponent<Linker>().Child = child;
        var map = host.World.Create("Map");

        // Two clones of one template in a row show that the mapping from template objects to
        // copies starts afresh: a leftover entry would make b's link point at a's child.
        var a = host.World.Clone(template, Vector3.Zero, Quaternion.Identity, map, "(0, 0)");
        var b = host.World.Clone(template, Vector3.UnitX, Quaternion.Identity, map, "(1, 0)");

        Assert.Same(a.Children[0], a.GetComponent<Linker>()!.Child);
        Assert.Same(b.Children[0], b.GetComponent<Linker>()!.Child);
        Assert.Same(a, host.World.Find("(0, 0)"));
        Assert.Same(b, host.World.Find("/Map/(1, 0)"));
        // The template is in no world and both clones took the names passed in, so nothing answers
        // to the template's own name.
        Assert.Null(host.World.Find("Tile"));
        // the children came into the world with their parents
        Assert.Same(a.Children[0], host.World.Find("/Map/(0, 0)/marker"));
        Assert.Same(host.World, b.Children[0].World);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_children_stay_counted_until_then()
    {
        var host = TestWorlds.Host(w =>
        {
            var map = w.Create("Map");
            for (var i = 0; i < 3; i++)
            {
                w.Create($"t{i}", map);
            }
        });
        var map = host.World.Find("Map")!;
        // ToList takes a snapshot, so the loop does not depend on Destroy leaving the child list
        // alone while it is being walked.
        foreach (var c in map.Children.ToList())
        {
            host.World.Destroy(c);
        }

        Assert.Equal(3, map.transform.childCount);
        Assert.NotNull(host.World.Find("t0"));
        host.Frame();
        Assert.Equal(0, map.transform.childCount);
        Assert.Null(host.World.Find("t0"));
    }

    [Fact]
    public void Starts_run_once_before_updates_and_disabled_behaviours_get_no_update()
    {
        Linker a = null!, b = null!;
        var host = TestWorlds.Host(w =>
        {
            a = w.Create("a").AddComponent<Linker>();
            b = w.Create("b").AddComponent<Linker>();
        });
        b.enabled = false;
        host.RunFrames(3);
        // Three frames give three updates, so Start and the first Update fall in the same frame.
        // The disabled behaviour gets neither; its Start waits until it is enabled and a frame
        // runs.
        Assert.Equal((1, 3), (a.Starts, a.Updates));
        Assert.Equal((0, 0), (b.Starts, b.Updates));
        b.enabled = true;
        host.Frame();
        Assert.Equal((1, 1), (b.Starts, b.Updates));
    }

    [Fact]
    public void Rotating_about_a_bottom_edge_rolls_a_standing_block_onto_its_side()
    {
        var host = TestWorlds.Host(w => { });
        var block = host.World.Create("Block");
        block.transform.position = new Vector3(0, 1, 0);
        block.transform.localScale = new Vector3(1, 2, 1);
        // roll toward −x about the edge at (−0.5, 0, 0) along +z, in ten turns
        for (var i = 0; i < 10; i++)
        {
            // Ten turns of 9 degrees make 90. The centre starts at (0.5, 1) from the edge, a
            // quarter turn takes that to (−1, 0.5), and adding the edge at (−0.5, 0) gives (−1.5,
            // 0.5). The comparison uses three decimals because each turn can add float rounding.
            block.transform.RotateAround(new Vector3(-0.5f, 0, 0), Vector3.UnitZ, 9);
        }

        var p = block.transform.position;
        Assert.Equal(-1.5f, p.X, 3);
        Assert.Equal(0.5f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void A_scene_load_replaces_every_object_at_the_end_of_the_frame()
    {
        var scenes = new SceneRegistry();
        scenes.Register("A", w => w.Create("fromA"));
        scenes.Register("B", w => w.Create("fromB"));
        // This test makes its own host because TestWorlds.Host registers a single scene, and a
        // switch needs two.
        var host = new Quaddle.Engine.Hosting.HeadlessHost(scenes);
        host.Load("A");
        // The request only takes effect when the frame ends, so the objects of A must still be
        // found right after it. An unknown name, by contrast, throws at the call itself.
        host.World.LoadScene("B");
        Assert.NotNull(host.World.Find("fromA"));
        host.Frame();
        Assert.Null(host.World.Find("fromA"));
        Assert.NotNull(host.World.Find("fromB"));
        Assert.Equal("B", host.World.ActiveScene);
        Assert.Throws<ArgumentException>(() => host.World.LoadScene("Nope"));
    }
}
