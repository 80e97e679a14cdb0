/*
 * Checks when coroutines advance, wait and end. Each test puts a behaviour on one object, starts a
 * routine on it and steps the host, while the routine writes to a list that shows how far it got.
 * StartCoroutine runs the code up to the first yield at once, so log entries can appear before any
 * frame has run.
 */
using System.Collections;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log { get; } = new();
    }

    /// <summary>
    /// Logs before it yields, so n entries need the start and n - 1 further resumes; one more
    /// resume ends the routine.
    /// </summary>
    private static IEnumerator Ticks(Probe p, int n)
    {
        for (var i = 0; i < n; i++)
        {
            p.Log.Add($"tick{i}");
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_the_rest_one_frame_at_a_time()
    {
        Probe p = null!;
        var host = TestWorlds.Host(w => p = w.Create("o").AddComponent<Probe>());
        p.StartCoroutine(Ticks(p, 3));
        Assert.Equal(new[] { "tick0" }, p.Log);
        host.Frame();
        Assert.Equal(new[] { "tick0", "tick1" }, p.Log);
        host.RunFrames(5);
        Assert.Equal(3, p.Log.Count);
    }

    [Fact]
    public void A_routine_ends_when_its_owner_is_destroyed()
    {
        Probe p = null!;
        var host = TestWorlds.Host(w => p = w.Create("o").AddComponent<Probe>());
        p.StartCoroutine(Ticks(p, 100));
        host.RunFrames(2);
        host.World.Destroy(p.gameObject);
        // still there for the rest of this frame, gone at its end
        Assert.NotNull(host.World.FindIncludingInactive("o"));
        host.Frame();
        // Taken after the frame that removes the owner, so it does not matter whether the routine
        // still ran in that frame.
        var count = p.Log.Count;
        host.RunFrames(5);
        Assert.Equal(count, p.Log.Count);
        Assert.Null(host.World.FindIncludingInactive("o"));
        Assert.True(p.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1.0f, 0.5, false)]
    [InlineData(1.0f, 1.01, true)]
    [InlineData(0.5f, 1.01, false)]
    [InlineData(0.5f, 2.01, true)]
    [InlineData(0f, 10, false)]
    public void Waits_of_seconds_follow_scaled_time(float scale, double wallSeconds, bool done)
    {
        Probe p = null!;
        var host = TestWorlds.Host(w => p = w.Create("o").AddComponent<Probe>());
        // Scaled time is wall time times this: 1.01 s at 0.5 is only 0.505 s, short of the 1 s
        // wait, while 2.01 s gives 1.005 s. At 0 the wait never ends.
        host.World.Time.timeScale = scale;
        p.StartCoroutine(WaitThen(p, 1f));
        host.RunSeconds(wallSeconds);
        Assert.Equal(done, p.Log.Contains("done"));
    }

    private static IEnumerator WaitThen(Probe p, float s)
    {
        yield return Wait.Seconds(s);
        p.Log.Add("done");
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        Probe p = null!;
        var host = TestWorlds.Host(w => p = w.Create("o").AddComponent<Probe>());
        p.StartCoroutine(Outer(p));
        host.RunFrames(10);
        Assert.Equal(new[] { "start", "tick0", "tick1", "end" }, p.Log);
    }

    private static IEnumerator Outer(Probe p)
    {
        p.Log.Add("start");
        // Yielding an enumerator makes the outer routine wait for it; "end" would come before
        // "tick1" if it were treated as a one-frame wait.
        yield return Ticks(p, 2);
        p.Log.Add("end");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_updates_in_the_same_frame()
    {
        var order = new List<string>();
        Ordered a = null!;
        var host = TestWorlds.Host(w => a = w.Create("o").AddComponent<Ordered>());
        a.Order = order;
        host.Frame();
        // Drops the update of the warm-up frame, so that the list holds a single frame's events.
        order.Clear();
        a.StartCoroutine(EndOfFrame(order));
        host.Frame();
        Assert.Equal(new[] { "eof-start", "update", "eof" }, order);
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        order.Add("eof-start");
        // The text before this is logged by StartCoroutine itself, ahead of the frame's update.
        yield return Wait.EndOfFrame;
        order.Add("eof");
    }

    private sealed class Ordered : Behaviour
    {
        public List<string>? Order { get; set; }

        public override void Update() => Order?.Add("update");
    }
}
