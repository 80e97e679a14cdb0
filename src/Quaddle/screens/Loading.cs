using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Screens;

/// <summary>A spinner: 500° a second clockwise about its own z axis.</summary>
public sealed class Loading : Behaviour
{
    public override void Update() =>
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -500 * World.Time.deltaTime * MathF.PI / 180f) * transform.localRotation;
}
