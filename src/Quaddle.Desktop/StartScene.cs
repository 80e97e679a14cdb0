using Quaddle.Engine.Services;

namespace Quaddle.Desktop;

/// <summary>Which scene a run starts in, and the level hand-over the play scene expects.</summary>
public static class StartScene
{
    public const string Default = "MainMenu";

    /// <summary>
    /// For --level N: stores N under "lvlToLoad" and the packaged level's text under "jslvl", as the level select
    /// does, tells the play scene it plays built-in level N, and answers "Draft". A level the game does not have
    /// answers null and leaves the store alone. Otherwise the scene asked for, or the menu.
    /// </summary>
    public static string? Prepare(GameRun run, string? scene, int? level)
    {
        var settings = run.Settings;
        if (level is { } n)
        {
            var text = run.Files.ReadText(BuiltInLevels.FilePath(n));
            if (text is null)
            {
                return null;
            }

            settings.SetInt(Globals.Keys.lvlToLoad, n);
            settings.SetString(Globals.Keys.jslvl, text);
            run.Player.play = PlayContext.BuiltIn(n);
            return scene ?? Quaddle.Scenes.GameScenes.Draft;
        }

        if (scene == Quaddle.Scenes.GameScenes.Draft)
        {
            // straight into play: the stored built-in level, as the last run left it
            run.Player.play = PlayContext.BuiltIn(settings.GetInt(Globals.Keys.lvlToLoad, Globals.Absent.lvlToLoad));
        }

        return scene ?? Default;
    }
}
