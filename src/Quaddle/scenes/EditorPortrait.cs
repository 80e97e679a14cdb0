using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>
/// The editor in a portrait window. The landscape panels stand beside the grid; a portrait window has no room beside
/// it, so there the cell and switch panels become one strip across the bottom, above the save control, and the grid
/// takes the whole width between the strip and the bar at the top. The strip's room is kept whether a panel shows or
/// not, so the cells never move under the player's finger when one opens.
/// </summary>
internal static class EditorPortrait
{
    /// <summary>The portrait canvas, in reference units: every edge-anchored place below is measured in it.</summary>
    public static readonly Vector2 Reference = new(1300, 1920);

    /// <summary>The strip's width and height, and how far above the window's bottom it starts (the save control is below it).</summary>
    public const float StripWidth = 1260;
    public const float StripHeight = 480;
    public const float StripBottom = 180;

    /// <summary>The room over the grid: the hint, Menu, the power counter and, while linking, the link bar.</summary>
    public const float TopBar = 400;

    // rows of the strip, from its top: a header, then three rows of controls
    private const float HeaderY = -55;
    private static readonly float[] RowY = { -165, -285, -405 };
    private const float HeaderHeight = 80;
    private const float RowHeight = 110;

    /// <summary>The least type size in the strip and the link bar: 12 px at 540 × 960, where the canvas is 1300 units wide.</summary>
    public const float LeastType = 30;

    // three controls to a row, or two, or one across the whole strip
    private static readonly float[] Thirds = { 220, 630, 1040 };
    private static readonly float[] Halves = { 322.5f, 937.5f };
    private const float Third = 400;
    private const float Half = 605;
    private const float Whole = 1220;

    public static void Apply(GameObject canvas, Camera camera)
    {
        canvas.GetComponent<Canvas>()!.tallReference = Reference;
        var tall = new Layout(canvas);

        tall.Place("editHint", V(0, 1), V(520, -70), V(1000, 110));
        // the link bar goes under the power counter in the top right corner
        tall.Place("linkBar", V(0.5f, 1), V(0, -330), V(StripWidth, 120));
        // the banner of test play takes the same row, below the power counter
        tall.Place("complete", V(0.5f, 1), V(0, -330), V(StripWidth, 100));
        // notices say what to tap next; they lie over the grid's top rows, where taps go through them
        tall.Place("errorDivide", V(0.5f, 1), V(0, -480), V(StripWidth, 140));
        tall.Place("switchLimit", V(0.5f, 1), V(0, -480), V(StripWidth, 140));
        // between the bottom corners' controls (Back to editing, Save and Switch cube)
        tall.Place("signedIn", V(0.5f, 0), V(0, 90), V(420, 100));

        CellStrip(tall);
        SwitchStrip(tall);
        foreach (var panel in new[] { "Panel", "SwitchPanel", "linkBar" })
        {
            tall.Readable(panel);
        }

        camera.tallInsets = ((0, 0, TopBar, StripBottom + StripHeight + 10), Reference);
    }

    private static void CellStrip(Layout tall)
    {
        Strip(tall, "Panel");
        tall.Cell("Panel/title", HeaderY, 210, 380, HeaderHeight);
        tall.Toggle("Panel/mul", HeaderY, 660, 480, HeaderHeight);

        // three columns straight under each other, so the D-pad goes up and down a column
        tall.Fill("Panel/Content");
        tall.Row("Panel/Content", 0, Thirds, Third, "normal", "fragile", "missing");
        tall.Row("Panel/Content", 1, Thirds, Third, "goal", "start", "close");
        tall.Row("Panel/Content", 2, Thirds, Third, "light", "heavy", "split");

        tall.Fill("Panel/ContentMultiple");
        tall.Cell("Panel/ContentMultiple/hint", RowY[0], 630, Whole, RowHeight);
        tall.Row("Panel/ContentMultiple", 1, Thirds, Third, "normal", "fragile", "missing");
        tall.Row("Panel/ContentMultiple", 2, new[] { 630f }, Half, "close");
    }

    private static void SwitchStrip(Layout tall)
    {
        Strip(tall, "SwitchPanel");
        tall.Cell("SwitchPanel/title", HeaderY, 210, 380, HeaderHeight);
        tall.Fill("SwitchPanel/actions");
        tall.Cell("SwitchPanel/actions/info", HeaderY, 830, 820, HeaderHeight);
        tall.Toggle("SwitchPanel/activate", RowY[0], Halves[0], Half, RowHeight);
        tall.Toggle("SwitchPanel/alternate", RowY[0], Halves[1], Half, RowHeight);
        tall.Toggle("SwitchPanel/once", RowY[1], Halves[0], Half, RowHeight);
        tall.Button("SwitchPanel/actions/remove", RowY[1], Halves[1], Half, RowHeight);
        tall.Cell("SwitchPanel/linkHelp", RowY[2], 630, Whole, RowHeight);
    }

    private static void Strip(Layout tall, string name) =>
        tall.Place(name, V(0.5f, 0), V(0, StripBottom + (StripHeight / 2)), V(StripWidth, StripHeight));

    /// <summary>Sets portrait places by path under the canvas; a path that names nothing is a mistake in this file.</summary>
    private sealed class Layout(GameObject canvas)
    {
        public void Place(string path, Vector2 anchor, Vector2 position, Vector2 size) =>
            Rect(path).tallPlace = (anchor, position, size);

        /// <summary>A holder that takes the whole strip, so its children are placed in the strip's own rows.</summary>
        public void Fill(string path) => Place(path, V(0.5f, 0.5f), Vector2.Zero, V(StripWidth, StripHeight));

        /// <summary>An element centred at x, y from the strip's top left corner.</summary>
        public void Cell(string path, float y, float x, float width, float height) =>
            Place(path, V(0, 1), V(x, y), V(width, height));

        /// <summary>A button; its label, made the button's size, follows it.</summary>
        public void Button(string path, float y, float x, float width, float height)
        {
            Cell(path, y, x, width, height);
            Place(path + "/label", V(0.5f, 0.5f), Vector2.Zero, V(width - 20, height));
        }

        /// <summary>A toggle; its label stays beside the box the toggle draws at its left.</summary>
        public void Toggle(string path, float y, float x, float width, float height)
        {
            Cell(path, y, x, width, height);
            Place(path + "/label", V(0, 0.5f), V((width / 2) + 40, 0), V(width - 90, height));
        }

        /// <summary>Buttons side by side in one of the strip's rows, at the given centres.</summary>
        public void Row(string parent, int row, float[] centres, float width, params string[] names)
        {
            for (var i = 0; i < names.Length; i++)
            {
                Button(parent + "/" + names[i], RowY[row], centres[i], width, RowHeight);
            }
        }

        /// <summary>Every text under the element at least <see cref="LeastType"/> in portrait; landscape keeps its sizes.</summary>
        public void Readable(string path)
        {
            foreach (var text in Texts(canvas.FindChild(path) ?? throw Missing(path)))
            {
                if (text.fontSize < LeastType)
                {
                    text.tallFontSize = LeastType;
                }
            }
        }

        private static IEnumerable<UiText> Texts(GameObject o) =>
            o.Children.SelectMany(Texts).Concat(o.GetComponent<UiText>() is { } t ? new[] { t } : Array.Empty<UiText>());

        private static InvalidOperationException Missing(string path) => new($"the editor has no element {path} to place in portrait");

        private RectTransform Rect(string path) =>
            canvas.FindChild(path)?.GetComponent<RectTransform>()
            ?? throw Missing(path);
    }
}
