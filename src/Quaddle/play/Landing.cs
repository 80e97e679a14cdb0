using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

internal static class Landing
{
    /// <summary>
    /// Sets a body that has just come down on a tile exactly on the tile's top, at rest. A fast drop is first seen
    /// a little inside the tile; the rolls that follow freeze the height, so it has to be right from the start.
    /// </summary>
    public static void RestOn(GameObject body, GameObject tile)
    {
        var col = body.GetComponent<BoxCollider>();
        if (col is null)
        {
            return;
        }

        var half = col.size.Y * MathF.Abs(body.transform.lossyScale.Y) / 2;
        var p = body.transform.position;
        body.transform.position = new Vector3(p.X, tile.transform.position.Y + half, p.Z);
        if (body.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            // held at that height like after a roll; falls and breaks lift every constraint again
            rb.AddConstraint(RigidbodyConstraints.FreezePositionY);
        }
    }
}
