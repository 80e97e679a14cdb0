namespace Quaddle.Desktop.Tests;

/// <summary>A window test with cases: skipped, with the reason, where no display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run the tests under xvfb-run).";
        }
    }
}
