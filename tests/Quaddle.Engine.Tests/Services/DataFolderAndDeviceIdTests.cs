/*
 * Checks where the engine keeps its per-user data and how it makes the identifier stored there.
 * The folder tests hand DataFolder.Resolve a fake variable lookup and a fake home path, so the
 * expected paths do not depend on the machine. The identifier tests call DeviceId.LoadOrCreate on
 * a temporary folder, then read the file back to compare what was returned with what was stored.
 * xUnit builds a new instance for each case, so each starts with an empty folder that Dispose
 * removes.
 */
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // label, --data-dir, XDG_DATA_HOME, expected
        { "override wins", "/srv/q", "/xdg", "/srv/q" },
        { "xdg next", null, "/xdg", "/xdg/quaddle" },
        { "home last", null, null, "/home/p/.local/share/quaddle" },
        { "empty xdg ignored", null, "", "/home/p/.local/share/quaddle" },
        { "relative xdg ignored", null, "rel/dir", "/home/p/.local/share/quaddle" },
        { "blank override ignored", "  ", "/xdg", "/xdg/quaddle" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Resolves_override_then_xdg_then_home(string label, string? dataDir, string? xdg, string expected)
    {
        // The expected values are Unix paths, so on Windows the test returns early and passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // The lookup knows one name and gives null for the rest, so the xdg value can only arrive
        // through XDG_DATA_HOME.
        var got = DataFolder.Resolve(dataDir, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.True(expected == got, $"{label}: {got}");
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("somewhere"), DataFolder.Resolve("somewhere", _ => null, "/home/p"));
    }

    [Fact]
    public void Ensure_creates_the_folder_owner_only()
    {
        // The home path is one that should not exist: falling through to it would give a path
        // other than the one expected below.
        var got = DataFolder.Ensure(null, name => name == "XDG_DATA_HOME" ? _tmp.Path : null, "/nonexistent");
        Assert.Equal(Path.Combine(_tmp.Path, "quaddle"), got);
        Assert.True(Directory.Exists(got));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(got));
        }
        // A second call finds it there.
        Assert.Equal(got, DataFolder.Ensure(got));
    }
}

public sealed class DeviceIdTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private string IdFile => _tmp.File(DeviceId.FileName);

    [Fact]
    public void Made_once_and_the_same_on_every_later_run()
    {
        var first = DeviceId.LoadOrCreate(_tmp.Path);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceId.LoadOrCreate(_tmp.Path));
        // The second folder does not exist yet, so LoadOrCreate has to make it. It lies inside the
        // first, but GetFiles does not descend, so its id file is not counted below.
        Assert.NotEqual(first, DeviceId.LoadOrCreate(_tmp.File("another-machine")));
        // Lock files may stay behind; apart from them only the id file may be left.
        Assert.Single(Directory.GetFiles(_tmp.Path), f => !f.EndsWith(".lock"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
        }
    }

    [Fact]
    public void An_id_file_readable_by_others_is_made_private()
    {
        if (OperatingSystem.IsWindows()) return;
        var id = DeviceId.LoadOrCreate(_tmp.Path);
        File.SetUnixFileMode(IdFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Tightening the mode must keep the id: the same value comes back although the file was
        // readable by group and others.
        Assert.Equal(id, DeviceId.LoadOrCreate(_tmp.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
    }

    /// <summary>
    /// The rows are an empty file, one of the wrong length, and one of the right length, 32, whose
    /// characters are not hex digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")]
    public void An_unusable_id_file_is_replaced_by_a_new_id(string content)
    {
        File.WriteAllText(IdFile, content);
        var id = DeviceId.LoadOrCreate(_tmp.Path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
    }

    [Fact]
    public async Task Processes_starting_together_agree_on_one_id()
    {
        using var go = new ManualResetEventSlim();
        // The gate holds back the tasks that have already started, so their first calls overlap
        // while no id file exists yet.
        var racers = Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return DeviceId.LoadOrCreate(_tmp.Path); })).ToArray();
        go.Set();
        // The limit turns a deadlock between the racers into a failure instead of a hung run.
        var ids = await Task.WhenAll(racers).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(IdFile));
        Assert.Empty(Directory.GetFiles(_tmp.Path, "*.tmp"));
    }
}
