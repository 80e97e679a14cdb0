using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;

namespace Quaddle.Desktop.Tests;

public sealed class WindowSizesTests
{
    [Fact]
    public void Each_orientation_keeps_its_own_size_within_what_the_screens_lay_out_in()
    {
        var store = new MemorySettingsStore();
        var sizes = new WindowSizes(store);
        Assert.Equal((540, 960), sizes.For(ScreenOrientation.Portrait));
        Assert.Equal((1280, 720), sizes.For(ScreenOrientation.Landscape));

        sizes.Remember(ScreenOrientation.Landscape, 1600, 900);
        sizes.Remember(ScreenOrientation.Portrait, 0, 0); // minimised: not a size to come back to
        var again = new WindowSizes(store);

        Assert.Equal((1600, 900), again.For(ScreenOrientation.Landscape));
        Assert.Equal((540, 960), again.For(ScreenOrientation.Portrait));
        // a remembered size larger than this display shrinks to it; a tiny one grows to the smallest layout
        Assert.Equal((1366, 768), again.For(ScreenOrientation.Landscape, (1366, 768)));
        store.SetInt("windowPortraitWidth", 100);
        Assert.Equal(WindowSizes.MinSide, again.For(ScreenOrientation.Portrait).Width);

        Assert.False(again.Fullscreen);
        again.Fullscreen = true;
        Assert.True(new WindowSizes(store).Fullscreen);
    }
}
