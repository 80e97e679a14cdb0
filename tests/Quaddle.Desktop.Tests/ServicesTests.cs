/*
 * Exercises three desktop services without opening a window. PNG output is read back through a
 * separate decoder, the sounds are measured as raw samples, and links go to a shell script that
 * logs what it was given. The tests share no state.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Desktop.Audio;
using Quaddle.Desktop.Platform;
using Quaddle.Desktop.Rendering;
using Quaddle.Engine.Rendering;

namespace Quaddle.Desktop.Tests;

public sealed class ServicesTests
{
    [Fact]
    public void Png_round_trips_the_pixels_rows_from_the_top()
    {
        var pic = new Picture(3, 2);
        for (var i = 0; i < pic.Pixels.Length; i++)
        {
            // With 3 × 2 pixels of four bytes, the values run from 0 to 23 × 11 = 253 without
            // wrapping, so a swapped row or channel shows.
            pic.Pixels[i] = (byte)(i * 11);
        }

        using var ms = new MemoryStream();
        Png.Write(ms, pic);
        // Writing leaves the position at the end, where the decoder would find nothing to read.
        ms.Position = 0;
        var back = StbImageSharp.ImageResult.FromStream(ms, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(pic.Pixels, back.Data);
    }

    [Fact]
    public void The_four_sounds_exist_are_audible_and_do_not_clip()
    {
        var sounds = SynthAudio.Sounds().ToDictionary(s => s.Name, s => s.Samples);

        Assert.Equal(new[] { "fall", "goal", "roll", "switch" }, sounds.Keys.Order());
        foreach (var (name, samples) in sounds)
        {
            Assert.InRange(samples.Length, SynthAudio.SampleRate / 20, SynthAudio.SampleRate * 2);
            var peak = samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and <= 1f, $"{name} peaks at {peak}");
            Assert.Equal(samples.Length * 2, SynthAudio.ToPcm(samples).Length);
        }
    }

    [Fact]
    public void Links_reach_the_opener_as_one_argument_and_bad_ones_never_do()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("quaddle-open-").FullName;
        try
        {
            var log = Path.Combine(dir, "args");
            var script = Path.Combine(dir, "opener");
            // Logs the argument count and the first argument, appending so that a second launch
            // would add a line.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '{log}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var opener = new SystemUrlOpener(NullLogger.Instance, script);

            opener.Open("javascript:alert(1)");
            opener.Open("file:///etc/passwd");
            opener.Open("mailto:a@b.c?subject=Level%201&body=x;$(touch /tmp/pwned) `id`");

            // The script runs as a process of its own, so its line is polled for, up to 20
            // seconds.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // the shell makes the file before printf writes the line: wait for the whole line, not the file
            while (!(File.Exists(log) && File.ReadAllText(log).EndsWith('\n')) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            var lines = File.ReadAllLines(log);
            // Split at its spaces, the link would log "3|" and stop at "$(touch"; a launch for
            // either refused link would add a line.
            Assert.Equal(new[] { "1|mailto:a@b.c?subject=Level%201&body=x;$(touch /tmp/pwned) `id`" }, lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
