namespace Quaddle.Engine.Audio;

/// <summary>Sound output of the desktop; headless there is none.</summary>
public interface IAudioBackend
{
    void Play(string clip, float volume);

    void StopAll();
}

/// <summary>The world's audio: a global pause (the mute setting) and the backend that makes sound.</summary>
public sealed class AudioSystem
{
    public IAudioBackend? Backend { get; set; }

    /// <summary>While set, nothing is heard.</summary>
    public bool pause { get; set; }

    internal void Played(AudioSource source)
    {
        if (!pause && source.clip.Length > 0)
        {
            Backend?.Play(source.clip, source.volume);
        }
    }

    internal void StopAll() => Backend?.StopAll();
}
