namespace Quaddle.Desktop.Tests;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, true, 1.0 / 60)]
    [InlineData(144, true, 1.0 / 144)]
    // a rate SDL reports wrongly stays within what a display can do
    [InlineData(0, true, 1.0 / 20)]
    [InlineData(1000, true, 1.0 / 500)]
    // in the background or minimised, a few frames a second whatever the display
    [InlineData(144, false, 1.0 / 5)]
    [InlineData(60, false, 1.0 / 5)]
    public void Frames_follow_the_display_in_front_and_drop_to_a_few_a_second_behind(int displayRate, bool inForeground, double seconds)
    {
        Assert.Equal(seconds, FramePacer.Interval(displayRate, inForeground), 9);
    }
}
