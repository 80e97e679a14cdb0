/*
 * Checks that PackagedFiles reads files below its base folder and answers null or false for
 * anything else. The constructor lays out a game folder with real files beside and above it, so a
 * null for those paths means the path was refused and not that the file was missing. ReadText,
 * ReadBytes and Exists are tried on the same paths because they must agree.
 */
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public sealed class PackagedFilesTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly PackagedFiles _files;

    public PackagedFilesTests()
    {
        // The packaged folder sits inside a parent that holds a file it must never reach.
        Directory.CreateDirectory(_root.File("game/JsonMaps"));
        File.WriteAllText(_root.File("game/JsonMaps/lvl7.json"), "{\"L\":6}");
        // The first three bytes are the UTF-8 byte order mark, which ReadText must drop: the
        // result is just "{}".
        File.WriteAllBytes(_root.File("game/JsonMaps/bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        File.WriteAllText(_root.File("secret.txt"), "outside");
        // The name begins with "game", so a plain prefix test on the full path would take this
        // sibling for part of the packaged folder.
        Directory.CreateDirectory(_root.File("game-other"));
        File.WriteAllText(_root.File("game-other/x.json"), "sibling");
        _files = new PackagedFiles(_root.File("game"));
    }

    public void Dispose() => _root.Dispose();

    [Fact]
    public void Reads_a_packaged_file_whole()
    {
        Assert.Equal("{\"L\":6}", _files.ReadText("JsonMaps/lvl7.json"));
        // A backslash works as a separator on Unix too, where the system itself treats it as part
        // of a name.
        Assert.Equal("{\"L\":6}", _files.ReadText("JsonMaps\\lvl7.json"));
        Assert.Equal("{}", _files.ReadText("JsonMaps/bom.json"));
        Assert.Equal(7, _files.ReadBytes("JsonMaps/lvl7.json")!.Length);
        Assert.True(_files.Exists("JsonMaps/lvl7.json"));
    }

    [Theory]
    [InlineData("JsonMaps/lvl99.json")]
    [InlineData("Nowhere/lvl1.json")]
    [InlineData("JsonMaps")]
    public void A_missing_file_or_a_folder_reads_as_null(string path)
    {
        Assert.Null(_files.ReadText(path));
        Assert.Null(_files.ReadBytes(path));
        Assert.False(_files.Exists(path));
    }

    /// <summary>
    /// The "./" and "//" rows lead to a file that does exist inside the folder and are refused all
    /// the same: the form of the path decides, not just where it ends up.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("JsonMaps/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("../game-other/x.json")]
    [InlineData("./JsonMaps/lvl7.json")]
    [InlineData("JsonMaps//lvl7.json")]
    [InlineData("/etc/hostname")]
    [InlineData("\\etc\\hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("JsonMaps/lvl7.json\0.png")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_path_that_is_not_plainly_inside_the_folder_is_refused(string path)
    {
        Assert.Null(_files.ReadText(path));
        Assert.Null(_files.ReadBytes(path));
        Assert.False(_files.Exists(path));
    }

    [Fact]
    public void An_absolute_path_into_the_folder_itself_is_refused_too()
    {
        // The file exists, so the null comes from the path being absolute.
        Assert.Null(_files.ReadText(_root.File("game/JsonMaps/lvl7.json")));
    }

    [Fact]
    public void Without_a_folder_it_reads_beside_the_executable()
    {
        Assert.Equal(Path.GetFullPath(AppContext.BaseDirectory), new PackagedFiles().BaseFolder);
        // The build copies the engine's own library next to the tests, so this file is there to be
        // found.
        Assert.NotNull(new PackagedFiles().ReadBytes("Quaddle.Engine.dll"));
    }
}
