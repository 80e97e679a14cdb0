using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop.Ui;

/// <summary>The ring around the control the controller acts on: drawn over everything, never in the pointer's way.</summary>
internal sealed class FocusRing : Widget
{
    private static readonly XnaColor Outer = new(255, 214, 64);
    private static readonly XnaColor Inner = new(20, 20, 30);

    private readonly UiStyle _style;

    public FocusRing(UiStyle style)
    {
        this._style = style;
        Visible = false;
    }

    public override bool InputFallsThrough(Point localPos) => true;

    /// <summary>Shows the ring just outside a control's rectangle (pixels, origin top-left), or hides it.</summary>
    public void Show(Rectangle? around)
    {
        Visible = around is not null;
        if (around is not { } r)
        {
            return;
        }

        var t = Thickness(r);
        r.Inflate(t + 2, t + 2);
        HorizontalAlignment = HorizontalAlignment.Left;
        VerticalAlignment = VerticalAlignment.Top;
        Left = r.X;
        Top = r.Y;
        Width = r.Width;
        Height = r.Height;
    }

    private static int Thickness(Rectangle r) => Math.Clamp(Math.Min(r.Width, r.Height) / 18, 3, 8);

    public override void InternalRender(RenderContext context)
    {
        var r = ActualBounds;
        var t = Thickness(r);
        // a dark line inside the bright one keeps the ring visible on light and dark buttons alike
        Frame(context, r, t, Outer);
        var inner = r;
        inner.Inflate(-t, -t);
        Frame(context, inner, Math.Max(1, t / 2), Inner);
    }

    private void Frame(RenderContext context, Rectangle r, int t, XnaColor c)
    {
        context.Draw(_style.White, new Rectangle(r.X, r.Y, r.Width, t), null, c);
        context.Draw(_style.White, new Rectangle(r.X, r.Bottom - t, r.Width, t), null, c);
        context.Draw(_style.White, new Rectangle(r.X, r.Y, t, r.Height), null, c);
        context.Draw(_style.White, new Rectangle(r.Right - t, r.Y, t, r.Height), null, c);
    }
}
