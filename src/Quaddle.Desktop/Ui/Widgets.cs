using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Quaddle.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop.Ui;

/// <summary>What a widget needs to draw itself in the current frame.</summary>
internal sealed class Look
{
    public Look(UiStyle style) => Style = style;

    public UiStyle Style { get; }

    /// <summary>Pixels per reference unit for this element (canvas scale times the parents' scales).</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Fill colour (premultiplied), or null for none.</summary>
    public XnaColor? Fill { get; set; }

    /// <summary>
    /// Read by Background only when there is a fill and no picture.
    /// </summary>
    public bool Rounded { get; set; } = true;

    /// <summary>
    /// Takes precedence over the plain or rounded fill; Fill then acts as its tint.
    /// </summary>
    public Microsoft.Xna.Framework.Graphics.Texture2D? Picture { get; set; }

    public string Text { get; set; } = "";

    /// <summary>
    /// Without a font Paint.Text draws nothing, even if Text is set.
    /// </summary>
    public SpriteFontBase? Font { get; set; }

    public XnaColor TextColor { get; set; } = XnaColor.White;

    /// <summary>
    /// TopLeft starts at the top of the rectangle; the other alignments centre the block of lines
    /// vertically.
    /// </summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A picture drawn in code over the face (the level select's padlock), or none.</summary>
    public Icon Icon { get; set; }

    /// <summary>
    /// Grows with the scale but starts from at least 22 * 0.4 = 8.8 pixels, then is capped at 30%
    /// of the shorter side. A 200 by 60 rectangle at scale 1 gets min(22, 18) = 18.
    /// </summary>
    public float Radius(Rectangle r) => MathF.Min(22f * MathF.Max(Scale, 0.4f), MathF.Min(r.Width, r.Height) * 0.3f);
}

internal enum Icon
{
    None,
    Padlock,
}

internal static class Paint
{
    /// <summary>The icon of <paramref name="look"/>, centred in <paramref name="r"/> at about half its smaller side.</summary>
    public static void Icon(RenderContext context, Look look, Rectangle r, XnaColor color)
    {
        // Inside Paint the bare name Icon means this method, so the enum is reached through its
        // namespace.
        if (look.Icon != Ui.Icon.Padlock)
        {
            return;
        }

        // Truncated to whole pixels: a 100 by 60 rectangle gives 33.
        var s = (int)(MathF.Min(r.Width, r.Height) * 0.56f);
        context.Draw(look.Style.Padlock, new Rectangle(r.X + ((r.Width - s) / 2), r.Y + ((r.Height - s) / 2), s, s), null, color);
    }

    /// <summary>
    /// Multiplies the colour and leaves alpha alone. Capping each channel at alpha keeps the result
    /// valid as premultiplied even for a factor above 1. Opaque (250, 160, 50) at 0.85 becomes
    /// (212, 136, 42).
    /// </summary>
    public static XnaColor Shade(XnaColor c, float factor) =>
        new((byte)Math.Clamp(c.R * factor, 0, c.A), (byte)Math.Clamp(c.G * factor, 0, c.A), (byte)Math.Clamp(c.B * factor, 0, c.A), c.A);

    /// <summary>Moves a premultiplied colour toward white by <paramref name="t"/>.</summary>
    public static XnaColor Lighten(XnaColor c, float t) =>
        new((byte)(c.R + ((c.A - c.R) * t)), (byte)(c.G + ((c.A - c.G) * t)), (byte)(c.B + ((c.A - c.B) * t)), c.A);

    /// <summary>
    /// The weights add up to 1, so the grey cannot exceed alpha when the channels do not. (250,
    /// 160, 50) becomes 174.
    /// </summary>
    public static XnaColor Grey(XnaColor c)
    {
        var v = (byte)((c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f));
        return new XnaColor(v, v, v, c.A);
    }

