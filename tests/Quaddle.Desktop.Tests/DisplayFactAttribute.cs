namespace Quaddle.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where no display exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run the tests under xvfb-run).";
        }
    }
}
