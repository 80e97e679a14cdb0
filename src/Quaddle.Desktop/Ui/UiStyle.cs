/*
 * Builds the textures and fonts once, in the constructor, and hands them to the widget drawing
 * code until Dispose. The shapes are computed pixel by pixel as premultiplied white, so one
 * texture serves any tint passed at draw time. FillRounded stretches nine pieces of the Rounded
 * texture over a rectangle, or uses the White pixel when no corner is left to round. Font files
 * are located by FindFont, loaded into two font systems, and turned into sized fonts on demand by
 * Font, which caches them.
 */
using System.Diagnostics;
using FontStashSharp;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;

namespace Quaddle.Desktop.Ui;

/// <summary>
/// The game's own look: a readable sans-serif face found on the system (Myra's font when none is), rounded shapes
/// drawn from one generated nine-slice texture, and the colours of messages.
/// </summary>
internal sealed class UiStyle : IDisposable
{
    /// <summary>Refusals and errors shown to the player.</summary>
    public static readonly Quaddle.Engine.Rendering.Color Refusal = new(1, 0, 0, 100 / 255f);

    /// <summary>Success messages.</summary>
    public static readonly Quaddle.Engine.Rendering.Color Success = new(0, 1, 0, 100 / 255f);

    /// <summary>
    /// Corner size in the source texture, in pixels. The constructor and FillRounded must both use
    /// it, or the slices would cut through the curves.
    /// </summary>
    private const int CornerSource = 32;

    /// <summary>
    /// Set together with the bold system or not at all; when both are null, Font falls back to
    /// Myra's stylesheet.
    /// </summary>
    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    /// <summary>
    /// Keyed by whole pixel size and boldness. Nothing is evicted, but the clamp in Font limits the
    /// possible keys.
    /// </summary>
    private readonly Dictionary<(int, bool), SpriteFontBase> _fonts = new();

    public UiStyle(GraphicsDevice device, ILogger log)
    {
        // The side is 32 + 2 + 32 = 66 pixels: two corners and a two-pixel middle that can be
        // stretched.
        Rounded = MakeRoundedTexture(device, CornerSource * 2 + 2, CornerSource);
        // With the radius at half the side, the clamp range shrinks to the single point 32, so
        // distances are all taken from the centre and the result is a disc.
        Circle = MakeRoundedTexture(device, 64, 32);
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
        Padlock = MakePadlockTexture(device, 128);
        var regularPath = FindFont(false);
        // Without a bold file, both systems load the regular one, and bold text then looks like
        // regular text.
        var boldPath = FindFont(true) ?? regularPath;
        if (regularPath is not null)
        {
            _regular = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
            _regular.AddFont(File.ReadAllBytes(regularPath));
            _bold = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
            _bold.AddFont(File.ReadAllBytes(boldPath!));
            log.LogInformation("UI font {Font}", regularPath);
        }
        else
        {
            log.LogWarning("No system font found; using Myra's built-in font");
        }
    }

    public Texture2D Rounded { get; }

    public Texture2D Circle { get; }

    public Texture2D White { get; }

    /// <summary>Premultiplied white padlock on a clear square: the mark of a locked level.</summary>
    public Texture2D Padlock { get; }

    public SpriteFontBase Font(float pixels, bool isBold)
    {
        // Whole sizes let nearby requests share a cache entry: 13.6 and 14.4 both become 14.
        var size = Math.Clamp((int)MathF.Round(pixels), 6, 400);
        if (_fonts.TryGetValue((size, isBold), out var f))
        {
            return f;
        }

        // The fallback ignores both size and boldness, so text measured with it may not match the
        // requested pixels.
        f = (isBold ? _bold : _regular)?.GetFont(size) ?? Myra.DefaultAssets.DefaultStylesheet.Fonts.Values.First();
        _fonts[(size, isBold)] = f;
        return f;
    }

    /// <summary>A rounded rectangle with corner radius <paramref name="radius"/> pixels, tinted (premultiplied colour).</summary>
    public void FillRounded(RenderContext context, Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0)
        {
            return;
        }

        // Capped at half the shorter side so opposite corners can't overlap: radius 22 on a 100 by
        // 30 rectangle becomes 15.
        var rad = (int)MathF.Min(MathF.Round(radius), MathF.Min(r.Width, r.Height) / 2f);
        if (rad < 1)
        {
            context.Draw(White, r, null, color);
            return;
        }

