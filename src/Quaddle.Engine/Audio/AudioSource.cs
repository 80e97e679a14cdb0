using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Audio;

/// <summary>Plays one named clip. The desktop makes the sound; headless only the counts change.</summary>
public sealed class AudioSource : Component
{
    public string clip { get; set; } = "";

    public float volume { get; set; } = 1f;

    public bool isPlaying { get; internal set; }

    /// <summary>How often Play was called (tests read it).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        isPlaying = true;
        gameObject?.World?.Audio.Played(this);
    }

    public void Stop()
    {
        isPlaying = false;
    }

    protected internal override void ResetRuntimeState()
    {
        PlayCount = 0;
        isPlaying = false;
    }
}
