using System.Globalization;
using System.Numerics;
using Quaddle.Engine.Scene;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Screens;

/// <summary>
/// After the settings file was found damaged, the main menu says so, names the file it was kept as and what was read
/// back from it, until the player answers (open the folder or OK).
/// </summary>
public static class SettingsNotice
{
    /// <summary>Settings key: the file name the damaged settings were kept as, until the player has read the notice.</summary>
    public const string KeptAsKey = "settingsKeptAs";

    /// <summary>Settings key: how many settings were read back from it.</summary>
    public const string ReadBackKey = "settingsReadBack";

    /// <summary>Settings key, in the same store: what was read back, for the notice's summary.</summary>
    public const string WhatKey = "settingsReadBackWhat";

    /// <summary>Notes a recovery the store reported, so the notice shows until answered, even across a quit.</summary>
    public static void Remember(GameRun run)
    {
        if (run.Settings.Recovery is not { } r)
        {
            return;
        }

        run.Settings.SetString(KeptAsKey, Path.GetFileName(r.KeptFile));
        run.Settings.SetInt(ReadBackKey, r.RecoveredKeys.Count);
        run.Settings.SetString(WhatKey, Summary(r.RecoveredKeys));
    }

    public static GameObject? Build(World w, GameObject canvas)
    {
        var settings = w.Run.Settings;
        var kept = settings.GetString(KeptAsKey);
        if (kept.Length == 0)
        {
            return null;
        }

        var count = settings.GetInt(ReadBackKey);
        var what = settings.GetString(WhatKey);
        var readBack = count == 0
            ? "Nothing could be read back from it: the game starts as new."
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} read back from it{2}.", count, count == 1 ? "setting was" : "settings were",
                what.Length > 0 ? ", " + what : "");

        var panel = Panel(w, canvas, "settingsNotice", V(0.5f, 0.5f), Vector2.Zero, V(960, 720), PanelColor with { a = 1 });
        Text(w, panel, "message", "Your settings file was damaged.", V(0.5f, 1), V(0, -100), V(900, 100), 44).bold = true;
        Text(w, panel, "file", "It is kept as " + kept + " in the data folder.", V(0.5f, 1), V(0, -240), V(880, 150), 36);
        Text(w, panel, "readBack", readBack, V(0.5f, 0.5f), V(0, -40), V(880, 150), 36);
        Button(w, panel, "open", "Open folder", V(0.5f, 0), V(-220, 100), V(400, 130), () =>
        {
            Answer(panel);
            w.Run.openCrashFolder?.Invoke();
        });
        Button(w, panel, "ok", "OK", V(0.5f, 0), V(220, 100), V(400, 130), () => Answer(panel), new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        return panel;
    }

    /// <summary>The parts of the game the read-back keys belong to, in words: "with your progress and My levels".</summary>
    private static string Summary(IReadOnlyList<string> keys)
    {
        var parts = new List<string>();
        if (keys.Contains(Globals.Keys.achievement))
        {
            parts.Add("your progress");
        }

        if (keys.Contains(Globals.Keys.localGames))
        {
            parts.Add("My levels");
        }

        if (keys.Any(k => k.StartsWith("window", StringComparison.Ordinal)))
        {
            parts.Add("the window sizes");
        }

        return parts.Count switch
        {
            0 => "",
            1 => "with " + parts[0],
            _ => "with " + string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1],
        };
    }

    private static void Answer(GameObject panel)
    {
        var settings = panel.World!.Run.Settings;
        settings.DeleteKey(KeptAsKey);
        settings.DeleteKey(ReadBackKey);
        settings.DeleteKey(WhatKey);
        panel.SetActive(false);
    }
}