        var t = Rounded;
        var c = CornerSource;
        var mid = t.Width - (2 * c);
        int x0 = r.Left, x1 = r.Left + rad, x2 = r.Right - rad, y0 = r.Top, y1 = r.Top + rad, y2 = r.Bottom - rad;
        // Each tuple is target start, target length, source start, source length. A width of 100
        // with radius 10 gives target columns of 10, 80 and 10, taken from source columns of 32, 2
        // and 32.
        var cols = new[] { (x0, rad, 0, c), (x1, x2 - x1, c, mid), (x2, rad, c + mid, c) };
        var rows = new[] { (y0, rad, 0, c), (y1, y2 - y1, c, mid), (y2, rad, c + mid, c) };
        foreach (var (dy, dh, sy, sh) in rows)
        {
            // The middle band vanishes when the two corners fill the whole height, as with height
            // 30 and radius 15.
            if (dh <= 0)
            {
                continue;
            }

            foreach (var (dx, dw, sx, sw) in cols)
            {
                if (dw > 0)
                {
                    context.Draw(t, new Rectangle(dx, dy, dw, dh), new Rectangle(sx, sy, sw, sh), color);
                }
            }
        }
    }

    /// <summary>
    /// Fonts handed out by the two systems must not be used after this. Myra's fallback font isn't
    /// owned here and is left alone.
    /// </summary>
    public void Dispose()
    {
        Rounded.Dispose();
        Circle.Dispose();
        White.Dispose();
        Padlock.Dispose();
        _regular?.Dispose();
        _bold?.Dispose();
    }

    /// <summary>Premultiplied white rounded square with antialiased corners.</summary>
    private static Texture2D MakeRoundedTexture(GraphicsDevice device, int size, int radius)
    {
        var data = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // distance outside the rounded shape, sampled at the pixel centre
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                // The clamped point is the nearest one in the inner square, so this is negative
                // inside the shape and positive outside. On a straight edge, the outermost pixel
                // centre gives 31.5 - 32 = -0.5.
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy))) - radius;
                // Turns distance into coverage over a one-pixel ramp: -0.5 or less is opaque, 0 is
                // half, 0.5 or more is clear.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                data[(y * size) + x] = new Color(a, a, a, a);
            }
        }

        var t = new Texture2D(device, size, size);
        t.SetData(data);
        return t;
    }

    /// <summary>A padlock drawn from its distance field (body, arched shackle, keyhole cut out), antialiased.</summary>
    private static Texture2D MakePadlockTexture(GraphicsDevice device, int size)
    {
        var data = new Color[size * size];
        // Signed distance to a box with corners rounded by r, negative inside. At the centre of
        // the padlock's body, dx is -0.25 and dy is -0.17, giving -0.17 - 0.07 = -0.24, the
        // distance to the nearest edge.
        static float Box(float px, float py, float x0, float y0, float x1, float y1, float r)
        {
            var dx = MathF.Abs(px - ((x0 + x1) / 2)) - (((x1 - x0) / 2) - r);
            var dy = MathF.Abs(py - ((y0 + y1) / 2)) - (((y1 - y0) / 2) - r);
            var ox = MathF.Max(dx, 0);
            var oy = MathF.Max(dy, 0);
            return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(dx, dy), 0) - r;
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // in units of the square's side, y down
                var px = (x + 0.5f) / size;
                var py = (y + 0.5f) / size;
                var body = Box(px, py, 0.18f, 0.44f, 0.82f, 0.92f, 0.07f);
                // the shackle: a ring around (0.5, 0.40) cut to its upper half, with straight legs down into the body
                var ringDistance = MathF.Abs(MathF.Sqrt(((px - 0.5f) * (px - 0.5f)) + ((py - 0.34f) * (py - 0.34f))) - 0.21f) - 0.055f;
                // The legs span the same x ranges as the ring's band (0.5 ± 0.155 to 0.5 ± 0.265),
                // so they join it without a step at y 0.34. They end at 0.5, below the body's top
                // at 0.44, which leaves no gap.
                var legs = MathF.Min(Box(px, py, 0.235f, 0.34f, 0.345f, 0.5f, 0), Box(px, py, 0.655f, 0.34f, 0.765f, 0.5f, 0));
                var shackle = py <= 0.34f ? ringDistance : legs;
                var keyhole = MathF.Min(MathF.Sqrt(((px - 0.5f) * (px - 0.5f)) + ((py - 0.62f) * (py - 0.62f))) - 0.065f, Box(px, py, 0.47f, 0.62f, 0.53f, 0.8f, 0));
                // The smaller distance joins two shapes, and the larger of one and a negated other
                // cuts the keyhole out. Multiplying by size converts to pixels, which the
                // one-pixel ramp below expects.
                var d = MathF.Max(MathF.Min(body, shackle), -keyhole) * size;
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                data[(y * size) + x] = new Color(a, a, a, a);
            }
        }

        var t = new Texture2D(device, size, size);
        t.SetData(data);
        return t;
    }

    /// <summary>The font shipped beside the executable (release builds), else a sans-serif TTF on this system: fontconfig's answer, then the usual DejaVu places.</summary>
    private static string? FindFont(bool isBold)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Fonts", isBold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (File.Exists(shipped))
        {
            return shipped;
        }

        var pattern = isBold ? "DejaVu Sans:style=Bold" : "DejaVu Sans";
        try
        {
            // Redirecting output requires UseShellExecute to be off. The argument list passes the
            // pattern as one argument despite its space.
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                // Reading to the end comes before waiting, because a child blocked on a full
                // output pipe would never exit.
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // fc-match answers with its closest match even when the wanted face is absent, so
                // the answer is checked: a .ttf that exists and, for bold, a path containing
                // "Bold". Otherwise the search goes on to the folders.
                if (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output)
                    && (!isBold || output.Contains("Bold", StringComparison.OrdinalIgnoreCase)))
                {
                    return output;
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig: try the usual places
        }

        var name = isBold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string[] folders =
        [
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/dejavu-sans-fonts",
            "/usr/local/share/fonts", "/Library/Fonts", @"C:\Windows\Fonts",
        ];
        // Only the folder itself is checked, not its subfolders; one that doesn't exist on this
        // platform simply yields no file.
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
