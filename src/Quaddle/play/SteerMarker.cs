using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The bobbing marker ("index") over the split cube that is steered. It follows that cube from the split on,
/// through its rolls and every pass of control, and goes away when the cubes join or leave play.
/// </summary>
public sealed class SteerMarker : Behaviour
{
    /// <summary>Height of the marker's lowest point and how far it bobs above it.</summary>
    public const float Height = 2f;
    public const float Bob = 0.5f;

    public MoveGate gate = null!;

    private float _clock;

    public override void Update()
    {
        if (gate.inControl is not { isCube: true } cube || cube.LeftPlay)
        {
            World.Destroy(gameObject);
            return;
        }

        _clock += World.Time.deltaTime;
        var p = cube.transform.position;
        // one leg up and one down a second, as the marker always bobbed; above a dropping cube it rides along
        var bob = Bob * 0.5f * (1 - MathF.Cos(_clock * MathF.PI * 2));
        transform.position = new Vector3(p.X, MathF.Max(p.Y - 0.5f, 0) + Height + bob, p.Z);
    }
}
