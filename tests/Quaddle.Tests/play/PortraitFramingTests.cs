using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Play;

namespace Quaddle.Tests.Play;

/// <summary>A level in a portrait window is framed to the window's width, not shrunk to fit a landscape view.</summary>
public class PortraitFramingTests
{
    /// <summary>Where the L × W cells lie on screen: the left and right edges of their box, in pixels.</summary>
    private static (float Left, float Right) CellsAcross(PlayHarness game, Map m)
    {
        var cam = game.World.MainCamera!;
        var xs = ParseMap.FieldBox(m.L, m.W, rim: false).Corners().Select(c => cam.WorldToScreenPoint(c, game.World.Ui.ScreenSize).X).ToList();
        return (xs.Min(), xs.Max());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(45)]
    public void At_540_by_960_the_cells_take_at_least_85_percent_of_the_width_and_stay_inside(int level)
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(540, 960);
        var text = game.Run.getJsonMap(level);
        var m = LevelJson.DecodeMap(text)!;
        game.Play(text, builtInNumber: level);

        var (left, right) = CellsAcross(game, m);
        Assert.InRange(right - left, 0.85f * 540, 540);
        Assert.True(left >= 0 && right <= 540, $"{left}..{right} leaves the window");
    }

    [Fact]
    public void Turning_the_window_moves_the_camera_between_the_two_views_and_back()
    {
        var game = new PlayHarness();
        game.World.Ui.ScreenSize = new Vector2(1280, 720);
        var text = Levels.Flat(5, 12, Levels.C(1, 1), Levels.C(4, 10));
        game.Play(text);
        var cam = game.World.MainCamera!;
        Assert.Equal(ParseMap.CameraPosition(5, 12), cam.transform.position);
        Assert.Equal(ParseMap.FieldBox(5, 12, rim: true), cam.framedField);

        game.World.Ui.ScreenSize = new Vector2(540, 960);
        game.Host.Frame();
        Assert.Equal(FieldCamera.TallPose(5, 12).Position, cam.transform.position);
        Assert.Equal(ParseMap.FieldBox(5, 12, rim: false), cam.framedField);
        // rolls still go where the arrows point on screen: up is toward −x
        var near = cam.WorldToScreenPoint(new Vector3(4, 0, 6), game.World.Ui.ScreenSize);
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 6), game.World.Ui.ScreenSize);
        Assert.True(far.Y > near.Y);

        game.World.Ui.ScreenSize = new Vector2(1280, 720);
        game.Host.Frame();
        Assert.Equal(ParseMap.CameraPosition(5, 12), cam.transform.position);
        Assert.Equal(FieldFraming.Fill, cam.framedFill);
    }
}
