using System.Numerics;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests;

/// <summary>Small worlds for engine tests: a host on virtual time and builders for boxes.</summary>
internal static class TestWorlds
{
    public static HeadlessHost Host(Action<World>? build = null)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Test", w => build?.Invoke(w));
        var host = new HeadlessHost(scenes);
        host.Load("Test");
        return host;
    }

    /// <summary>A floor slab whose top face is at y = 0 under the cell centre (x, z).</summary>
    public static GameObject Tile(World w, float x, float z, bool trigger = false, string name = "tile")
    {
        var go = w.Create(name);
        go.transform.position = new Vector3(x, 0, z);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(1, trigger ? 1.2f : 0.2f, 1);
        c.center = new Vector3(0, -0.1f, 0);
        c.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return go;
    }

    /// <summary>A dynamic box (a unit cube scaled by <paramref name="scale"/>), collider inset by 0.04.</summary>
    public static GameObject Box(World w, Vector3 position, Vector3? scale = null, string name = "box")
    {
        var go = w.Create(name);
        go.transform.position = position;
        go.transform.localScale = scale ?? Vector3.One;
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(0.96f, 0.98f, 0.96f);
        go.AddComponent<Rigidbody>();
        return go;
    }
}

/// <summary>Counts what physics tells an object.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Collisions { get; } = new();

    public List<string> Triggers { get; } = new();

    public override void OnCollisionEnter(Collision collision) => Collisions.Add(collision.gameObject.name);

    public override void OnTriggerEnter(Collider other) => Triggers.Add(other.gameObject.name);
}
