using SkiaSharp;

namespace Quaddle.Server.Pages;

/// <summary>
/// A level drawn from above as the play camera shows it: rows run left to right, columns top to bottom, in the
/// play field's colours. Tiles with gaps, fragile tiles orange, the goal dark with a rim, the block standing on
/// the start, switch plates by kind with a line to each cell they link, linked tiles in the switched colour
/// (a dashed outline where the tile is missing until a switch raises it), a split switch's landing cells marked.
/// </summary>
internal static class LevelPicture
{
    /// <summary>The largest grid the rules publish; anything larger is not drawn, so work and memory stay bounded.</summary>
    public const int MaxSide = 64;

    // the play field's materials and sky (the game's PlayAssets and RenderSettings)
    public static readonly SKColor SkyTop = Rgb(0.16f, 0.2f, 0.36f);
    public static readonly SKColor SkyBottom = Rgb(0.04f, 0.05f, 0.1f);
    public static readonly SKColor Normal = Rgb(0.80f, 0.84f, 0.92f);
    public static readonly SKColor Fragile = Rgb(0.96f, 0.62f, 0.24f);
    public static readonly SKColor Hole = Rgb(0.06f, 0.06f, 0.1f);
    public static readonly SKColor Activated = Rgb(0.32f, 0.78f, 0.72f);
    public static readonly SKColor Block = Rgb(0.86f, 0.33f, 0.22f);
    public static readonly SKColor LightPlate = Rgb(0.62f, 0.66f, 0.76f);
    public static readonly SKColor HeavyPlate = Rgb(0.28f, 0.30f, 0.40f);
    public static readonly SKColor SplitPlate = Rgb(0.62f, 0.42f, 0.88f);

    /// <summary>Where the grid goes in a picture: cell size and the top-left corner, the grid centred with a margin of one cell.</summary>
    public readonly record struct Layout(float Cell, float Left, float Top)
    {
        /// <summary>The centre of cell (x, y) in the picture: x (the column) runs down, y (the row) to the right.</summary>
        public SKPoint Centre(int x, int y) => new(Left + ((y + 0.5f) * Cell), Top + ((x + 0.5f) * Cell));

        public SKRect CellRect(int x, int y, float inset) =>
            new(Left + (y * Cell) + inset, Top + (x * Cell) + inset, Left + ((y + 1) * Cell) - inset, Top + ((x + 1) * Cell) - inset);
    }

    public static bool CanDraw(Map level) => level.L is >= 1 and <= MaxSide && level.W is >= 1 and <= MaxSide;

    public static Layout LayoutOf(Map level, PictureSize size)
    {
        var (width, height) = size.Pixels();
        // one cell of margin around the grid, as the play field's passable ring
        var cell = MathF.Min(width / (level.W + 2f), height / (level.L + 2f));
        return new Layout(cell, (width - (cell * level.W)) / 2, (height - (cell * level.L)) / 2);
    }

