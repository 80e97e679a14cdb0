using System.Globalization;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>A window test with cases on displays of its own: skipped, with the reason, where <see cref="OwnDisplayFactAttribute"/> is.</summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute() => Skip = new OwnDisplayFactAttribute().Skip;
}

/// <summary>
/// Typing a text longer than a field in the real window: the caret, found on screen as the one thing that blinks, stands
/// inside the field's margin with the letters before it in view, and Home, End and a click move it there too.
/// </summary>
public sealed class TextFieldWindowTests
{
    // longer than any of the fields at either size
    private const string Long = "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghij";

    public static TheoryData<string, string, string> Fields() => new()
    {
        { "find", "540x960", "findPanel/findInput/id" },
        { "find", "1280x720", "findPanel/findInput/id" },
        { "sign in", "540x960", "panel/name" },
        { "sign in", "1280x720", "panel/password" },
    };

    [OwnDisplayTheory]
    [MemberData(nameof(Fields))]
    public void A_long_text_scrolls_inside_the_field_and_the_caret_stays_in_view(string panel, string size, string field)
    {
        string[] open = panel == "find" ? ["--panel", "find"] : ["--press", "ok", "--press", "loginBtn"];
        using var files = new GameProcess();
        using var game = WindowedGame.Start(files, [.. open, "--size", size]);
        var (width, height) = Size(size);
        Area? shown = null;
        Assert.True(game.Until(g => (shown = Inside(g, field)) is { } a && g.Shot() is { } s && s.Width == width && s.Height == height && IsFieldFill(s, a)),
            $"the {panel} panel's field should show at {size}:\n{string.Join('\n', game.Report())}");
        var inside = shown!;
        var middle = (inside.Top + inside.Bottom) / 2;
        game.ClickAt((inside.Left + inside.Right) / 2, middle);
        game.Type(Long);

        // typed past the end: the caret at the right, the last letters just before it
        var caret = CaretColumn(game, inside);
        Assert.True(caret >= inside.Left && caret < inside.Right, $"after typing, the caret at x {caret} is not inside {inside}");
        Assert.True(caret > inside.Right - 40, $"after typing, the caret at x {caret} should stand at the end, by the right side of {inside}");
        Assert.True(Ink(game, inside, caret - 16, caret - 1) > 0, "no letters just before the caret");

        game.Press("Home", settle: 100);
        caret = CaretColumn(game, inside);
        Assert.True(caret >= inside.Left && caret <= inside.Left + 3, $"after Home, the caret at x {caret} should be at the left side of {inside}");
        Assert.True(Ink(game, inside, caret + 2, caret + 16) > 0, "no letters just after the caret at the start");

        game.Press("End", settle: 100);
        caret = CaretColumn(game, inside);
        Assert.True(caret >= inside.Right - 40 && caret < inside.Right, $"after End, the caret at x {caret} should be back by the right side of {inside}");

        // a click a third of the way along, and one on the frame below the line: the caret goes where they land
        foreach (var y in new[] { middle, inside.Bottom - 3 })
        {
            var x = inside.Left + ((inside.Right - inside.Left) / 3);
            game.ClickAt(x, y);
            caret = CaretColumn(game, inside);
            Assert.True(Math.Abs(caret - x) <= 12, $"a click at x {x}, y {y} put the caret at x {caret}");
        }
    }

    private sealed record Area(int Left, int Top, int Right, int Bottom);

    /// <summary>Where the field's text is seen, as the running game reports it; null until it does.</summary>
    private static Area? Inside(WindowedGame game, string field)
    {
        var line = game.Report().Select(l => l.Trim().Split(' ')).FirstOrDefault(l => l.Length > 6 && l[1] == "input" && l[2] == field);
        if (line is null)
        {
            return null;
        }

        int I(int i) => int.Parse(line[i], CultureInfo.InvariantCulture);
        return new Area(I(3), I(4), I(5), I(6));
    }

    private static (int Width, int Height) Size(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The caret's left column on screen: it blinks, and nothing else in the field changes, so it is the first column
    /// of the frame (margin included) that differs between two pictures taken while it blinks.
    /// </summary>
    private static int CaretColumn(WindowedGame game, Area inside)
    {
        Thread.Sleep(300);
        var first = game.Shot() ?? throw new InvalidOperationException("no picture of the window");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(120);
            if (game.Shot() is not { } next)
            {
                continue;
            }

            for (var x = inside.Left - 14; x < inside.Right + 14; x++)
            {
                var rows = 0;
                for (var y = inside.Top; y < inside.Bottom; y++)
                {
                    var i = ((y * first.Width) + x) * 4;
                    if (Math.Abs(first.Data[i] - next.Data[i]) + Math.Abs(first.Data[i + 1] - next.Data[i + 1]) + Math.Abs(first.Data[i + 2] - next.Data[i + 2]) > 60)
                    {
                        rows++;
                    }
                }

                if (rows >= (inside.Bottom - inside.Top) / 4)
                {
                    return x;
                }
            }
        }

        Assert.Fail($"no caret blinks in the field's frame around {inside}");
        return -1;
    }

    /// <summary>Dark pixels of text between two columns, on the field's line.</summary>
    private static int Ink(WindowedGame game, Area inside, int x0, int x1)
    {
        var s = game.Shot() ?? throw new InvalidOperationException("no picture of the window");
        var n = 0;
        for (var y = inside.Top + 3; y < inside.Bottom - 3; y++)
        {
            for (var x = Math.Max(inside.Left, x0); x <= Math.Min(inside.Right - 1, x1); x++)
            {
                var i = ((y * s.Width) + x) * 4;
                if (s.Data[i] < 110 && s.Data[i + 1] < 110 && s.Data[i + 2] < 130)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The field's light inside is drawn (the panel is up).</summary>
    private static bool IsFieldFill(ImageResult s, Area inside)
    {
        var i = (((inside.Top + 4) * s.Width) + inside.Left + 4) * 4;
        return s.Data[i] > 200 && s.Data[i + 1] > 200 && s.Data[i + 2] > 200;
    }
}
