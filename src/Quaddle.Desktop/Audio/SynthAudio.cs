/*
 * Builds short mono clips from sine waves and noise, keeps them by name and plays them on request.
 * The constructor passes each generator's floats through ToPcm into a SoundEffect; if that fails
 * for want of a device, Silent is set and Play returns at once. Each Play starts a new instance
 * and keeps it in _playing until a later Play or StopAll disposes of it. The generators share one
 * pattern: time from the sample index, an envelope against that time, and a waveform scaled by it.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;
using Quaddle.Engine.Audio;

namespace Quaddle.Desktop.Audio;

/// <summary>
/// The game's four sounds, synthesised at start-up: a soft thud for a roll, a click-blip for a switch, a rising
/// chime for the goal and a falling whistle for a fall. Without an audio device it stays silent.
/// </summary>
internal sealed class SynthAudio : IAudioBackend, IDisposable
{
    public const int SampleRate = 22050;

    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Instances started by Play and owned here, so sounds can overlap, even of the same clip.
    /// </summary>
    private readonly List<SoundEffectInstance> _playing = new();
    private readonly ILogger _log;

    public SynthAudio(ILogger log)
    {
        this._log = log;
        try
        {
            // Sounds is a lazy iterator, so each clip is synthesised inside this try as the loop
            // reaches it.
            foreach (var (name, samples) in Sounds())
            {
                _clips[name] = new SoundEffect(ToPcm(samples), SampleRate, AudioChannels.Mono);
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            // All or nothing: a failure on a later clip drops the earlier ones too.
            _clips.Clear();
            Silent = true;
            log.LogWarning("No audio device: the game plays silently ({Reason})", e.GetType().Name);
        }
    }

    public bool Silent { get; }

    /// <summary>Set from the world each frame: the global mute.</summary>
    public bool Paused { get; set; }

    public void Play(string clip, float volume)
    {
        if (Silent || Paused || !_clips.TryGetValue(clip, out var effect))
        {
            return;
        }

        try
        {
            // Finished instances are swept out here, before a new one is made, so the list does
            // not grow with every sound played.
            _playing.RemoveAll(i =>
            {
                if (i.State == SoundState.Stopped)
                {
                    i.Dispose();
                    return true;
                }

                return false;
            });
            var instance = effect.CreateInstance();
            // SoundEffectInstance.Volume throws outside 0 to 1, and the catch below does not cover
            // that exception.
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            _playing.Add(instance);
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            _log.LogDebug("Sound {Clip} skipped: {Reason}", clip, e.Message);
        }
    }

    public void StopAll()
    {
        foreach (var i in _playing)
        {
            i.Stop();
            i.Dispose();
        }

        _playing.Clear();
    }

    public void Dispose()
    {
        // Instances go first, since they play from the effects disposed of next.
        StopAll();
        foreach (var c in _clips.Values)
        {
            c.Dispose();
        }
    }

    /// <summary>The four clips as samples in -1..1.</summary>
    internal static IEnumerable<(string Name, float[] Samples)> Sounds()
    {
        yield return ("roll", Roll());
        yield return ("switch", Switch());
        yield return ("goal", Goal());
        yield return ("fall", Fall());
    }

    internal static byte[] ToPcm(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast so that loud samples flatten instead of wrapping
            // round: 1.5 becomes 32767 and -1 becomes -32767.
            var v = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            // Low byte first, as 16-bit PCM expects: 0x1234 is stored as 34, 12.
            pcm[i * 2] = (byte)v;
            pcm[(i * 2) + 1] = (byte)(v >> 8);
        }

        return pcm;
    }

    /// <summary>
    /// Length in samples, cut to a whole number: 0.2 s gives 4410.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(SampleRate * seconds)];

    private static float[] Roll()
    {
        var s = Buffer(0.14f);
        // The fixed seed gives the same noise on every start.
        var rng = new Random(7);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 38f);
            // The pitch is the slope of the phase, 150 - 600t, so it sinks from 150 Hz to about 66
            // Hz at the end of the clip.
            var body = MathF.Sin(MathF.Tau * (150f - (300f * t)) * t);
            var grit = ((float)rng.NextDouble() * 2f) - 1f;
            // The noise carries a second decay on top of env, so it dies away first and leaves the
            // low tone.
            s[i] = env * ((0.7f * body) + (0.18f * grit * MathF.Exp(-t * 90f)));
        }

        return s;
    }

    private static float[] Switch()
    {
        var s = Buffer(0.2f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = t < 0.07f ? 880f : 1320f;
            // Time since the current tone began; restarting it at 0.07 s gives the second tone its
            // own attack and decay.
            var local = t < 0.07f ? t : t - 0.07f;
            // The Min factor rises from 0 to 1 in 2.5 ms, which softens the click of a sudden
            // start.
            var env = MathF.Exp(-local * 30f) * Math.Min(1f, local * 400f);
            s[i] = 0.45f * env * (MathF.Sin(MathF.Tau * f * t) + (0.3f * MathF.Sin(MathF.Tau * 2 * f * t)));
        }

        return s;
    }

    private static float[] Goal()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.1f;
        // The last note starts at 0.3 s of 0.85 s, so it has 0.55 s to ring out.
        var s = Buffer((step * notes.Length) + 0.45f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var local = t - (n * step);
                // This note has not begun; a negative time would make the exponential grow instead
                // of decay.
                if (local < 0)
                {
                    continue;
                }

                // Earlier notes still stand at about 0.41 when the next begins, so they overlap;
                // the last one decays more slowly.
                var env = MathF.Exp(-local * (n == notes.Length - 1 ? 4f : 9f)) * Math.Min(1f, local * 300f);
                v += env * (MathF.Sin(MathF.Tau * notes[n] * t) + (0.25f * MathF.Sin(MathF.Tau * 3 * notes[n] * t)));
            }

            // Leaves headroom for the overlap: when the last note starts the envelopes sum to
            // about 1.64, which with the overtone's 1.25 and this 0.28 stays under 0.58.
            s[i] = 0.28f * v;
        }

        return s;
    }

    private static float[] Fall()
    {
        var s = Buffer(0.7f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 620f * MathF.Pow(0.12f, t / 0.7f);
            // The phase is summed step by step because f changes with each sample; sin(2π·f·t)
            // with a moving f would sound at the wrong pitch. Here f falls from 620 Hz to about 74
            // Hz.
            phase += MathF.Tau * f / SampleRate;
            // Rises over the first 17 ms and falls in a straight line to zero at 0.7 s, the clip's
            // length; change the two together.
            var env = Math.Min(1f, t * 60f) * (1f - (t / 0.7f));
            var wobble = 1f + (0.25f * MathF.Sin(MathF.Tau * 9f * t));
            s[i] = 0.4f * env * wobble * MathF.Sin(phase);
        }

        return s;
    }
}