    /// <summary>
    /// Chooses one of four outcomes in order: picture, nothing, flat rectangle, rounded shape. Must
    /// run before the text and children that belong on top.
    /// </summary>
    public static void Background(RenderContext context, Look look, Rectangle r)
    {
        if (look.Picture is { } tex)
        {
            // A white tint leaves the picture's own colours unchanged.
            context.Draw(tex, r, null, look.Fill ?? XnaColor.White);
            return;
        }

        if (look.Fill is not { } fill)
        {
            return;
        }

        if (!look.Rounded)
        {
            context.Draw(look.Style.White, r, null, fill);
            return;
        }

        var radius = look.Radius(r);
        // Only nearly opaque fills get the shadow, because it would show through a translucent
        // one. Rectangles 2000 pixels wide or more get none.
        if (fill.A > 230 && r.Width < 2000)
        {
            // a soft shadow under opaque panels lifts them off the field
            var off = (int)MathF.Max(2, 5 * look.Scale);
            look.Style.FillRounded(context, new Rectangle(r.X, r.Y + off, r.Width, r.Height), radius, new XnaColor(0, 0, 0, 70));
        }

        look.Style.FillRounded(context, r, radius, fill);
    }

    public static void Text(RenderContext context, Look look, Rectangle r)
    {
        // The end marker is removed before measuring, so it is neither drawn nor allowed to shift
        // the alignment.
        var text = look.Text.Replace(UiInputField.EndCharacter, "", StringComparison.Ordinal);
        if (text.Length == 0 || look.Font is not { } font || look.TextColor.A == 0)
        {
            return;
        }

        var lines = Wrap(font, text, r.Width);
        var lineHeight = font.LineHeight;
        var total = lineHeight * lines.Count;
        // light type gets a soft dark shadow, so it stays readable where white tiles pass behind it
        var c = look.TextColor;
        // Brightness is compared with alpha because the channels are premultiplied: white at half
        // alpha is about 128 per channel, well above 0.6 * 128, and still counts as light. Opaque
        // text gets a shadow alpha of 76.
        var shadow = c.A > 0 && (c.R + c.G + c.B) / 3f > 0.6f * c.A ? new XnaColor(0, 0, 0, (int)(c.A * 0.3f)) : (XnaColor?)null;
        var offset = MathF.Max(1, MathF.Round(lineHeight * 0.03f));
        // When the lines are taller than the rectangle the centred start is negative, and the text
        // overflows equally above and below.
        float y = look.Align == TextAlign.TopLeft ? r.Top : r.Top + ((r.Height - total) / 2f);
        foreach (var line in lines)
        {
            var w = font.MeasureString(line).X;
            float x = look.Align switch
            {
                TextAlign.Left or TextAlign.TopLeft => r.Left,
                TextAlign.Right => r.Right - w,
                _ => r.Left + ((r.Width - w) / 2f),
            };
            // The rim copies go down first so that the letters cover them. They use the same
            // rounding as the letters, which keeps the rim even on each side.
            if (shadow is { } sc)
            {
                // a dark rim around the letters and a drop below them
                foreach (var (dx, dy) in Rim)
                {
                    context.DrawString(font, line, new Vector2(MathF.Round(x) + (dx * offset), MathF.Round(y) + (dy * offset)), sc);
                }
            }

            // Rounding to whole pixels keeps glyph edges sharp; y itself stays unrounded between
            // lines.
            context.DrawString(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), look.TextColor);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Multiples of the shadow offset: one step to each of the four sides, and a longer one down
    /// and to the right.
    /// </summary>
    private static readonly (int, int)[] Rim = { (-1, 0), (1, 0), (0, -1), (0, 1), (1, 2) };

    /// <summary>
    /// Greedy wrapping: words join the line until the next would exceed the width. An empty
    /// paragraph still yields an empty line, so blank lines keep their height. Spaces at the start
    /// of a line are dropped, since an empty line takes the next word as it is.
    /// </summary>
    private static List<string> Wrap(SpriteFontBase font, string text, int width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length test keeps a word wider than the area on a line of its own, where it
                // overflows, instead of emitting an empty line first. A width of zero or less
                // turns wrapping off, leaving only the explicit line breaks.
                if (line.Length > 0 && width > 0 && font.MeasureString(candidate).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            result.Add(line);
        }

        return result;
    }
}

/// <summary>Text and images: drawn, never taking the pointer unless they block what lies below.</summary>
internal sealed class GraphicWidget : Widget
{
    public GraphicWidget(Look look) => Look = look;

    public Look Look { get; }

