using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public class MainThreadQueueTests
{
    [Fact]
    public void Drain_runs_what_was_posted_in_order_and_leaves_what_those_post_for_the_next_frame()
    {
        var q = new MainThreadQueue();
        var ran = new List<string>();
        q.Post(() => ran.Add("a"));
        q.Post(() => { ran.Add("b"); q.Post(() => ran.Add("posted during drain")); });
        q.Post(() => ran.Add("c"));

        // The action posted by "b" is not counted or run here, so an action that keeps posting
        // cannot hold up a frame.
        Assert.Equal(3, q.Drain());
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(1, q.Count);

        Assert.Equal(1, q.Drain());
        Assert.Equal("posted during drain", ran[^1]);
        Assert.Equal(0, q.Drain());
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_others_still_run()
    {
        var log = new ListLogger();
        var q = new MainThreadQueue(log);
        var ran = 0;
        q.Post(() => ran++);
        q.Post(() => throw new InvalidOperationException("boom"));
        q.Post(() => ran++);
        // The action that threw counts as drained and is not kept for another try.
        Assert.Equal(3, q.Drain());
        Assert.Equal(2, ran);
        Assert.Contains(log.Entries, e => e.Error is InvalidOperationException { Message: "boom" });
    }

    [Fact]
    public async Task Posts_from_many_threads_all_run_on_the_draining_thread()
    {
        var q = new MainThreadQueue();
        const int threads = 8, each = 500;
        var drainer = Environment.CurrentManagedThreadId;
        // A plain list is enough, since it is touched only by actions, which all run on the
        // draining thread.
        var ranOn = new List<int>();
        var posters = Enumerable.Range(0, threads).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < each; i++) q.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        // Drain like a frame loop while the posters run.
        var all = Task.WhenAll(posters);
        while (!all.IsCompleted) q.Drain();
        // The combined task has already completed, so this does not switch threads; it only
        // rethrows a failure from a poster.
        await all;
        // Picks up what was posted after the loop's last Drain and before the posters finished.
        q.Drain();
        Assert.Equal(threads * each, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(drainer, id));
    }
}

public class HeadlessStandInTests
{
    [Fact]
    public void The_memory_clipboard_keeps_the_last_text()
    {
        var c = new MemoryClipboard();
        Assert.Equal("", c.GetText());
        c.SetText("-NxYz12");
        c.SetText("Copied id");
        Assert.Equal("Copied id", c.GetText());
    }

    [Fact]
    public void The_recording_opener_keeps_every_url_in_order()
    {
        var o = new RecordingUrlOpener();
        o.Open("mailto:?subject=A%20level");
        o.Open("https://example.org/");
        Assert.Equal(["mailto:?subject=A%20level", "https://example.org/"], o.Opened);
    }

    [Theory]
    [InlineData("https://example.org/level?id=1", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("mailto:?subject=My%20level&body=Play%20it", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\nrm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_links_are_openable(string? url, bool openable)
    {
        // Accepts http, https and mailto. Other schemes, bare paths and a web link containing a
        // line break are refused, and null gives false instead of an exception.
        Assert.Equal(openable, IUrlOpener.IsOpenable(url));
    }
}
