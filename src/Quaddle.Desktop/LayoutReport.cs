using System.Globalization;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Desktop;

/// <summary>
/// What is on screen, as lines for the window tests: every control the player can reach (pixels, origin top-left)
/// and where the framed field lies.
/// </summary>
internal static class LayoutReport
{
    public static IEnumerable<string> Lines(World world)
    {
        var ui = world.Ui;
        var screen = ui.ScreenSize;
        var inv = CultureInfo.InvariantCulture;
        yield return string.Create(inv, $"layout: screen {screen.X:F0} {screen.Y:F0}");
        var elements = ui.ElementsInDrawOrder();
        var modal = ui.TopModal(elements);
        foreach (var e in elements)
        {
            if (!e.activeInHierarchy || !IsControl(e) || (modal is not null && !UiSystem.IsWithin(e, modal)) || InScrollView(e))
            {
                continue;
            }

            var r = ui.GetScreenRect(e);
            if (r.width < 1 || r.height < 1)
            {
                continue;
            }

            yield return string.Create(inv, $"layout: control {Path(e)} {r.x:F1} {screen.Y - r.y - r.height:F1} {r.width:F1} {r.height:F1}");
        }

        if (world.MainCamera is { framedField: { } box } cam)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in box.Corners())
            {
                var p = cam.WorldToScreenPoint(c, screen);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, screen.Y - p.Y);
                maxY = MathF.Max(maxY, screen.Y - p.Y);
            }

            yield return string.Create(inv, $"layout: field {minX:F1} {minY:F1} {maxX - minX:F1} {maxY - minY:F1}");
        }
    }

    /// <summary>Every text the player can see now, by its object's path, leaving out what an open dialog's backdrop covers; line breaks written as \n.</summary>
    public static IEnumerable<string> Texts(World world)
    {
        var elements = world.Ui.ElementsInDrawOrder();
        var modal = world.Ui.TopModal(elements);
        foreach (var e in elements)
        {
            if (modal is not null && !UiSystem.IsWithin(e, modal) && !Ui.UiPresenter.AbovePanels(e))
            {
                continue;
            }

            if (e.activeInHierarchy && e.GetComponent<UiText>() is { enabled: true, text.Length: > 0 } t)
            {
                yield return "layout: text " + Path(e) + " " + t.text.Replace("\n", "\\n", StringComparison.Ordinal);
            }
        }
    }

    private static bool IsControl(GameObject e) =>
        e.GetComponent<UiButton>() is not null || e.GetComponent<UiToggle>() is not null || e.GetComponent<UiSlider>() is not null || e.GetComponent<UiInputField>() is not null;

    /// <summary>Entries of a scrolling list may run past its edge: the list clips them.</summary>
    private static bool InScrollView(GameObject e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiScrollView>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    internal static string Path(GameObject e)
    {
        var parts = new List<string>();
        for (var p = e; p is not null && p.GetComponent<Canvas>() is null; p = p.Parent)
        {
            parts.Add(p.name.Replace(' ', '_'));
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
