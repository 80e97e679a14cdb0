using Quaddle.Engine.Scene;
using Quaddle.Online;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>A level link handed to a game already running: the menu shows the level's find result, or why the link is not one.</summary>
public static class LevelLinkArrival
{
    /// <summary>
    /// Acts on <paramref name="link"/> in <paramref name="world"/> (on the main thread). On the menu it opens at once;
    /// from play the menu is loaded; the editor is not left (its work may be unsaved): the menu opens the level when
    /// the player next goes there.
    /// </summary>
    public static void Open(World world, string link)
    {
        var run = world.Run;
        var parsed = LevelLink.ParseGameLink(link);
        run.startFindId = parsed.Id;
        run.startLinkProblem = parsed.Id is null ? parsed.Problem : null;

        if (world.ActiveScene == GameScenes.MainMenu)
        {
            world.Find("Canvas")?.GetComponent<Buttons>()?.openPendingLink();
        }
        else if (world.ActiveScene == GameScenes.Create)
        {
            world.MainCamera?.gameObject.GetComponent<Globals>()?.showToast(
                parsed.Id is null ? "That link is not a level link." : "The linked level opens on the menu.", 3);
        }
        else
        {
            world.LoadScene(GameScenes.MainMenu);
        }
    }
}
