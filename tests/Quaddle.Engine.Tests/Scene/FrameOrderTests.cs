/*
 * Pins the order of the stages within one world tick. The nested Recorder and the callbacks given
 * to the world write to one list, which is compared as a whole after a single Tick.
 */
using System.Collections;
using Quaddle.Engine.Input;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Tests.Scene;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> order = new();

        public override void Update() => order.Add("update");

        public IEnumerator NextFrame()
        {
            yield return null;
            order.Add("routine");
        }

        public IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            order.Add("end of frame");
        }
    }

    [Fact]
    public void One_frame_runs_pump_ui_updates_routines_render_end_of_frame_then_destroys()
    {
        Recorder r = null!;
        var host = TestWorlds.Host(w => r = w.Create("recorder").AddComponent<Recorder>());
        // A first frame gets start-up work out of the way before the list is cleared.
        host.Frame();
        var world = host.World;
        var doomed = world.Create("doomed");
        r.order.Clear();
        r.StartCoroutine(r.NextFrame());
        r.StartCoroutine(r.EndOfFrame());
        world.MainThreadPump = () => r.order.Add("pump");
        world.Ui.Enqueue(() => r.order.Add("ui"));
        world.Destroy(doomed);

        // The render callback looks up the doomed object, so its entry also tells whether
        // destruction came too early; the last assertion shows that it did happen within the tick.
        world.Tick(1f / 60, InputState.Empty, () => r.order.Add(world.Find("doomed") is null ? "render after destroy" : "render"));

        Assert.Equal(new[] { "pump", "ui", "update", "routine", "render", "end of frame" }, r.order);
        Assert.Null(world.Find("doomed"));
    }
}