    /// <summary>A raycast target outside any control stops the pointer, as in the model's hit test.</summary>
    public bool Blocks { get; set; }

    public override bool InputFallsThrough(Point localPos) => !Blocks;

    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        Paint.Background(context, Look, r);
        Paint.Text(context, Look, r);
    }
}

/// <summary>
/// Myra's button supplies input and state, while the look is drawn here. The constructor clears
/// Myra's own brushes, which would otherwise paint over or around the custom shape.
/// </summary>
internal sealed class ButtonWidget : Button
{
    public ButtonWidget(Look look)
    {
        Look = look;
        Background = null;
        OverBackground = null;
        PressedBackground = null;
        DisabledBackground = null;
        FocusedBackground = null;
        Border = null;
        Padding = new Thickness(0);
    }

    public Look Look { get; }

    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        var baseColor = Look.Fill ?? new XnaColor(250, 160, 50);
        // The order sets the priority: disabled hides pressed, and pressed hides hover.
        if (!Enabled)
        {
            // Multiplying by a float scales alpha along with the channels, so the colour fades and
            // stays premultiplied.
            baseColor = Paint.Grey(baseColor) * 0.6f;
        }
        else if (IsPressed)
        {
            baseColor = Paint.Shade(baseColor, 0.85f);
        }
        else if (IsMouseInside)
        {
            baseColor = Paint.Lighten(baseColor, 0.12f);
        }

        // Background takes its tint from Look.Fill, so the state's colour is stored there. The
        // next render starts from that stored value, so Fill has to be set anew between frames for
        // the tint to be applied once. This path draws no lip, icon or Myra content.
        if (Look.Picture is not null)
        {
            Look.Fill = baseColor;
            Paint.Background(context, Look, r);
            Paint.Text(context, Look, r);
            return;
        }

        var radius = Look.Radius(r);
        // The height of the visible key edge, at least 2 pixels. At scale 1 and height 60 it is
        // min(6, 4.8), cut to 4.
        var lip = (int)MathF.Max(2, MathF.Min(6 * Look.Scale, r.Height * 0.08f));
        var pressed = IsPressed && Enabled;
        // The face is shorter than the button by the lip. Pressed, it moves down by the same
        // amount and covers the lip exactly, without leaving the bounds.
        var face = new Rectangle(r.X, r.Y + (pressed ? lip : 0), r.Width, r.Height - lip);
        // A fully transparent fill leaves just the text, icon and content, which still respond to
        // clicks.
        if (baseColor.A > 0)
        {
            // a darker lip under the face makes it read as a key that can be pressed
            Look.Style.FillRounded(context, new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), radius, Paint.Shade(baseColor, 0.62f));
            Look.Style.FillRounded(context, face, radius, baseColor);
            // The highlight covers the top 38% of the face, inset by about half the radius on each
            // side so that it stays clear of the corners.
            var gloss = new Rectangle(face.X + (int)(radius * 0.5f), face.Y + (int)MathF.Max(2, lip * 0.6f), face.Width - (int)radius, (int)(face.Height * 0.38f));
            Look.Style.FillRounded(context, gloss, radius * 0.7f, XnaColor.White * (0.11f * baseColor.A / 255f));
        }

        // Placed in the face rather than the full bounds, so the text and icon move with the key
        // when it is pressed.
        Paint.Text(context, Look, face);
        Paint.Icon(context, Look, face, Look.TextColor);
        base.InternalRender(context);
    }
}

internal sealed class ToggleWidget : ToggleButton
{
    public ToggleWidget(Look look)
    {
        Look = look;
        Background = null;
        OverBackground = null;
        PressedBackground = null;
        DisabledBackground = null;
        FocusedBackground = null;
        Border = null;
    }

    public Look Look { get; }

    /// <summary>
    /// Draws everything itself and does not call the base method, so content given to the toggle in
    /// Myra is not rendered by it.
    /// </summary>
    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        if (Look.Fill is { } fill)
        {
            Look.Style.FillRounded(context, r, Look.Radius(r), fill);
        }

