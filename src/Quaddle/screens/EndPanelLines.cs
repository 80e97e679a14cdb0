using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>
/// The lines under a level-complete panel's title: "At par!" above the moves line when the win matched par; without
/// it the moves line moves up into its place, so an over-par win shows no empty line.
/// </summary>
public static class EndPanelLines
{
    /// <summary>The moves line's place (from the panel's middle) under the par mark, and alone.</summary>
    public static readonly Vector2 CountUnderMark = new(0, 40);
    public static readonly Vector2 CountAlone = new(0, 80);

    public static void ShowParMark(GameObject panel, bool shown)
    {
        panel.FindChild("parMark")?.SetActive(shown);
        if (panel.FindChild("movesTxt")?.GetComponent<RectTransform>() is { } count)
        {
            count.anchoredPosition = shown ? CountUnderMark : CountAlone;
        }
    }
}
