using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Quaddle.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop.Ui;

/// <summary>
/// A one-line text field: the frame, and inside it the edited text on a strip that slides left as the caret moves
/// past the inside's right edge. The box on the strip is laid out as wide as its whole text, so it never scrolls
/// itself; what it draws, where a click puts the caret and where a drag selects to all agree with what is seen.
/// </summary>
internal sealed class FieldWidget : Panel
{
    /// <summary>Room between the frame and the text, on either side.</summary>
    public const int InsideMargin = 12;

    public FieldWidget(Look look, InputWidget box)
    {
        Look = look;
        Box = box;
        ClipToBounds = false;
        Widgets.Add(box);
        box.TextChanged += (_, _) => Fit();
        box.CursorPositionChanged += (_, _) => Fit();
    }

    public Look Look { get; }

    /// <summary>The text box that edits the field's text.</summary>
    public InputWidget Box { get; }

    /// <summary>How far the text is scrolled to the left, in pixels.</summary>
    public int Scroll { get; private set; }

    public string Placeholder { get; set; } = "";

    public SpriteFontBase? PlaceholderFont { get; set; }

    public XnaColor PlaceholderColor { get; set; } = new(120, 120, 130);

    /// <summary>The inside of the frame, where text is seen (local pixels).</summary>
    public Rectangle Inside
    {
        get
        {
            var r = ActualBounds;
            return new Rectangle(r.X + InsideMargin, r.Y, Math.Max(0, r.Width - (2 * InsideMargin)), r.Height);
        }
    }

    /// <summary>The caret's left edge on screen, in the field's local pixels.</summary>
    public int CaretX => Inside.X - Scroll + Box.CursorCoords.X;

    protected override void InternalArrange() => Fit();

    /// <summary>Lays the strip out again: the caret's place, the text's width or the field's size changed.</summary>
    public void Fit()
    {
        if (Box.Font is not { } font)
        {
            return;
        }

        var inside = Inside;
        var text = Box.Shown;
        var width = text.Length == 0 ? 0 : (int)MathF.Ceiling(font.MeasureString(text).X);
        var caretWidth = Box.CaretWidth;
        var lead = (int)(font.LineHeight * 0.9f);
        Scroll = FieldScroll.Follow(Scroll, Box.CursorCoords.X, width, caretWidth, inside.Width, lead);
        var line = font.LineHeight;
        var top = inside.Y + Math.Max(0, (inside.Height - line) / 2);
        // wider and taller than its text by some room, so the box itself never has anything to scroll
        Box.Arrange(new Rectangle(inside.X - Scroll, top, Math.Max(inside.Width, width + caretWidth) + inside.Width, line + 4));
    }

    /// <summary>
    /// A press on the frame off the text (above or below its line, or past its end): the field takes the keyboard and
    /// the caret goes to the nearest place. On the text itself the box has placed it already.
    /// </summary>
    public override void OnTouchDown()
    {
        base.OnTouchDown();
        if (!Box.Enabled || Desktop?.TouchPosition is not { } p)
        {
            return;
        }

        var x = ToLocal(p).X - (Inside.X - Scroll);
        var stops = Box.Stops();
        if (Box.IsTouchInside && x >= 0 && x < stops[^1])
        {
            return;
        }

        Desktop.FocusedKeyboardWidget = Box;
        Box.PlaceCaret(FieldScroll.NearestStop(stops, x));
    }

    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        var fill = Look.Fill ?? new XnaColor(250, 250, 252);
        var radius = Look.Radius(r);
        var border = Box.IsKeyboardFocused ? new XnaColor(250, 160, 50) : new XnaColor(90, 95, 120);
        Look.Style.FillRounded(context, r, radius, border);
        var inset = (int)MathF.Max(2, 3 * Look.Scale);
        Look.Style.FillRounded(context, new Rectangle(r.X + inset, r.Y + inset, r.Width - (2 * inset), r.Height - (2 * inset)), radius - inset, fill);
        var inside = Inside;
        if (string.IsNullOrEmpty(Box.Text) && !Box.IsKeyboardFocused && PlaceholderFont is not null)
        {
            var look = new Look(Look.Style) { Text = Placeholder, Font = PlaceholderFont, TextColor = PlaceholderColor, Align = TextAlign.Left };
            Paint.Text(context, look, inside);
        }