        var side = (int)(MathF.Min(r.Width, r.Height) * 0.72f);
        // The vertical margin is used on the left as well. At 200 by 50 the side is 36 and the box
        // sits 7 pixels in from the left and top.
        var box = new Rectangle(r.X + ((r.Height - side) / 2), r.Y + ((r.Height - side) / 2), side, side);
        var on = IsToggled;
        var accent = new XnaColor(70, 200, 110);
        var boxColor = on ? accent : new XnaColor(245, 245, 250);
        if (!Enabled)
        {
            boxColor = Paint.Grey(boxColor) * 0.6f;
        }

        Look.Style.FillRounded(context, new Rectangle(box.X, box.Y + 2, box.Width, box.Height), side * 0.25f, new XnaColor(0, 0, 0, 60));
        Look.Style.FillRounded(context, box, side * 0.25f, boxColor);
        if (on)
        {
            // The tick is two strokes that share the point b, placed as fractions of the box so
            // that it scales with it.
            var t = MathF.Max(2, side * 0.12f);
            var a = new Vector2(box.X + (side * 0.24f), box.Y + (side * 0.52f));
            var b = new Vector2(box.X + (side * 0.43f), box.Y + (side * 0.72f));
            var c = new Vector2(box.X + (side * 0.78f), box.Y + (side * 0.3f));
            context.DrawLine(a, b, XnaColor.White, t);
            context.DrawLine(b, c, XnaColor.White, t);
        }
    }
}

/// <summary>A horizontal slider drawn as a rounded track, a filled part and a knob.</summary>
internal sealed class SliderWidget : Widget
{
    public SliderWidget(Look look) => Look = look;

    public Look Look { get; }

    /// <summary>0..1 along the track.</summary>
    public float Fraction { get; set; }

    /// <summary>Raised while the player drags, with the fraction under the pointer.</summary>
    public event Action<float>? Dragged;

    /// <summary>True from a press on the slider until the button is let go, wherever the pointer goes meanwhile.</summary>
    public bool Dragging { get; private set; }

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        // There is no touch position without a desktop. A press moves the value to the pointer at
        // once, before any movement.
        if (Desktop?.TouchPosition is { } p && Enabled)
        {
            Dragging = true;
            Report(p);
        }
    }

    /// <summary>
    /// Called every frame with the pointer: Myra reports moves only while the pointer stays over the widget, so the
    /// drag follows the pointer here, along the track and past its ends, until the button is released.
    /// </summary>
    public void Follow(Point pointer, bool held)
    {
        if (!Dragging)
        {
            return;
        }

        // Ends the drag without a report, so the last reported fraction stands. Being disabled or
        // hidden during a drag ends it too.
        if (!held || !Enabled || !Visible)
        {
            Dragging = false;
            return;
        }

        Report(pointer);
    }

    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        var trackH = Math.Max(4, (int)(r.Height * 0.28f));
        var track = new Rectangle(r.X, r.Y + ((r.Height - trackH) / 2), r.Width, trackH);
        var alpha = Enabled ? 1f : 0.5f;
        Look.Style.FillRounded(context, track, trackH / 2f, new XnaColor(30, 34, 50, 200) * alpha);
        // Fraction can be set to any value, so it is clamped for drawing. At 0 the width is 0 and
        // FillRounded draws nothing.
        var filled = new Rectangle(track.X, track.Y, (int)(track.Width * Math.Clamp(Fraction, 0, 1)), track.Height);
        Look.Style.FillRounded(context, filled, trackH / 2f, (Look.Fill ?? new XnaColor(250, 160, 50)) * alpha);
        var knob = (int)(r.Height * 0.85f);
        // The knob is centred on the fraction, so at either end half of it extends past the track:
        // 17 pixels for a height of 40.
        var kx = (int)(r.X + (r.Width * Math.Clamp(Fraction, 0, 1)) - (knob / 2f));
        var knobRect = new Rectangle(kx, r.Y + ((r.Height - knob) / 2), knob, knob);
        Look.Style.FillRounded(context, new Rectangle(knobRect.X, knobRect.Y + 2, knob, knob), knob / 2f, new XnaColor(0, 0, 0, 70));
        Look.Style.FillRounded(context, knobRect, knob / 2f, XnaColor.White * alpha);
    }

    private float? _lastReported;

    private void Report(Point p)
    {
        var local = ToLocal(p);
        var w = Math.Max(1, ActualBounds.Width);
        var f = Math.Clamp((local.X - ActualBounds.X) / (float)w, 0, 1);
        if (f != _lastReported)
        {
            _lastReported = f;
            Dragged?.Invoke(f);
        }
    }
}