    /// <summary>The PNG of a level, or null when its grid is outside what the rules allow.</summary>
    public static byte[]? Png(Map level, PictureSize size)
    {
        if (!CanDraw(level))
            return null;
        var (width, height) = size.Pixels();
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("no drawing surface");
        Draw(surface.Canvas, level, size);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static void Draw(SKCanvas canvas, Map level, PictureSize size)
    {
        var (width, height) = size.Pixels();
        var at = LayoutOf(level, size);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [SkyTop, SkyBottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, sky);
        }

        bool Inside(Coord c) => c.X >= 0 && c.X < level.L && c.Y >= 0 && c.Y < level.W;
        var empty = level.Empty.Where(Inside).ToHashSet();
        var fragile = level.Fragile.Where(Inside).ToHashSet();
        var linked = new HashSet<Coord>();
        foreach (var s in level.Switches)
            if (!s.Divide || s.Heavy)
                linked.UnionWith(s.LinkedSquares.Where(Inside));

        var gap = MathF.Max(at.Cell * 0.06f, 0.5f);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(at.Cell * 0.08f, 1f) };
        var radius = at.Cell * 0.12f;
        for (var x = 0; x < level.L; x++)
        {
            for (var y = 0; y < level.W; y++)
            {
                var c = new Coord(x, y);
                var rect = at.CellRect(x, y, gap);
                if (c == level.Hole)
                {
                    fill.Color = Hole;
                    canvas.DrawRoundRect(rect, radius, radius, fill);
                    outline.Color = Normal;
                    canvas.DrawRoundRect(Inset(rect, outline.StrokeWidth / 2), radius, radius, outline);
                    continue;
                }
                if (empty.Contains(c))
                {
                    if (linked.Contains(c))
                    {
                        // missing until a switch raises it
                        outline.Color = Activated;
                        using var dash = SKPathEffect.CreateDash([at.Cell * 0.16f, at.Cell * 0.1f], 0);
                        outline.PathEffect = dash;
                        canvas.DrawRoundRect(Inset(rect, outline.StrokeWidth / 2), radius, radius, outline);
                        outline.PathEffect = null;
                    }
                    continue;
                }
                fill.Color = linked.Contains(c) ? Activated : fragile.Contains(c) ? Fragile : Normal;
                canvas.DrawRoundRect(rect, radius, radius, fill);
            }
        }

        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(at.Cell * 0.05f, 1f), StrokeCap = SKStrokeCap.Round };
        foreach (var s in level.Switches)
        {
            if (!Inside(s.Pos))
                continue;
            var from = at.Centre(s.Pos.X, s.Pos.Y);
            line.Color = PlateColour(s).WithAlpha(150);
            var targets = s.Divide && !s.Heavy ? s.LinkedSquares.Take(2) : s.LinkedSquares;
            foreach (var t in targets.Where(Inside).Distinct())
            {
                // from the plate's edge to the linked cell's edge, so neither the plate nor the cell is covered
                var to = at.Centre(t.X, t.Y);
                var length = SKPoint.Distance(from, to);
                if (length < at.Cell * 0.9f)
                    continue;
                var along = new SKPoint((to.X - from.X) / length, (to.Y - from.Y) / length);
                var start = from + new SKPoint(along.X * at.Cell * 0.35f, along.Y * at.Cell * 0.35f);
                var end = to - new SKPoint(along.X * at.Cell * 0.4f, along.Y * at.Cell * 0.4f);
                canvas.DrawLine(start, end, line);
            }
        }

        foreach (var s in level.Switches)
            if (Inside(s.Pos))
                DrawPlate(canvas, s, at, fill);

        foreach (var s in level.Switches.Where(s => s.Divide && !s.Heavy))
        {
            fill.Color = SplitPlate;
            foreach (var t in s.LinkedSquares.Take(2).Where(Inside))
                canvas.DrawCircle(at.Centre(t.X, t.Y), at.Cell * 0.14f, fill);
        }

        if (Inside(level.StartPos))
        {
            // the block stands on its start: one cell seen from above, a little inside the tile
            var block = at.CellRect(level.StartPos.X, level.StartPos.Y, at.Cell * 0.2f);
            fill.Color = Block;
            canvas.DrawRoundRect(block, radius, radius, fill);
        }
    }

    private static void DrawPlate(SKCanvas canvas, SwitchStruct s, Layout at, SKPaint fill)
    {
        var centre = at.Centre(s.Pos.X, s.Pos.Y);
        fill.Color = PlateColour(s);
        var r = at.Cell * 0.3f;
        if (s.Heavy)
        {
            // the heavy plate's cross, turned 45° as on the field
            using var cross = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = fill.Color, StrokeWidth = at.Cell * 0.16f, StrokeCap = SKStrokeCap.Round };
            canvas.DrawLine(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r, cross);
            canvas.DrawLine(centre.X - r, centre.Y + r, centre.X + r, centre.Y - r, cross);
        }
        else if (s.Divide)
        {
            // the split plate, a diamond
            var half = r * 0.72f;
            canvas.Save();
            canvas.RotateDegrees(45, centre.X, centre.Y);
            canvas.DrawRect(centre.X - half, centre.Y - half, half * 2, half * 2, fill);
            canvas.Restore();
        }
        else
        {
            canvas.DrawCircle(centre, r, fill);
        }
    }

    private static SKColor PlateColour(SwitchStruct s) => s.Heavy ? HeavyPlate : s.Divide ? SplitPlate : LightPlate;

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    private static SKColor Rgb(float r, float g, float b) => new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));
}
