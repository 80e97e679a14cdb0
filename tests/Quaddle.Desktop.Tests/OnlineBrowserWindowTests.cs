/*
 * Runs the real game against a server with a few stored levels and checks the screenshot or the
 * printed layout. The first two tests go through Browser, which starts a server and a game for
 * each picture, and compare two pictures that should differ in one thing only: the titles, or one
 * level's map. The last test opens a level by its link at several window sizes and checks the
 * rectangles of the controls. Light and Differs decide what counts as text or as a change in a
 * pixel.
 */
using System.Globalization;
using Quaddle.Server.Hosting;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>The online levels panel in the real window, against a level server holding a few published levels.</summary>
public sealed class OnlineBrowserWindowTests
{
    private const string Map = """{"L":5,"W":3,"Empty":[{"Y":0,"X":4}],"Fragile":[{"Y":2,"X":2}],"Hole":{"Y":1,"X":3},"StartPos":{"Y":1,"X":0},"Switches":[]}""";

    /// <summary>
    /// Larger than Map in both L and W (15 and 5 against 5 and 3), so anything left over from
    /// drawing it would show around the small one.
    /// </summary>
    private const string WideMap = """{"L":15,"W":5,"Empty":[],"Fragile":[],"Hole":{"Y":0,"X":8},"StartPos":{"Y":3,"X":8},"Switches":[]}""";

    /// <summary>Screenshot of the panel opened at start, with the levels' titles as given (the same levels and counters either way).</summary>
    private static ImageResult Browser(string[] titles, string png) => Browser(titles, titles.Select(_ => Map).ToArray(), png).Picture;