internal sealed class InputWidget : TextBox
{
    public InputWidget(Look look)
    {
        Look = look;
        Background = null;
        OverBackground = null;
        DisabledBackground = null;
        FocusedBackground = null;
        Border = null;
        // centred by its padding (see CentreText), not by the alignment: the caret is drawn from the top and would
        // stand above a centred text
        TextVerticalAlignment = VerticalAlignment.Top;
        // the frame is drawn in the margin, so the box's own width (what it scrolls its text in) is the inside
        Margin = new Thickness(InsideMargin, 0, InsideMargin, 0);
        ClipToBounds = false;
    }

    /// <summary>Room between the frame and the text, on either side.</summary>
    public const int InsideMargin = 12;

    /// <summary>Pads the line of text to the middle of a box <paramref name="height"/> tall, caret and all.</summary>
    public void CentreText(int height)
    {
        var line = Font?.LineHeight ?? 0;
        var top = Math.Max(0, (height - line) / 2);
        var bottom = Math.Max(0, height - line - top);
        if (Padding.Top != top || Padding.Bottom != bottom)
        {
            Padding = new Thickness(0, top, 0, bottom);
        }
    }

    public Look Look { get; }

    public string Placeholder { get; set; } = "";

    public SpriteFontBase? PlaceholderFont { get; set; }

    public XnaColor PlaceholderColor { get; set; } = new(120, 120, 130);

    /// <summary>The system clipboard: Ctrl+V and Shift+Insert paste from it, Ctrl+C and Ctrl+X copy to it.</summary>
    public Quaddle.Engine.Services.IClipboard? Clipboard { get; set; }

    /// <summary>The player changed the text other than by typing (a paste, a cut).</summary>
    public event Action<string>? EditedByPlayer;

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

    public override void InternalRender(RenderContext context)
    {
        var inside = new Rectangle(ActualBounds.X, ActualBounds.Y - Padding.Top, ActualBounds.Width + Padding.Right, ActualBounds.Height + Padding.Top + Padding.Bottom);
        var r = new Rectangle(inside.X - InsideMargin, inside.Y, inside.Width + (2 * InsideMargin), inside.Height);
        var fill = Look.Fill ?? new XnaColor(250, 250, 252);
        var radius = Look.Radius(r);
        var border = IsKeyboardFocused ? new XnaColor(250, 160, 50) : new XnaColor(90, 95, 120);
        Look.Style.FillRounded(context, r, radius, border);
        var inset = (int)MathF.Max(2, 3 * Look.Scale);
        Look.Style.FillRounded(context, new Rectangle(r.X + inset, r.Y + inset, r.Width - (2 * inset), r.Height - (2 * inset)), radius - inset, fill);
        if (string.IsNullOrEmpty(Text) && !IsKeyboardFocused && PlaceholderFont is not null)
        {
            var look = new Look(Look.Style) { Text = Placeholder, Font = PlaceholderFont, TextColor = PlaceholderColor, Align = TextAlign.Left };
            Paint.Text(context, look, inside);
        }

        // text and caret stay inside the field's margin: a long text scrolls there, not under the border
        var before = context.Scissor;
        context.Scissor = Rectangle.Intersect(before, context.Transform.Apply(inside));
        base.InternalRender(context);
        context.Scissor = before;
    }
}

/// <summary>A clipping area whose children are the scroll view's descendants.</summary>
internal sealed class ScrollWidget : Panel
{
    public ScrollWidget(Look look)
    {
        Look = look;
        // Without clipping, children scrolled out of the area would be drawn over their
        // surroundings.
        ClipToBounds = true;
    }

    public Look Look { get; }

    public bool Blocks { get; set; }

    public override bool InputFallsThrough(Point localPos) => !Blocks;

    public override void InternalRender(RenderContext context)
    {
        Paint.Background(context, Look, ActualBounds);
        // The base method renders the children, so it has to follow the background.
        base.InternalRender(context);
    }
}
