using System.Diagnostics;

namespace Quaddle.Desktop;

/// <summary>
/// Holds frames to the display's rate where vertical sync is not honoured (a virtual display, some drivers), and to a
/// few frames a second while the window is in the background or minimised.
/// </summary>
internal sealed class FramePacer
{
    public const int UnknownRate = 60;
    public const int BackgroundRate = 5;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    /// <summary>Frames a second while the window has the focus.</summary>
    public int DisplayRate { get; set; } = UnknownRate;

    /// <summary>Seconds one frame should take.</summary>
    public static double Interval(int displayRate, bool inForeground) => 1.0 / (inForeground ? Math.Clamp(displayRate, 20, 500) : BackgroundRate);

    /// <summary>Sleeps until the next frame is due; a late frame starts the next interval from now (no catching up).</summary>
    public void Wait(bool inForeground)
    {
        var interval = Interval(DisplayRate, inForeground);
        var now = _clock.Elapsed.TotalSeconds;
        if (_next - now > interval)
        {
            // back from the background: the long wait no longer applies
            _next = now + interval;
        }

        while (true)
        {
            var left = _next - now;
            if (left <= 0)
            {
                break;
            }

            if (left > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0006));
            }
            else
            {
                Thread.Yield();
            }

            now = _clock.Elapsed.TotalSeconds;
        }

        _next = Math.Max(_next + interval, now);
    }
}
