/*
 * Builds EngineServices in its two forms and checks what each hands out. The headless form has no
 * data folder and uses in-memory or recording parts, so a test can look at what was asked of them.
 * The real form is created twice on one folder with a disposal between, so the values read the
 * second time must have come from disk.
 */
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public sealed class EngineServicesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Headless_services_touch_no_disk_and_no_network()
    {
        using var s = EngineServices.CreateHeadless();
        Assert.Null(s.DataFolder);
        Assert.IsType<MemorySettingsStore>(s.Settings);
        Assert.False(new Probe(s.Http).IsUp("http://127.0.0.1:1/", "", Probe.DefaultTimeout));
        s.Clipboard.SetText("id");
        Assert.Equal("id", s.Clipboard.GetText());
        s.UrlOpener.Open("mailto:x");
        // The cast holds only while the headless form uses the recording opener, which lists
        // addresses in Opened.
        Assert.Equal(["mailto:x"], ((RecordingUrlOpener)s.UrlOpener).Opened);
        Assert.Matches("^[0-9a-f]{32}$", s.DeviceId);
    }

    [Fact]
    public void Real_services_keep_settings_and_device_id_in_the_data_folder_across_runs()
    {
        // This subfolder does not exist yet, so Create has to make it.
        var folder = _dir.File("data");
        string id;
        using (var s = EngineServices.Create(folder, new MemoryClipboard(), new RecordingUrlOpener()))
        {
            Assert.Equal(folder, s.DataFolder);
            s.Settings.SetInt("achievement", 3);
            id = s.DeviceId;
            s.LoggerFactory.CreateLogger<EngineServicesTests>().LogInformation("started");
            var ran = false;
            s.MainThread.Post(() => ran = true);
            // Drain returns how many posted actions it ran, here 1, and the flag shows that the
            // action itself was called.
            Assert.Equal(1, s.MainThread.Drain());
            Assert.True(ran);
        }
        using (var s = EngineServices.Create(folder, new MemoryClipboard(), new RecordingUrlOpener()))
        {
            Assert.Equal(3, s.Settings.GetInt("achievement"));
            Assert.Equal(id, s.DeviceId);
        }
        // The files are listed after both sets are disposed, so the log can be read with no writer
        // holding it.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();
        Assert.Contains(SqliteSettingsStore.FileName, files);
        Assert.Contains(DeviceId.FileName, files);
        Assert.Contains(GameLog.FileName, files);
        Assert.Contains("started", File.ReadAllText(Path.Combine(folder, GameLog.FileName)));
    }
}
