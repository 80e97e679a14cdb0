/*
 * Runs the game once for each pair of screen and window size, and judges the layout from the text
 * it dumps on standard output, not from pixels. Lines starting with "layout: " are split into
 * words, and the first word tells the window size, a control or the field apart. Controls become
 * boxes that must stay inside the window and off each other. The level and editor screens must
 * also report a field.
 */
using System.Globalization;

namespace Quaddle.Desktop.Tests;

/// <summary>Every main screen at a portrait, a landscape and a very wide window: controls fit and keep apart, the field sits in the middle.</summary>
public sealed class WindowLayoutTests
{
    private sealed record Box(string Name, float X, float Y, float W, float H)
    {
        /// <summary>
        /// The shared area must be more than one unit wide and high. Boxes with X 0, W 100 and X
        /// 99, W 50 share 100 - 99 = 1, so they only touch.
        /// </summary>
        public bool Overlaps(Box o) => MathF.Min(X + W, o.X + o.W) - MathF.Max(X, o.X) > 1 && MathF.Min(Y + H, o.Y + o.H) - MathF.Max(Y, o.Y) > 1;
    }

    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        // the three shapes, and the smallest window the screens lay out in
        foreach (var size in new[] { "540x960", "1280x720", "1900x600", "480x640" })
        {
            foreach (var screen in new[] { "menu", "levelSelect", "level", "editor" })
            {
                data.Add(screen, size);
            }
        }

        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Screens))]
    public void Controls_lie_inside_the_window_apart_from_each_other_and_the_field_in_the_middle(string screen, string size)
    {
        string[] how = screen switch
        {
            // the first-run help panel is closed first, as a new player would
            "menu" => ["--press", "ok", "--frames", "40"],
            "levelSelect" => ["--press", "ok", "--press", "play", "--frames", "60"],
            "level" => ["--level", "1", "--frames", "200"],
            _ => ["--scene", "Create", "--frames", "60"],
        };
        using var game = new GameProcess();

        var (code, stdout, stderr) = game.Run([.. how, "--size", size, "--screenshot", game.Temp("shot.png"), "--dump-layout"]);

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("no button", stderr, StringComparison.Ordinal);
        var lines = stdout.Split('\n').Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)).Select(l => l[8..].Trim().Split(' ')).ToList();
        var screenSize = lines.Single(l => l[0] == "screen");
        var (width, height) = (F(screenSize[1]), F(screenSize[2]));
        // Whole floats print without decimals, so 540 and 960 give "540x960"; a fractional size
        // would fail here.
        Assert.Equal(size, $"{width}x{height}");
        var controls = lines.Where(l => l[0] == "control").Select(l => new Box(l[1], F(l[2]), F(l[3]), F(l[4]), F(l[5]))).ToList();
        Assert.NotEmpty(controls);

        foreach (var c in controls)
        {
            Assert.True(c.X >= -0.5f && c.Y >= -0.5f && c.X + c.W <= width + 0.5f && c.Y + c.H <= height + 0.5f, $"{c} leaves the {size} window");
        }

        // Skipping the first i + 1 boxes compares each pair once and no box with itself.
        var overlapping = controls.SelectMany((a, i) => controls.Skip(i + 1).Where(a.Overlaps).Select(b => $"{a.Name} and {b.Name}")).ToList();
        Assert.True(overlapping.Count == 0, "overlapping controls: " + string.Join("; ", overlapping));

        if (screen is "level" or "editor")
        {
            var f = lines.Single(l => l[0] == "field");
            var field = new Box("field", F(f[1]), F(f[2]), F(f[3]), F(f[4]));
            // In a 1280x720 window the field must lie within 64 to 1216 across and 36 to 684 down.
            Assert.True(field.X >= 0.05f * width && field.X + field.W <= 0.95f * width && field.Y >= 0.05f * height && field.Y + field.H <= 0.95f * height, $"{field} is not within the middle 90 % of {size}");
        }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
