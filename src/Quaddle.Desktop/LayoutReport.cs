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
    /// <summary>
    /// The screen's size, the controls and the framed field. A scrolling list's controls are left out (the list
    /// clips them), unless <paramref name="shownInLists"/> asks for those that lie wholly inside their list's view.
    /// </summary>
    public static IEnumerable<string> Lines(World world, bool shownInLists = false)
    {
        var ui = world.Ui;
        var screen = ui.ScreenSize;
        var inv = CultureInfo.InvariantCulture;
        yield return string.Create(inv, $"layout: screen {screen.X:F0} {screen.Y:F0}");
        var elements = ui.ElementsInDrawOrder();
        var modal = ui.TopModal(elements);
        foreach (var e in elements)
        {
            if (!e.activeInHierarchy || !IsControl(e) || (modal is not null && !UiSystem.IsWithin(e, modal)))
            {
                continue;
            }

            var r = ui.GetScreenRect(e);
            if (r.width < 1 || r.height < 1 || (ScrollViewOf(e) is { } view && !(shownInLists && Within(r, ui.GetScreenRect(view)))))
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
            if (modal is not null && !UiSystem.IsWithin(e, modal) && !Ui.UiPresenter.FloatsOver(e, modal))
            {
                continue;
            }

            if (e.activeInHierarchy && e.GetComponent<UiText>() is { enabled: true, text.Length: > 0 } t)
            {
                // a password is shown as dots, and written so
                var shown = e.Parent?.GetComponent<UiInputField>() is { isPassword: true } field && field.textComponent == t ? new string('•', t.text.Length) : t.text;
                yield return "layout: text " + Path(e) + " " + shown.Replace("\n", "\\n", StringComparison.Ordinal);
            }
        }
    }

    private static bool IsControl(GameObject e) =>
        e.GetComponent<UiButton>() is not null || e.GetComponent<UiToggle>() is not null || e.GetComponent<UiSlider>() is not null || e.GetComponent<UiInputField>() is not null;

    private static bool Within(ScreenRect inner, ScreenRect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.x + inner.width <= outer.x + outer.width + 0.5f && inner.y + inner.height <= outer.y + outer.height + 0.5f;

    /// <summary>The scrolling list holding <paramref name="e"/>, or null: a list's entries may run past its edge, and the list clips them.</summary>
    private static GameObject? ScrollViewOf(GameObject e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiScrollView>() is not null)
            {
                return p;
            }
        }

        return null;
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
