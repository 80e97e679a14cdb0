using System.Numerics;
using Quaddle.Engine.Scene;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Screens;

/// <summary>
/// After a crash, the main menu offers to open the folder holding its report, until the player answers (open or
/// close); the answer is kept so the same report is not offered again.
/// </summary>
public static class CrashNotice
{
    /// <summary>Settings key: the file name of the newest crash report the player answered.</summary>
    public const string AnsweredKey = "crashAnswered";

    public static GameObject? Build(World w, GameObject canvas)
    {
        if (w.Run.pendingCrashReport is not { } report)
        {
            return null;
        }

        var panel = Panel(w, canvas, "crashNotice", V(0.5f, 0.5f), Vector2.Zero, V(960, 620), PanelColor with { a = 1 });
        Text(w, panel, "message", "Quaddle stopped on an error last time.", V(0.5f, 1), V(0, -110), V(900, 100), 44).bold = true;
        Text(w, panel, "file", "Its report is " + Path.GetFileName(report) + " in the data folder.", V(0.5f, 0.5f), V(0, 30), V(880, 160), 38);
        Button(w, panel, "open", "Open folder", V(0.5f, 0), V(-220, 100), V(400, 130), () =>
        {
            Answer(panel, report);
            w.Run.openCrashFolder?.Invoke();
        });
        Button(w, panel, "close", "Close", V(0.5f, 0), V(220, 100), V(400, 130), () => Answer(panel, report), new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        return panel;
    }

    private static void Answer(GameObject panel, string report)
    {
        panel.World!.Run.Settings.SetString(AnsweredKey, Path.GetFileName(report));
        panel.World!.Run.pendingCrashReport = null;
        panel.SetActive(false);
    }
}