    /// <summary>The same, each level with its own map; with the layout lines of the window.</summary>
    private static (ImageResult Picture, string[] Layout) Browser(string[] titles, string[] maps, string png)
    {
        using var game = new GameProcess();
        var serverDir = game.Temp("server");
        // The counters depend on the index alone: likes 10, 9, 8 and plays 3, 4, 5. Two runs with
        // equally many titles thus differ only in titles and maps.
        StoredLevels.Write(serverDir, titles.Select((title, i) => StoredLevels.Record(StoredLevels.Id("-Lwindow", i), title, maps[i], likes: 10 - i, played: 3 + i, won: 1)));

        var server = LevelServer.StartAsync(new ServerOptions { DataDir = serverDir }).GetAwaiter().GetResult();
        try
        {
            var (code, stdout, stderr) = game.Run(["--server", server.BaseUrl.ToString(), "--panel", "online", "--screenshot", png, "--frames", "240", "--dump-layout"]);
            Assert.True(code == 0, stderr);
            // Run has returned, so the game has exited and the picture is complete on disk.
            return (GameProcess.ReadPng(png), stdout.Split('\n').Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)).ToArray());
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [DisplayFact]
    public void The_browser_opened_at_start_draws_the_titles_of_the_published_levels()
    {
        // The pictures need a folder of their own, as each game's data folder is deleted when
        // Browser returns.
        var dir = Directory.CreateTempSubdirectory("quaddle-browser-").FullName;
        try
        {
            var titled = Browser(["Bridge over the gap", "Three switches", "The long way round"], Path.Combine(dir, "titled.png"));
            // Titles of one space keep the same entries and draw no letters, so the titles are
            // what sets the two pictures apart.
            var blank = Browser([" ", " ", " "], Path.Combine(dir, "blank.png"));
            Assert.Equal((titled.Width, titled.Height), (blank.Width, blank.Height));

            // light text pixels that only the titled run has lie in the entries' title column, right of the thumbnails
            var onlyTitled = 0;
            var inTitleColumn = 0;
            for (var y = 0; y < titled.Height; y++)
            {
                for (var x = 0; x < titled.Width; x++)
                {
                    // Four bytes a pixel, row after row: in a picture 100 wide, x = 2, y = 1
                    // starts at (100 + 2) * 4 = 408.
                    var i = ((y * titled.Width) + x) * 4;
                    if (Light(titled.Data, i) && !Light(blank.Data, i))
                    {
                        onlyTitled++;
                        // A quarter of the width is taken as the right edge of the thumbnails, 135
                        // in a picture 540 wide.
                        if (x > titled.Width * 0.25)
                        {
                            inTitleColumn++;
                        }
                    }
                }
            }

            // Requires a fair amount of text, so that a few stray pixels do not pass for titles;
            // the check below lets a tenth lie elsewhere.
            Assert.True(onlyTitled > 300, $"the titles add only {onlyTitled} light pixels");
            Assert.True(inTitleColumn > onlyTitled * 0.9, "the added text lies beside the thumbnails");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void A_levels_thumbnail_shows_only_its_own_tiles_whatever_level_was_drawn_before_it()
    {
        var dir = Directory.CreateTempSubdirectory("quaddle-browser-").FullName;
        try
        {
            // the small level listed under a wide one, and under a copy of itself: its picture must not change
            var afterWide = Browser(["First", "Second"], [Map, WideMap], Path.Combine(dir, "wide.png"));
            var afterSmall = Browser(["First", "Second"], [Map, Map], Path.Combine(dir, "small.png"));
            var (a, b) = (afterWide.Picture, afterSmall.Picture);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));

            // rows that differ: one band (the first entry's picture), not a second one in the entry below it
            var rows = Enumerable.Range(0, a.Height).Where(y => Enumerable.Range(0, a.Width).Count(x => Differs(a.Data, b.Data, ((y * a.Width) + x) * 4)) >= 3).ToList();
            // Needed before counting: with no rows the sum below would still give 1 and the test
            // would pass on equal pictures.
            Assert.NotEmpty(rows);
            // Pairs each row with the next; a step of more than 20 opens a new band. Rows 100, 101
            // and 150 have one such step, so two bands.
            var bands = 1 + rows.Zip(rows.Skip(1)).Count(p => p.Second - p.First > 20);
            Assert.True(bands == 1, $"the pictures differ in {bands} bands of rows: {string.Join(", ", rows)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A tall, a wide and a very wide window, since the card has to fit whichever side is short.
    /// </summary>
    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("1900x600")]
    public void A_level_found_by_id_shows_its_card_inside_the_window_apart_from_go_and_find_another(string size)
    {
        using var game = new GameProcess();
        var serverDir = game.Temp("server");
        const string id = "-LwindowFound0000000";
        StoredLevels.Write(serverDir, StoredLevels.Record(id, "Found by its id", Map, likes: 12, dislikes: 3, played: 456, won: 78));

        var server = LevelServer.StartAsync(new ServerOptions { DataDir = serverDir }).GetAwaiter().GetResult();
        try
        {
            var (code, stdout, stderr) = game.Run(["--server", server.BaseUrl.ToString(), "quaddle://level/" + id, "--size", size, "--screenshot", game.Temp("found.png"), "--frames", "240", "--dump-layout"]);
            Assert.True(code == 0, stderr);
            // Cuts the 8 characters of "layout: ", leaving "screen width height" or "control name
            // x y w h". Trim also removes the carriage return that Windows line ends leave.
            var lines = stdout.Split('\n').Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)).Select(l => l[8..].Trim().Split(' ')).ToList();
            var screen = lines.Single(l => l[0] == "screen");
            var (width, height) = (F(screen[1]), F(screen[2]));
            var controls = lines.Where(l => l[0] == "control").Select(l => (Name: l[1], X: F(l[2]), Y: F(l[3]), W: F(l[4]), H: F(l[5]))).ToList();
            Assert.Contains(controls, c => c.Name == "findPanel/findSucPanel/entry/gameBtn");
            Assert.Contains(controls, c => c.Name == "findPanel/findSucPanel/go");
            foreach (var c in controls)
            {
                // Half a unit of slack on each side allows for rounding.
                Assert.True(c.X >= -0.5f && c.Y >= -0.5f && c.X + c.W <= width + 0.5f && c.Y + c.H <= height + 0.5f, $"{c} leaves the {size} window");
            }

            // Skip(i + 1) compares each pair once. The shared length is the smaller far edge minus
            // the larger near edge, and has to exceed 1 in both directions: spans 0 to 100 and
            // 99.5 to 200 share 0.5 and pass as touching.
            var overlapping = controls.SelectMany((a, i) => controls.Skip(i + 1)
                .Where(b => MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > 1)
                .Select(b => $"{a.Name} and {b.Name}")).ToList();
            Assert.True(overlapping.Count == 0, "overlapping controls: " + string.Join("; ", overlapping));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The game's numbers use a point, whatever the culture of the machine running the test.
    /// </summary>
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds up the change in red, green and blue and ignores alpha. Changes of 8, 8 and 8 make 24
    /// and do not count; 9, 8 and 8 do.
    /// </summary>
    private static bool Differs(byte[] a, byte[] b, int i) => Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24;

    /// <summary>
    /// All three colours must be above 200, so a bright but strongly coloured pixel is not taken
    /// for text.
    /// </summary>
    private static bool Light(byte[] data, int i) => data[i] > 200 && data[i + 1] > 200 && data[i + 2] > 200;
}
