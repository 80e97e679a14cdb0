/*
 * Times a delegate run by run with Stopwatch, one after another, and gives the times back in
 * milliseconds in run order, ready for the percentile methods.
 */
using System.Diagnostics;

namespace Quaddle.Bench.Server;

/// <summary>Timing of repeated runs for the server and store figures: 30 unmeasured runs warm up, then each run is timed.</summary>
internal static class Timings
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. The rank is truncated: 10 values at 0.5
    /// give index 5, the upper of the middle two, and the clamp keeps 1.0 on the last value. The
    /// list must not be empty.
    /// </summary>
    public static double Percentile(List<double> values, double at)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * at))];
    }

    public static List<double> Sample(int count, Action run)
    {
        for (var i = 0; i < 30; i++)
            run();
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            run();
            times.Add(Ms(Stopwatch.GetTimestamp() - start));
        }
        return times;
    }

    public static async Task<List<double>> SampleAsync(int count, Func<Task> run)
    {
        for (var i = 0; i < 30; i++)
            await run();
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await run();
            times.Add(Ms(Stopwatch.GetTimestamp() - start));
        }
        return times;
    }
}
