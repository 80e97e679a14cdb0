using Quaddle.Engine.Services;

namespace Quaddle.Desktop;

/// <summary>Which scene a run starts in, and the level hand-over the play scene expects.</summary>
public static class StartScene
{
    public const string Default = "MainMenu";

    /// <summary>
    /// For --level N: stores N under "lvlToLoad" and the packaged level's text under "jslvl", as the level select
    /// does, and answers "Draft". A missing level file leaves the store alone. Otherwise the scene asked for, or the menu.
    /// </summary>
    public static string Prepare(ISettingsStore settings, PackagedFiles files, string? scene, int? level)
    {
        if (level is { } n)
        {
            var text = files.ReadText($"JsonMaps/lvl{n}.json");
            if (text is not null)
            {
                settings.SetInt(Globals.Keys.lvlToLoad, n);
                settings.SetString(Globals.Keys.jslvl, text);
                PlayContext.Current = PlayContext.BuiltIn(n);
            }

            return scene ?? Quaddle.Scenes.GameScenes.Draft;
        }

        return scene ?? Default;
    }
}
