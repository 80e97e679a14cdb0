/*
 * Tests finished release builds from the outside: it starts the programs as child processes and
 * judges exit codes, output, screenshots and the files in each folder. Staged finds a platform's
 * folder under ReleaseDir; its name yields the version and the archive's name, and Unpack extracts
 * the Linux game into _temp. Most programs run through Exec, to which RunAlone and Shell pass
 * different environments, while the server test handles its own long-lived process.
 * PublishedFactAttribute skips a test when the release folder, display or tool it needs is absent,
 * which is why the test bodies can treat ReleaseDir as set.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text;

namespace Quaddle.Desktop.Tests;

/// <summary>
/// The release archives made by build/release, in the folder QUADDLE_RELEASE_DIR names (CI sets it; skipped
/// without it). The linux-x64 archive is unpacked and run as a player would, with no dotnet to be found; the
/// Windows and macOS folders are checked for what they must hold.
/// </summary>
public sealed class PublishedBuildTests : IDisposable
{
    /// <summary>
    /// Null when the variable is unset; the attribute then skips the tests, so the null-forgiving
    /// uses below are not reached.
    /// </summary>
    private static readonly string? ReleaseDir = Environment.GetEnvironmentVariable("QUADDLE_RELEASE_DIR");
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own folder for unpacked games,
    /// homes and Wine prefixes, and Dispose removes it.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("quaddle-release-").FullName;

    public void Dispose()
    {
        // Wine keeps its server and services running after the program: stop this prefix's before removing it
        var prefix = Path.Combine(_temp, "wine");
        // The prefix folder is there only after a test has run Wine, so the other tests go
        // straight to the deletion.
        if (Directory.Exists(prefix) && File.Exists("/usr/lib/wine/wineserver64"))
        {
            var psi = new ProcessStartInfo("/usr/lib/wine/wineserver64", "-k") { UseShellExecute = false };
            // The prefix selects which Wine server is told to stop; those of other prefixes keep
            // running.
            psi.Environment["WINEPREFIX"] = prefix;
            using var stop = Process.Start(psi);
            // The wait lets the server finish with the prefix before the folder is deleted, but is
            // limited so that a stuck one cannot hang the run.
            stop?.WaitForExit(TimeSpan.FromSeconds(20));
        }

        Directory.Delete(_temp, recursive: true);
    }

    [PublishedFact(needsDisplay: true)]
    public void The_linux_archive_runs_alone_shows_the_menu_solves_and_prints_its_version()
    {
        var game = Unpack("linux-x64");
        var exe = Path.Combine(game, "Quaddle");
        var home = Directory.CreateDirectory(Path.Combine(_temp, "home")).FullName;

        var (code, stdout, stderr) = RunAlone(exe, home, "--version");
        // The program's error output is the assertion message, so a failed run explains itself;
        // the same pattern is used after the other runs.
        Assert.True(code == 0, stderr);
        var version = ArchiveVersion("linux-x64");
        // The version is escaped because its dots would otherwise match any character. A space and
        // seven hex digits in parentheses may follow it.
        Assert.Matches($@"^Quaddle {System.Text.RegularExpressions.Regex.Escape(version)}( \([0-9a-f]{{7}}\))?$", stdout.Trim());

        var png = Path.Combine(_temp, "menu.png");
        // "Let's go" closes the first start's tutorial, whose backdrop covers the menu
        (code, _, stderr) = RunAlone(exe, home, "--press", "ok", "--screenshot", png, "--frames", "60");
        Assert.True(code == 0, stderr);
        var image = GameProcess.ReadPng(png);
        // The size is checked first because the regions below are fixed pixel coordinates that
        // only make sense in a 540 × 960 picture.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // the big white title sits in the top band, under empty sky (the power counter is in the top right corner)
        Assert.True(BrightPixels(image, 100, 440, 60, 170) > 1500, "no title text at the top of the menu");
        // Fewer than 20 of the region's 270 × 50 = 13,500 pixels may be bright, so a title drawn
        // too high is caught.
        Assert.True(BrightPixels(image, 100, 370, 5, 55) < 20, "the sky above the title is not empty");
        // The lower threshold lets dimmer text count in this small corner of 66 × 25 pixels.
        Assert.True(BrightPixels(image, 470, 536, 934, 959, threshold: 100) > 15, "no version in the corner");
        // The log shows that the font came from the unpacked folder and not from the host. It is
        // found under the given home because RunAlone passes on no other data location.
        Assert.Contains("UI font " + Path.Combine(game, "Fonts", "DejaVuSans.ttf"), File.ReadAllText(Path.Combine(home, ".local", "share", "quaddle", "quaddle.log")), StringComparison.Ordinal);

        (code, stdout, stderr) = RunAlone(exe, home, "solve", Path.Combine(game, "JsonMaps", "lvl7.json"));
        Assert.True(code == 0, stderr);
        Assert.Matches(@"^\d+ moves\n[UDLRS]+$", stdout.Trim().ReplaceLineEndings("\n"));
    }

    [PublishedFact]
    public void Install_puts_the_game_menu_entry_and_icon_under_local_and_uninstall_takes_them_away()
    {
        var game = Unpack("linux-x64");
        // a space and a dollar in the home folder: the menu entry must still name the executable
        var home = Path.Combine(_temp, "my $home");
        Directory.CreateDirectory(home);
        var local = Path.Combine(home, ".local");

        // The script gets the ordinary system PATH, as it needs shell tools, unlike the game,
        // which RunAlone starts with an empty one.
        var (code, stdout, stderr) = Shell(Path.Combine(game, "install.sh"), home);
        Assert.True(code == 0, stderr + stdout);
        var installed = Path.Combine(local, "lib", "quaddle", "Quaddle");
        Assert.True(File.Exists(installed));
        var entry = File.ReadAllLines(Path.Combine(local, "share", "applications", "quaddle.desktop"));
        // The dollar is escaped twice over: the entry file holds two backslashes before it, the
        // file format reads them as one, and the quoting rule of Exec then reads backslash and
        // dollar as a plain dollar. The %u hands over a clicked link.
        Assert.Contains($"Exec=\"{installed.Replace("$", "\\\\$", StringComparison.Ordinal)}\" %u", entry);
        Assert.Contains("MimeType=x-scheme-handler/quaddle;", entry);
        var mimeApps = Path.Combine(home, ".config", "mimeapps.list");
        Assert.Contains("x-scheme-handler/quaddle=quaddle.desktop", File.ReadAllLines(mimeApps));
        Assert.Contains("Icon=quaddle", entry);
        Assert.Contains("Name=Quaddle", entry);
        Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "256x256", "apps", "quaddle.png")));
        (code, stdout, stderr) = RunAlone(Path.Combine(local, "bin", "quaddle"), home, "--version");
        // The installed command in bin was started with a PATH that offers nothing, so it has to
        // find the game without help.
        Assert.True(code == 0, stderr);
        Assert.StartsWith("Quaddle ", stdout, StringComparison.Ordinal);

        // the player's data stays when the game goes
        var data = Path.Combine(local, "share", "quaddle");
        // The data folder is share/quaddle, the program folder lib/quaddle; only the second may
        // disappear on uninstall.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.db"), "kept");
        (code, stdout, stderr) = Shell(Path.Combine(local, "lib", "quaddle", "uninstall.sh"), home);
        Assert.True(code == 0, stderr + stdout);
        Assert.False(Directory.Exists(Path.Combine(local, "lib", "quaddle")));
        Assert.False(File.Exists(Path.Combine(local, "share", "applications", "quaddle.desktop")));
        // Only the game's own line has to go. The file itself must remain, since reading a missing
        // one would throw.
        Assert.DoesNotContain(File.ReadAllLines(mimeApps), l => l.StartsWith("x-scheme-handler/quaddle=", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(local, "bin", "quaddle")));
        Assert.False(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "256x256", "apps", "quaddle.png")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "settings.db")));
    }

    [PublishedFact(needsDisplay: true, needsFile: Wine)]
    public void The_windows_build_draws_its_menu_under_wine()
    {
        var dir = Staged("win-x64");
        // This replaces the whole environment, so whatever Wine needs from the host, such as the
        // display, has to be listed.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = _temp,
            ["PATH"] = "/usr/bin:/bin",
            ["WINEPREFIX"] = Path.Combine(_temp, "wine"),
            ["WINEDEBUG"] = "-all",
            // a crash opens no debugger that would wait for ever
            ["WINEDLLOVERRIDES"] = "winedbg.exe=d",
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"),
            ["XAUTHORITY"] = Environment.GetEnvironmentVariable("XAUTHORITY"),
        };
        var data = Directory.CreateDirectory(Path.Combine(_temp, "data")).FullName;
        var png = Path.Combine(_temp, "menu.png");
        // Wine shows the Unix root as drive Z, so /tmp/a/menu.png becomes Z:\tmp\a\menu.png for
        // options the Windows program reads itself.
        static string OnZ(string unixPath) => "Z:" + unixPath.Replace('/', '\\');
        // OpenGL comes from the host's Mesa through Wine's X11 driver; "Let's go" closes the first start's tutorial
        var (code, _, stderr) = Exec(Wine, env, Path.Combine(dir, "Quaddle.exe"), "--data-dir", OnZ(data), "--press", "ok", "--screenshot", OnZ(png), "--frames", "60");
        Assert.True(code == 0, stderr);
        // Looks for crash reports as well, so that one written in spite of exit code 0 is noticed.
        Assert.Empty(Directory.GetFiles(data, "crash-*.txt"));
        var image = GameProcess.ReadPng(png);
        // kept beside the archives, so a run's picture can be looked at
        File.Copy(png, Path.Combine(ReleaseDir!, "win-x64-menu-under-wine.png"), overwrite: true);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(BrightPixels(image, 100, 440, 60, 170) > 1500, "no title text at the top of the menu");
        Assert.True(BrightPixels(image, 470, 536, 934, 959, threshold: 100) > 15, "no version in the corner");
    }

    [PublishedFact]
    public void The_windows_folder_has_the_exe_with_its_icon_native_libraries_levels_and_fonts()
    {
        var dir = Staged("win-x64");
        // The archive bears the name of its staged folder plus an extension.
        Assert.True(File.Exists(Path.Combine(ReleaseDir!, Path.GetFileName(dir) + ".zip")));
        var exe = File.ReadAllBytes(Path.Combine(dir, "Quaddle.exe"));
        Assert.Equal("MZ", Encoding.ASCII.GetString(exe, 0, 2));
        // Searches the whole file for the PNG signature, as an icon resource can hold its images
        // in that format.
        Assert.True(Count(exe, [0x89, (byte)'P', (byte)'N', (byte)'G']) >= 1, "the exe carries no icon");
        // a GUI program (subsystem 2), so a double-click opens no console window
        var peHeader = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal(2, BitConverter.ToUInt16(exe, peHeader + 0x5C));
        // Runtime, host and native libraries must lie beside the program, because the player is
        // not expected to have them.
        AssertHas(dir, "Quaddle.Desktop.dll", "coreclr.dll", "hostfxr.dll", "SDL2.dll", "openal.dll", "e_sqlite3.dll", "libSkiaSharp.dll");
        AssertGameFiles(dir);
    }

    /// <summary>
    /// A constant, since it is also an attribute argument, where only compile-time values are
    /// allowed.
    /// </summary>
    private const string Wine = "/usr/lib/wine/wine64";

    [PublishedFact(needsFile: Wine)]
    public void The_windows_build_runs_its_command_line_under_wine()
    {
        const string wine = Wine;
        var dir = Staged("win-x64");
        // No display is passed, so the command line has to work without a window. Silencing Wine's
        // own messages leaves stderr to the program.
        var env = new Dictionary<string, string?> { ["HOME"] = _temp, ["PATH"] = "/usr/bin:/bin", ["WINEPREFIX"] = Path.Combine(_temp, "wine"), ["WINEDEBUG"] = "-all" };
        var (code, stdout, stderr) = Exec(wine, env, Path.Combine(dir, "Quaddle.exe"), "--version");
        Assert.True(code == 0, stderr);
        // Only the beginning is compared, as a commit suffix may follow the version.
        Assert.StartsWith("Quaddle " + ArchiveVersion("win-x64"), stdout.Trim(), StringComparison.Ordinal);

        // the level's physics runs in the Windows runtime's own ReadyToRun code
        (code, stdout, stderr) = Exec(wine, env, Path.Combine(dir, "Quaddle.exe"), "replay", Path.Combine(dir, "JsonMaps", "lvl1.json"), "LULDRRRD");
        Assert.True(code == 0, stderr);
        // The eight letters given to replay are eight moves, and the last of them has to win the
        // level.
        Assert.Equal("won in 8 moves", stdout.Trim());

        // the link scheme, for this user: the command names the executable and passes the link
        (code, stdout, stderr) = Exec(wine, env, Path.Combine(dir, "Quaddle.exe"), "--register-links");
        // The registry written to belongs to the Wine prefix inside _temp, so it goes away with
        // the test.
        Assert.True(code == 0, stderr + stdout);
        (code, stdout, stderr) = Exec(wine, env, "reg", "query", @"HKCU\Software\Classes\quaddle\shell\open\command", "/ve");
        Assert.True(code == 0, stderr);
        Assert.Contains("Quaddle.exe\" \"%1\"", stdout, StringComparison.Ordinal);
        (code, stdout, stderr) = Exec(wine, env, "reg", "query", @"HKCU\Software\Classes\quaddle", "/v", "URL Protocol");
        // Windows takes a key for a link scheme only if it has a "URL Protocol" value. The query
        // fails when the value is missing, so the exit code is the whole check.
        Assert.True(code == 0, stderr + stdout);
    }

    [PublishedFact]
    public void The_macos_app_bundle_has_its_plist_arm64_executable_native_libraries_levels_and_icon()
    {
        var dir = Staged("osx-arm64");
        Assert.True(File.Exists(Path.Combine(ReleaseDir!, Path.GetFileName(dir) + ".tar.gz")));
        var contents = Path.Combine(dir, "Quaddle.app", "Contents");
        var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
        // Key and value are matched together with the line break and indent between them, so the
        // name cannot be satisfied by another entry.
        Assert.Contains("<key>CFBundleExecutable</key>\n  <string>Quaddle</string>", plist, StringComparison.Ordinal);
        Assert.Contains($"<string>{ArchiveVersion("osx-arm64")}</string>", plist, StringComparison.Ordinal);
        var exe = File.ReadAllBytes(Path.Combine(contents, "MacOS", "Quaddle"));
        // 64-bit Mach-O, CPU type arm64
        Assert.Equal(new byte[] { 0xCF, 0xFA, 0xED, 0xFE, 0x0C, 0x00, 0x00, 0x01 }, exe[..8]);
        // An icns file begins with these four letters.
        Assert.Equal("icns", Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(contents, "Resources", "quaddle.icns")), 0, 4));
        var macos = Path.Combine(contents, "MacOS");
        // In the bundle, libraries and game files lie next to the executable in Contents/MacOS, so
        // that folder is checked as the game folder.
        AssertHas(macos, "Quaddle.Desktop.dll", "libcoreclr.dylib", "libhostfxr.dylib", "libSDL2-2.0.0.dylib", "libopenal.dylib", "libe_sqlite3.dylib", "libSkiaSharp.dylib");
        AssertGameFiles(macos);
    }

    [PublishedFact]
    public async Task The_server_archive_serves_alone_with_its_systemd_unit_beside_it()
    {
        // Single fails on no archive and also on two, so a stale archive of another version cannot
        // be tested by mistake.
        var archive = Assert.Single(Directory.GetFiles(ReleaseDir!, "quaddle-server-*-linux-x64.tar.gz"));
        var into = Directory.CreateDirectory(Path.Combine(_temp, "server")).FullName;
        Assert.Equal(0, Exec("tar", null, "-xzf", archive, "-C", into).Code);
        var dir = Assert.Single(Directory.GetDirectories(into));
        Assert.Contains("ExecStart=/opt/quaddle-server/Quaddle.Server", File.ReadAllText(Path.Combine(dir, "quaddle-server.service")), StringComparison.Ordinal);

        var psi = new ProcessStartInfo(Path.Combine(dir, "Quaddle.Server")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port; the real address is then read from the
        // server's output.
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_temp, "server-data") })
        {
            psi.ArgumentList.Add(a);
        }

        // With the environment emptied and PATH naming a folder that was not created, the server
        // cannot pick up a dotnet from the host.
        psi.Environment.Clear();
        psi.Environment["HOME"] = _temp;
        psi.Environment["PATH"] = Path.Combine(_temp, "no-bin");
        using var server = Process.Start(psi)!;
        try
        {
            string? url = null;
            using var wait = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            // Reads until the address appears. If the server exits first, the stream ends with
            // null and the check after the loop fails; the one-minute token also limits this read
            // and the requests below.
            while (url is null && await server.StandardOutput.ReadLineAsync(wait.Token) is { } line)
            {
                url = line.StartsWith("Listening on ", StringComparison.Ordinal) ? line["Listening on ".Length..].Trim() : null;
            }

            Assert.NotNull(url);
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            Assert.Contains("quaddle-level-server", await http.GetStringAsync("/probe", wait.Token), StringComparison.Ordinal);
            await AssertDrawsALevelAsync(http, wait.Token);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            // Waiting for the exit matters because Dispose then deletes _temp, which holds the
            // server's data folder.
            await server.WaitForExitAsync();
        }
    }

    /// <summary>Publishes a level and fetches its page and picture: Skia's native library loads from the archive with nothing of the host's.</summary>
    private static async Task AssertDrawsALevelAsync(HttpClient http, CancellationToken cancel)
    {
        // Posts JSON and returns the parsed answer; a refused request fails the test at once with
        // its path and status code.
        static async Task<System.Text.Json.Nodes.JsonNode> PostAsync(HttpClient http, string path, string json, CancellationToken cancel)
        {
            using var response = await http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"), cancel);
            Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode}");
            return System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync(cancel))!;
        }

        // Signing in takes two steps: creating the account returns an access token, and that is
        // exchanged for the id token and user id the later requests need.
        var access = (await PostAsync(http, "/auth/accounts", """{"name":"archive","password":"tiles and a block","displayName":"Archive"}""", cancel))["accessToken"]!.GetValue<string>();
        var signedIn = await PostAsync(http, "/auth/signin", $$"""{"accessToken":"{{access}}"}""", cancel);
        var token = signedIn["idToken"]!.GetValue<string>();
        var user = signedIn["userId"]!.GetValue<string>();
        // Set as a default header so that each later request carries it; it has to come before the
        // player record is written.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // a new player's record (10 power, what publishing costs), then the level with the rolls that win it
        using (var record = await http.PutAsync($"/db/players/{user}.json", new StringContent("""{"power":10,"ach":1}""", Encoding.UTF8), cancel))
        {
            Assert.True(record.IsSuccessStatusCode, $"player record: {(int)record.StatusCode}");
        }

        const string id = "-Narchivelevel000001";
        // The strip is 4 long, with the start at X 0 and the hole at X 3, so the two rolls "DD"
        // sent along are its solution. The id inside the level must be the one fetched below.
        var game = $$"""{"title":"Archive","map":{"L":4,"W":1,"Empty":[],"Fragile":[],"Hole":{"Y":0,"X":3},"StartPos":{"Y":0,"X":0},"Switches":[]},"likes":0,"dislikes":0,"played":0,"won":0,"date":1.7e12,"author":"Archive","id":"{{id}}"}""";
        await PostAsync(http, "/play/publish", $$"""{"level":{{game}},"moves":"DD"}""", cancel);

        Assert.Contains("<h1><bdi>Archive</bdi></h1>", await http.GetStringAsync($"/l/{id}", cancel), StringComparison.Ordinal);
        var png = await http.GetByteArrayAsync($"/l/{id}.png", cancel);
        // A PNG begins with these four bytes, so an error page in place of the picture would fail.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>What every platform's folder holds beside the executable: levels, fonts, a self-contained ReadyToRun game.</summary>
    private static void AssertGameFiles(string dir)
    {
        // The number of levels comes from the copies beside the tests, so adding a level widens
        // this check by itself. The files are numbered from 1.
        for (var n = 1; n <= BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory)).Count; n++)
        {
            Assert.True(File.Exists(Path.Combine(dir, "JsonMaps", $"lvl{n}.json")), $"level {n} is missing");
        }

        AssertHas(dir, "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf");
        // A self-contained build lists its runtime under this key, whereas one that relies on an
        // installed runtime names it differently.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(dir, "Quaddle.Desktop.runtimeconfig.json")), StringComparison.Ordinal);
        // The size limit tells an image that holds real compiled code from a mere stub.
        Assert.True(new FileInfo(Path.Combine(dir, "Quaddle.Desktop.r2r.dll")).Length > 10_000_000, "no composite ReadyToRun image");
        foreach (var assembly in new[] { "Quaddle.dll", "Quaddle.Desktop.dll", "Quaddle.Engine.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(dir, assembly)));
            // This directory of the CLR header is empty in an assembly with IL alone and points to
            // the ReadyToRun header in a precompiled one.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, assembly + " is not ReadyToRun");
        }
    }

    private static void AssertHas(string dir, params string[] files)
    {
        foreach (var f in files)
        {
            Assert.True(File.Exists(Path.Combine(dir, f)), $"{f} is missing from {dir}");
        }
    }

    /// <summary>
    /// Game and server folders can end in the same platform name, so the server's is filtered out.
    /// Single then throws unless exactly one is left.
    /// </summary>
    private static string Staged(string rid) =>
        Directory.GetDirectories(Path.Combine(ReleaseDir!, "stage"), $"quaddle-*-{rid}").Single(d => !Path.GetFileName(d).StartsWith("quaddle-server", StringComparison.Ordinal));

    private static string ArchiveVersion(string rid)
    {
        var name = Path.GetFileName(Staged(rid));
        // Cuts the 8 characters of "quaddle-" from the front and the platform with its hyphen from
        // the back: 9 + 1 = 10 characters for "linux-x64".
        return name["quaddle-".Length..^(rid.Length + 1)];
    }

    /// <summary>The linux archive unpacked with tar, as a player would: the folder inside it.</summary>
    private string Unpack(string rid)
    {
        var archive = Staged(rid) is var s ? Path.Combine(ReleaseDir!, Path.GetFileName(s) + ".tar.gz") : "";
        var into = Path.Combine(_temp, "unpacked");
        Directory.CreateDirectory(into);
        var (code, _, stderr) = Exec("tar", null, "-xzf", archive, "-C", into);
        Assert.True(code == 0, stderr);
        // The archive must hold one top folder, so that unpacking does not scatter files. This
        // also means one call per test, as the target folder is shared.
        return Assert.Single(Directory.GetDirectories(into));
    }

    /// <summary>
    /// Runs a published executable with nothing of the developer's machine: an empty environment but the display and
    /// a home, a PATH without dotnet, and (where the test may make a mount namespace) the .NET install hidden.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunAlone(string exe, string home, params string[] args)
    {
        // The folder only has to exist and stay empty; it lies outside _temp, so runs share it and
        // Dispose leaves it.
        var emptyBin = Path.Combine(Path.GetTempPath(), "quaddle-empty-bin");
        Directory.CreateDirectory(emptyBin);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = emptyBin };
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY" })
        {
            if (Environment.GetEnvironmentVariable(keep) is { } v)
            {
                env[keep] = v;
            }
        }

        // The shell takes the first argument after its script as $0, here the .NET folder to
        // cover, and the rest as the command to run. Because exec replaces the shell, exit code
        // and output are the game's own. The tools have absolute paths since PATH finds nothing.
        if (CanHideDotnet())
        {
            // a private mount namespace with an empty folder over the .NET install, for this process only
            return Exec("/usr/bin/unshare", env, ["-m", "/bin/sh", "-c", "/bin/mount -t tmpfs none \"$0\" && exec \"$@\"", DotnetRoot(), exe, .. args]);
        }

        // Without the right to mount, only the empty PATH and the cleared environment keep .NET
        // out of sight.
        return Exec(exe, env, args);
    }

    /// <summary>
    /// Null until the first probe; the answer is then kept for the other tests, as it depends on
    /// the machine.
    /// </summary>
    private static bool? _canHide;

    /// <summary>
    /// Tries the very mount that RunAlone needs, so a missing tool and a missing permission both
    /// give false. The mount ends with the probe's own namespace.
    /// </summary>
    private static bool CanHideDotnet() =>
        _canHide ??= File.Exists("/usr/bin/unshare") && Exec("/usr/bin/unshare", null, "-m", "/bin/sh", "-c", "/bin/mount -t tmpfs none \"$0\"", DotnetRoot()).Code == 0;

    /// <summary>The folder of the .NET install running these tests (…/shared/Microsoft.NETCore.App/VERSION, three up).</summary>
    private static string DotnetRoot() =>
        Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    private static (int Code, string Stdout, string Stderr) Shell(string script, string home) =>
        Exec("/bin/sh", new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" }, script);

    /// <summary>
    /// Runs a program to its end and returns its exit code and output. A null environment inherits
    /// the tests' own; a given one replaces it entirely. Arguments go in one by one, so spaces need
    /// no quoting.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Exec(string file, Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
        }

        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs: a full pipe nobody reads would block it, and
        // the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole process tree is ended, as children of a hung program would otherwise live
            // on after the exception.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not exit in time");
        }

        // a process it left behind (Wine's debugger after a crash at exit, its server) can hold the pipes open for good:
        // what was written by the time the program itself ended is all there is to read
        Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(15));
        // A stream still held open after the 15 seconds yields an empty string, not the part read
        // so far.
        return (p.ExitCode, stdout.IsCompletedSuccessfully ? stdout.Result : "", stderr.IsCompletedSuccessfully ? stderr.Result : "");
    }

    /// <summary>
    /// Counts pixels whose red, green and blue are all above the threshold. The right and bottom
    /// limits are exclusive, and the rectangle must lie within the image.
    /// </summary>
    private static int BrightPixels(StbImageSharp.ImageResult image, int x0, int x1, int y0, int y1, int threshold = 220)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Four bytes per pixel, row after row: in a picture 540 wide, x 100 and y 60 start
                // at (60 × 540 + 100) × 4 = 130,000.
                var i = ((y * image.Width) + x) * 4;
                if (image.Data[i] > threshold && image.Data[i + 1] > threshold && image.Data[i + 2] > threshold)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int Count(byte[] data, byte[] pattern)
    {
        var n = 0;
        // The search resumes one byte after a match, and its result counts from there: a match at
        // 10 and then 4 in the remainder means 10 + 1 + 4 = 15. A result of -1 ends the loop.
        for (var i = data.AsSpan().IndexOf(pattern); i >= 0; i = data.AsSpan(i + 1).IndexOf(pattern) is var j and >= 0 ? i + 1 + j : -1)
        {
            n++;
        }

        return n;
    }
}

/// <summary>A test of the release archives: skipped, with the reason, unless QUADDLE_RELEASE_DIR names them (and the display or tool it needs is there).</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    /// <summary>
    /// The checks run in order and the first thing missing gives the reason, so without a release
    /// folder neither display nor tool is mentioned. If nothing is missing, Skip stays unset and
    /// the test runs.
    /// </summary>
    public PublishedFactAttribute(bool needsDisplay = false, string? needsFile = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUADDLE_RELEASE_DIR")))
        {
            Skip = "No release build: QUADDLE_RELEASE_DIR is not set (build/release makes one; .ci/run sets it).";
        }
        else if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run the tests under xvfb-run).";
        }
        else if (needsFile is not null && !File.Exists(needsFile))
        {
            Skip = $"{needsFile} is not installed (.ci/run installs it from Debian's packages).";
        }
    }
}
