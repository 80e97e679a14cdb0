namespace Quaddle.Engine.Routines;

/// <summary>What a timed routine yields to pause. Yielding null also waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new FrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits for scaled seconds; a time scale of 0 holds the routine.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class FrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}
