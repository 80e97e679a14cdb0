namespace Quaddle.Engine.Scene;

/// <summary>Frame clock of a world. Scaled time drives waits and physics; a scale of 0 freezes both.</summary>
public sealed class GameTime
{
    private float _timeScaleValue = 1f;

    public float timeScale
    {
        get => _timeScaleValue;
        set => _timeScaleValue = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since the world began.</summary>
    public double time { get; internal set; }

    public float deltaTime { get; internal set; }

    public float unscaledDeltaTime { get; internal set; }

    public double unscaledTime { get; internal set; }

    public long frameCount { get; internal set; }

    /// <summary>Fixed physics step length.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
}
