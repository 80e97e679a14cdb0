using Quaddle.Engine.Audio;

namespace Quaddle.Play;

internal static class Sounds
{
    /// <summary>Plays a behaviour's sound while its play flag is set, else stops it.</summary>
    public static void PlayOrStop(AudioSource? source, bool play)
    {
        if (source is null)
        {
            return;
        }

        if (play)
        {
            source.Play();
        }
        else
        {
            source.Stop();
        }
    }
}