        // the text and caret are seen only inside the margin: the rest of the strip is scrolled out of view
        var before = context.Scissor;
        var clip = Rectangle.Intersect(before, context.Transform.Apply(inside));
        if (clip.Width > 0 && clip.Height > 0)
        {
            context.Scissor = clip;
            base.InternalRender(context);
            context.Scissor = before;
        }
    }
}

/// <summary>The text box of a <see cref="FieldWidget"/>: the editing, with the system clipboard.</summary>
internal sealed class InputWidget : TextBox
{
    public InputWidget()
    {
        Background = null;
        OverBackground = null;
        DisabledBackground = null;
        FocusedBackground = null;
        Border = null;
        BorderThickness = new Thickness(0);
        Padding = new Thickness(0);
        Margin = new Thickness(0);
        TextVerticalAlignment = VerticalAlignment.Top;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        // the field clips it to the frame's inside
        ClipToBounds = false;
    }

    /// <summary>The system clipboard: Ctrl+V and Shift+Insert paste from it, Ctrl+C and Ctrl+X copy to it.</summary>
    public Quaddle.Engine.Services.IClipboard? Clipboard { get; set; }

    /// <summary>The player changed the text other than by typing (a paste, a cut).</summary>
    public event Action<string>? EditedByPlayer;

    /// <summary>The text as drawn: a password's letters are stars.</summary>
    public string Shown => PasswordField ? new string('*', (Text ?? "").Length) : Text ?? "";

    /// <summary>The caret's width as the box draws it.</summary>
    public int CaretWidth => 1 + (Cursor?.Size.X ?? 0);

    /// <summary>The left edge of every caret place, from the start of the text: one more than there are letters.</summary>
    public List<int> Stops()
    {
        var shown = Shown;
        var stops = new List<int>(shown.Length + 1) { 0 };
        for (var i = 1; i <= shown.Length; i++)
        {
            stops.Add(Font is { } font ? (int)MathF.Round(font.MeasureString(shown[..i]).X) : 0);
        }

        return stops;
    }

    /// <summary>Puts the caret at <paramref name="index"/> with nothing selected (with Shift held, selects up to it).</summary>
    public void PlaceCaret(int index)
    {
        var n = (Text ?? "").Length;
        if (n == 0)
        {
            return;
        }

        // the box moves its selection's start only with its own keys: step onto the place from beside it
        index = Math.Clamp(index, 0, n);
        if (index < n)
        {
            CursorPosition = index + 1;
            base.OnKeyDown(Keys.Left);
        }
        else
        {
            CursorPosition = index - 1;
            base.OnKeyDown(Keys.Right);
        }
    }

    public override void OnKeyDown(Keys k)
    {
        var keys = Keyboard.GetState();
        var ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        var shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        if (Clipboard is null || !((ctrl && k is Keys.V or Keys.C or Keys.X) || (shift && k == Keys.Insert)))
        {
            base.OnKeyDown(k);
            return;
        }

        // the box's own clipboard would run a helper program; ours is the system's, through SDL
        var text = Text ?? "";
        var (from, to) = SelectStart != SelectEnd
            ? (Math.Clamp(Math.Min(SelectStart, SelectEnd), 0, text.Length), Math.Clamp(Math.Max(SelectStart, SelectEnd), 0, text.Length))
            : (Math.Clamp(CursorPosition, 0, text.Length), Math.Clamp(CursorPosition, 0, text.Length));
        if (k is Keys.V or Keys.Insert)
        {
            var pasted = PastedText.OneLine(Clipboard.GetText());
            if (!Readonly && pasted.Length > 0)
            {
                // in place of the selection, or at the caret; the game's field keeps its limit
                Edit(text[..from] + pasted + text[to..], from + pasted.Length);
            }

            return;
        }

        if (PasswordField || to <= from)
        {
            return;
        }

        Clipboard.SetText(text[from..to]);
        if (k == Keys.X && !Readonly)
        {
            Edit(text[..from] + text[to..], from);
        }
    }

    private void Edit(string text, int caret)
    {
        Text = text;
        CursorPosition = Math.Min(caret, text.Length);
        EditedByPlayer?.Invoke(text);
    }
}
