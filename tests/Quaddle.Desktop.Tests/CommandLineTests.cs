using Quaddle.Engine.Services;

namespace Quaddle.Desktop.Tests;

public sealed class CommandLineTests
{
    private static (int Code, DesktopOptions? Options) Parse(params string[] args)
    {
        DesktopOptions? seen = null;
        var root = Cli.BuildRoot(o =>
        {
            seen = o;
            return 0;
        });
        var config = new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null };
        var code = root.Parse(args).Invoke(config);
        return (code, seen);
    }

    [Fact]
    public void Options_reach_the_window_run()
    {
        var (code, o) = Parse("--data-dir", "/tmp/x", "--scene", "Create", "--level", "3", "--screenshot", "a.png", "--frames", "12", "--server", "http://127.0.0.1:5000", "--panel", "find");

        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", "Create", 3, "a.png", 12, "http://127.0.0.1:5000", "find"), (o!.DataDir, o.Scene, o.Level, o.Screenshot, o.Frames, o.Server, o.Panel));
        Assert.Equal("on", o.Adverts);
        Assert.Equal("failing", Parse("--adverts", "failing").Options!.Adverts);
    }

    [Theory]
    [InlineData("quaddle://level/-Labc")]
    // the system hands the link over as it is; what it names is checked later, where a bad one is explained
    [InlineData("quaddle://nothing")]
    public void A_link_given_alone_reaches_the_window_run(string link)
    {
        var (code, o) = Parse(link);
        Assert.Equal(0, code);
        Assert.Equal(link, o!.Link);
        Assert.Null(Parse("--panel", "find").Options!.Link);
    }

    [Fact]
    public void Frames_default_to_sixty() => Assert.Equal(60, Parse("--screenshot", "a.png").Options!.Frames);

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--size", "12")]
    [InlineData("--adverts", "sometimes")]
    [InlineData("--panel", "shop")]
    [InlineData("--no-such-option")]
    [InlineData("quaddle://level/a", "quaddle://level/b")]
    public void Bad_input_is_refused_before_a_window_opens(params string[] args)
    {
        var (code, o) = Parse(args);

        Assert.NotEqual(0, code);
        Assert.Null(o);
    }

    [Fact]
    public void A_level_number_hands_the_packaged_level_to_the_play_scene()
    {
        var dir = Directory.CreateTempSubdirectory("quaddle-files-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "JsonMaps"));
            File.WriteAllText(Path.Combine(dir, "JsonMaps", "lvl4.json"), "{\"L\":3}");
            var files = new PackagedFiles(dir);
            var store = new MemorySettingsStore();

            GameRun RunOn(MemorySettingsStore s) => new(s, files, new OfflineHttpGet(), "test-device", new MemoryClipboard(), new RecordingUrlOpener(), null,
                Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
            var run = RunOn(store);
            Assert.Equal("Draft", StartScene.Prepare(run, null, 4));
            Assert.Equal(PlayContext.BuiltIn(4), run.Player.play);
            Assert.Equal(4, store.GetInt("lvlToLoad"));
            Assert.Equal("{\"L\":3}", store.GetString("jslvl"));

            var untouched = new MemorySettingsStore();
            var other = RunOn(untouched);
            // a level past the last is refused, not swapped for the one stored
            Assert.Null(StartScene.Prepare(other, null, 9));
            Assert.False(untouched.HasKey("jslvl"));

            Assert.Equal("MainMenu", StartScene.Prepare(other, null, null));
            Assert.Equal("Create", StartScene.Prepare(other, "Create", null));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
