using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Scenes;

/// <summary>The play scene: one level's field, the block, and the panels around them.</summary>
public static class DraftScene
{
    public static void Build(World w)
    {
        w.Orientation = ScreenOrientation.Landscape;
        var assets = new PlayAssets();
        var canvas = UiKit.Canvas(w, new Vector2(1920, 1080));
        // in a portrait window the counters, title and panels keep a readable size over the narrow field
        canvas.GetComponent<Quaddle.Engine.UI.Canvas>()!.tallReference = new Vector2(1300, 1920);
        var rig = PlayRig.Build(w, assets, canvas);
        var hud = PlayHud.Build(w, canvas, rig);
        rig.WirePanels(hud.LevelCompleted, hud.Pause);
        // a portrait top row has no room for a named title between the counter and the controls: it goes under them
        if (canvas.FindChild("lvlTxt")?.GetComponent<Quaddle.Engine.UI.RectTransform>() is { } title)
        {
            title.tallPlace = (UiKit.V(0.5f, 1), UiKit.V(0, -300), UiKit.V(1240, 90));
        }
    }
}
