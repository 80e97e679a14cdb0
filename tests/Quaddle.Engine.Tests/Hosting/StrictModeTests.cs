/*
 * Checks what a headless host does with an exception thrown by game code, in strict mode and
 * otherwise. Start builds a one-object scene, runs a frame and arms one of three faults: in
 * Update, in a coroutine or in a queued UI action. The two fault tests then run ten more frames
 * and look at whether the exception leaves RunFrames or ends up in the log. The last test checks
 * the log guard that the non-strict case relies on.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Hosting;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests.Hosting;

public class StrictModeTests
{
    private sealed class Faulty : Behaviour
    {
        public string where = "";

        public int updates;

        public override void Update()
        {
            // Counted before the throw, so the faulty update is included in the total.
            updates++;
            if (where == "update" && updates == 2)
            {
                throw new InvalidOperationException("update fault");
            }
        }

        public IEnumerator Later()
        {
            yield return Wait.Seconds(0.05f);
            throw new InvalidOperationException("routine fault");
        }
    }

    private static (HeadlessHost Host, Faulty Faulty) Start(string where, bool strict, ILoggerFactory? log = null)
    {
        var scenes = new SceneRegistry();
        Faulty f = null!;
        scenes.Register("Test", w => f = w.Create("faulty").AddComponent<Faulty>());
        var host = new HeadlessHost(scenes, log, strict: strict);
        host.Load("Test");
        // Set before the first frame, which is update 1 and passes; update 2 then throws inside
        // the caller's RunFrames.
        f.where = where;
        host.Frame();
        if (where == "routine")
        {
            f.StartCoroutine(f.Later());
        }
        else if (where == "ui")
        {
            host.World.Ui.Enqueue(() => throw new InvalidOperationException("ui fault"));
        }

        return (host, f);
    }

    [Theory]
    [InlineData("update", "update fault")]
    [InlineData("routine", "routine fault")]
    [InlineData("ui", "ui fault")]
    public void In_strict_mode_a_fault_comes_out_of_the_frame_that_ran_it(string where, string message)
    {
        var (host, _) = Start(where, strict: true);
        var e = Assert.Throws<InvalidOperationException>(() => host.RunFrames(10));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("ui")]
    public void Otherwise_the_fault_is_logged_and_the_frames_go_on(string where)
    {
        var log = new ErrorLogGuard { Expected = line => line.EndsWith("failed", StringComparison.Ordinal) };
        var (host, faulty) = Start(where, strict: false, log);
        host.RunFrames(10);
        Assert.Single(log.Allowed);
        // One update ran in Start and ten should follow; a host that stopped updating at the fault
        // would stay at 2.
        Assert.True(faulty.updates >= 10);
    }

    [Fact]
    public void The_guard_fails_on_an_error_line_nobody_expected_and_lets_lower_levels_pass()
    {
        var log = new ErrorLogGuard().CreateLogger("t");
        log.LogWarning("just a warning");
        Assert.Throws<ErrorLoggedException>(() => log.LogError("broken"));
    }
}
