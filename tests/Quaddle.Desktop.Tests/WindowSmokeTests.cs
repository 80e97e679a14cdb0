/*
 * Runs the built game as a child process and judges it from outside: by its exit code, by the
 * "probe:" lines it prints and by the pixels of the PNG files it writes. Each test owns one
 * GameProcess and looks at the exit code first, so a failed start shows the game's error text
 * instead of a missing picture. The level test also plays the same scene inside the test process,
 * through BlockOnScreen, to learn where the block must appear. Colours are compared loosely, by
 * hue, brightness or number of different colours, not pixel by pixel against a stored picture.
 */
using System.Numerics;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Services;
using Quaddle.Scenes;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>The real window under a (virtual) display: it starts, draws, reads clicks and renders off-screen.</summary>
public sealed class WindowSmokeTests
{
    [DisplayFact]
    public void The_game_starts_and_shows_the_main_menu()
    {
        using var game = new GameProcess();
        var png = game.Temp("menu.png");

        var (code, _, stderr) = game.Run(["--screenshot", png, "--frames", "30"]);

        Assert.True(code == 0, stderr);
        var image = GameProcess.ReadPng(png);
        // The portrait size WindowSizes gives from an empty settings store.
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 50, "the menu screenshot is nearly one colour");
    }

    [DisplayFact]
    public void A_level_screenshot_shows_the_block_colour_where_the_block_stands()
    {
        // long enough for a level to drop its block and let it settle
        const int frames = 200;
        using var game = new GameProcess();
        var png = game.Temp("draft.png");

        // the packaged first level when the build has it, else the diagnostic field with its block
        var packaged = File.Exists(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll())!, "JsonMaps", "lvl1.json"));
        // The same flag goes to BlockOnScreen below: both runs must load the same scene, or the
        // expected point means nothing.
        string[] scene = packaged ? ["--scene", "Draft", "--level", "1"] : ["--test-scene", "grid6"];
        var (code, _, stderr) = game.Run([.. scene, "--screenshot", png, "--frames", frames.ToString()]);
        Assert.True(code == 0, stderr);
        var image = GameProcess.ReadPng(png);
        Assert.True(DistinctColours(image) > 50, "the level screenshot is nearly one colour");

        // the same run headless, on the same fixed frame time, says where the block is and what colour it has
        var (point, colour) = BlockOnScreen(packaged, frames, new Vector2(image.Width, image.Height));
        var x = (int)point.X;
        // The camera counts y up from the bottom and image rows run down from the top: in a
        // picture 960 high, y 300 is row 659.
        var y = image.Height - 1 - (int)point.Y;
        var near = 0;
        // A square of 13 by 13 is 169 samples, of which more than 20 must match, so shading, an
        // edge or a small offset does not fail the test.
        for (var dy = -6; dy <= 6; dy++)
        {
            for (var dx = -6; dx <= 6; dx++)
            {
                // Clamping keeps the square inside the picture when the block stands near an edge;
                // border pixels are then counted more than once.
                var (r, g, b) = Pixel(image, Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1));
                if (SameHue(r, g, b, colour))
                {
                    near++;
                }
            }
        }

        Assert.True(near > 20, $"no pixels of the block's colour around ({x}, {y})");
    }

    [DisplayFact]
    public void An_offscreen_picture_shows_the_tile_colour()
    {
        using var game = new GameProcess();

        var (code, stdout, stderr) = game.Run(["--test-scene", "offscreen", "--screenshot", game.Temp("main.png"), "--frames", "10"]);

        Assert.True(code == 0, stderr);
        // Single throws unless exactly one such line was printed, so a missing probe and a
        // repeated one both fail.
        var line = stdout.Split('\n').Single(l => l.StartsWith("probe: offscreen", StringComparison.Ordinal));
        Assert.Contains("160x90 placeholder=False", line, StringComparison.Ordinal);
        // The path is everything after the five characters of "file=", so it may hold spaces but
        // must come last on the line.
        var file = line[(line.IndexOf("file=", StringComparison.Ordinal) + 5)..].Trim();
        // The game chose this file's place, not game.Temp, so the test deletes it itself, also
        // when an assertion fails.
        try
        {
            var image = GameProcess.ReadPng(file);
            var green = 0;
            for (var yy = 0; yy < image.Height; yy++)
            {
                for (var xx = 0; xx < image.Width; xx++)
                {
                    var (r, g, b) = Pixel(image, xx, yy);
                    if (SameHue(r, g, b, DiagnosticScenes.TileColor))
                    {
                        green++;
                    }
                }
            }

            // For 160 by 90 that is 14400 / 50 = 288, so at least 289 pixels must have the tile's
            // hue.
            Assert.True(green > image.Width * image.Height / 50, $"only {green} tile-coloured pixels");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [DisplayFact]
    public void A_thumbnail_of_a_built_in_level_is_a_real_picture_of_its_tiles()
    {
        using var game = new GameProcess();

        var (code, stdout, stderr) = game.Run(["--test-scene", "thumbnail", "--screenshot", game.Temp("main.png"), "--frames", "10"]);

        Assert.True(code == 0, stderr);
        var line = stdout.Split('\n').Single(l => l.StartsWith("probe: thumbnail", StringComparison.Ordinal));
        Assert.Contains("placeholder=False", line, StringComparison.Ordinal);
        var file = line[(line.IndexOf("file=", StringComparison.Ordinal) + 5)..].Trim();
        try
        {
            var image = GameProcess.ReadPng(file);
            var bright = 0;
            var dark = 0;
            for (var yy = 0; yy < image.Height; yy++)
            {
                for (var xx = 0; xx < image.Width; xx++)
                {
                    var (r, g, b) = Pixel(image, xx, yy);
                    // The weights add up to 1, so the result stays between 0 and 1. Values from
                    // 0.3 to 0.6 count as neither bright nor dark.
                    var luminance = (0.3 * r) + (0.59 * g) + (0.11 * b);
                    if (luminance > 0.6)
                    {
                        bright++;
                    }
                    else if (luminance < 0.3)
                    {
                        dark++;
                    }
                }
            }

            // light tiles on the dark ground around the field
            var all = image.Width * image.Height;
            // Both shares are needed: a picture filled with one shade can pass only one of the two
            // checks.
            Assert.True(bright > all / 20, $"only {bright} of {all} pixels look like tiles");
            Assert.True(dark > all / 20, $"only {dark} of {all} pixels look like the ground");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [DisplayFact]
    public void A_click_on_a_Myra_button_reaches_the_model_handler()
    {
        using var game = new GameProcess();

        var (code, stdout, stderr) = game.Run(["--test-scene", "click", "--screenshot", game.Temp("click.png"), "--frames", "30"]);

        Assert.True(code == 0, stderr);
        // The test sends no mouse input of its own; the scene it names has to bring about the
        // click and print this line.
        Assert.Contains("probe: clicked", stdout, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_controller_focus_is_drawn_as_a_ring_around_its_button()
    {
        using var game = new GameProcess();
        var png = game.Temp("focus.png");

        var (code, stdout, stderr) = game.Run(["--test-scene", "focus", "--screenshot", png, "--frames", "20"]);

        Assert.True(code == 0, stderr);
        var line = stdout.Split('\n').Single(l => l.StartsWith("probe: focus", StringComparison.Ordinal)).Trim();
        // Left, bottom, width and height in whole pixels. In a picture 960 high, "100 700 200 50"
        // gives left 100, right 300, top 210 and bottom 260.
        var n = line["probe: focus ".Length..].Split(' ').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var image = GameProcess.ReadPng(png);
        // the rect is bottom-up; the ring lies just outside it, bright yellow on each side
        int left = n[0], right = n[0] + n[2], top = image.Height - (n[1] + n[3]), bottom = image.Height - n[1];
        // The limit on blue keeps out white, which would pass the red and green limits.
        bool Yellow(int x, int y)
        {
            var (r, g, b) = Pixel(image, x, y);
            return r > 0.85f && g > 0.7f && b < 0.45f;
        }

        // Walks 1 to 10 pixels outwards and accepts any hit, so the ring's gap and thickness may
        // vary. Pixel checks no bounds, so the button must stand more than 10 pixels from the
        // picture's edges.
        bool RingNear(Func<int, (int X, int Y)> at) => Enumerable.Range(1, 10).Any(d => Yellow(at(d).X, at(d).Y));
        var midX = (left + right) / 2;
        var midY = (top + bottom) / 2;
        Assert.True(RingNear(d => (midX, top - d)), "ring above the button");
        Assert.True(RingNear(d => (midX, bottom + d)), "ring below the button");
        Assert.True(RingNear(d => (left - d, midY)), "ring left of the button");
        Assert.True(RingNear(d => (right + d, midY)), "ring right of the button");
        // Catches a highlight that fills the whole button instead of framing it.
        Assert.False(Yellow(midX, midY), "inside the button is not the ring");
    }

    /// <summary>
    /// A plain Fact, since this test needs no display: the variables are removed from the child's
    /// environment only.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_1()
    {
        using var game = new GameProcess();

        var (code, _, stderr) = game.Run(["--frames", "5"], psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("SDL_VIDEODRIVER");
        });

        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        // Lines of a .NET stack trace contain " at ", so this rules out an exception dump in place
        // of the message.
        Assert.DoesNotContain(" at ", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays the scene without a window, for as many frames as the screenshot run, and projects the
    /// block's position onto a screen of the picture's size. The position is read only after the
    /// frames have run, because the block first drops and settles. The returned y counts from the
    /// bottom.
    /// </summary>
    private static (Vector3 Screen, Color Colour) BlockOnScreen(bool packaged, int frames, Vector2 size)
    {
        var settings = new MemorySettingsStore();
        var files = new PackagedFiles(Path.GetDirectoryName(GameProcess.GameDll()));
        var log = new ErrorLogGuard();
        var run = new GameRun(settings, files, new OfflineHttpGet(), "test-device", new MemoryClipboard(), new RecordingUrlOpener(), new MainThreadQueue(), log);
        var registry = GameScenes.CreateRegistry();
        registry.Register(DesktopRunner.TestSceneName, w => DiagnosticScenes.Grid(w, 6, 6));
        var scene = packaged ? StartScene.Prepare(run, "Draft", 1)! : DesktopRunner.TestSceneName;
        var host = new HeadlessHost(registry, log);
        run.Attach(host.World);
        host.World.Ui.ScreenSize = size;
        host.Load(scene);
        host.RunFrames(frames);
        var block = host.World.Find("Block") ?? throw new InvalidOperationException("no block in the scene");
        var colour = block.GetComponent<MeshRenderer>()!.material!.color;
        var cam = host.World.MainCamera ?? throw new InvalidOperationException("no main camera");
        return (cam.WorldToScreenPoint(block.transform.position, size), colour);
    }

    /// <summary>
    /// Four bytes per pixel, row by row from the top: at width 540, pixel (2, 1) starts at byte
    /// (540 + 2) * 4 = 2168. Channels are scaled to 0..1 to compare with Color.
    /// </summary>
    private static (float R, float G, float B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f);
    }

    /// <summary>Lighting changes brightness, not hue: compare hue and a minimum of saturation.</summary>
    private static bool SameHue(float r, float g, float b, Color c)
    {
        var (h1, s1) = Hue(r, g, b);
        var (h2, _) = Hue(c.r, c.g, c.b);
        var d = MathF.Abs(h1 - h2);
        // Hue is a circle: 355 and 5 differ by 350 one way but 10 the other, which is within 14.
        // The saturation limit keeps out greys, whose hue of 0 would otherwise pass for red.
        return s1 > 0.35f && MathF.Min(d, 360 - d) < 14;
    }

    private static (float Hue, float Saturation) Hue(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        // Greys and black have no hue, and black would divide by zero below.
        if (d < 1e-5f)
        {
            return (0, 0);
        }

        // The strongest channel picks the third of the circle. The remainder keeps its sign in C#:
        // (1, 0, 0.5) gives -30, which becomes 330 on return.
        var h = max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * (((b - r) / d) + 2) : 60 * (((r - g) / d) + 4);
        return (h < 0 ? h + 360 : h, d / max);
    }

    /// <summary>
    /// Samples every seventh pixel; the step is a multiple of 4, so each sample starts at a red
    /// byte. Alpha is ignored.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 7)
        {
            set.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }

        return set.Count;
    }
}
