namespace Quaddle.Play;

/// <summary>
/// How a field is brought in: its tiles sink from a random height between <paramref name="lowest"/> and
/// <paramref name="highest"/> in <paramref name="seconds"/>, then the block drops from its placing height onto the
/// start in <paramref name="dropSeconds"/>.
/// </summary>
public readonly record struct FieldArrival(float seconds, int lowest, int highest, float dropSeconds)
{
    /// <summary>The block is placed this far above where it stands on a tile (from height 3 down to about 1).</summary>
    public const float DropHeight = 1.92f;

    /// <summary>The downward speed the block is placed with so that gravity <paramref name="gravityY"/> lands it in <see cref="dropSeconds"/>.</summary>
    public float DropPush(float gravityY)
    {
        var t = dropSeconds;
        return t <= 0 ? 0 : MathF.Max(0, (DropHeight - (0.5f * MathF.Abs(gravityY) * t * t)) / t);
    }
}
