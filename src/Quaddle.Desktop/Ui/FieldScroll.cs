namespace Quaddle.Desktop.Ui;

/// <summary>
/// How far a one-line text field's text is scrolled to the left, in pixels: just enough that the caret, and a little
/// of the text on either side of it, stands inside the field.
/// </summary>
internal static class FieldScroll
{
    /// <summary>
    /// The scroll that keeps the caret in view, moving as little as it can from <paramref name="scroll"/>.
    /// </summary>
    /// <param name="scroll">The scroll shown so far.</param>
    /// <param name="caret">The caret's left edge, from the start of the text.</param>
    /// <param name="textWidth">The whole text's width.</param>
    /// <param name="caretWidth">The caret's width.</param>
    /// <param name="view">The width of the inside of the field, where text is seen.</param>
    /// <param name="lead">How much text beside the caret is kept in view where there is some (at most a third of the view).</param>
    public static int Follow(int scroll, int caret, int textWidth, int caretWidth, int view, int lead)
    {
        var end = Math.Max(textWidth, caret) + caretWidth;
        var most = Math.Max(0, end - view);
        if (most == 0)
        {
            return 0;
        }

        lead = Math.Clamp(lead, 0, Math.Max(0, (view - caretWidth) / 3));
        if (caret - lead < scroll)
        {
            scroll = caret - lead;
        }
        else if (caret + caretWidth + lead > scroll + view)
        {
            scroll = caret + caretWidth + lead - view;
        }

        return Math.Clamp(scroll, 0, most);
    }

    /// <summary>The caret place nearest to <paramref name="x"/> (from the start of the text), given every place's left edge in order.</summary>
    public static int NearestStop(IReadOnlyList<int> stops, int x)
    {
        var best = 0;
        for (var i = 1; i < stops.Count; i++)
        {
            if (Math.Abs(stops[i] - x) < Math.Abs(stops[best] - x))
            {
                best = i;
            }
        }

        return best;
    }
}
