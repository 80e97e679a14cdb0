using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Hosting;

/// <summary>
/// Runs a world on virtual time: each frame is exactly <see cref="FrameTime"/> seconds, whatever the wall clock says,
/// so a level that takes ten seconds to play runs in milliseconds. Tests script keys, touches and clicks through it.
/// It is strict unless told otherwise: an exception in a behaviour, a routine or a UI handler comes out of
/// <see cref="Frame"/> to the caller rather than into the log.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneRegistry scenes, ILoggerFactory? loggerFactory = null, float frameTime = 1f / 60f, bool strict = true)
    {
        World = new World(scenes, loggerFactory) { Strict = strict };
        World.MakeCurrent();
        FrameTime = frameTime;
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public float FrameTime { get; set; }

    public void Load(string scene) => World.LoadSceneNow(scene);

    public void Frame()
    {
        World.MakeCurrent();
        World.Tick(FrameTime, Input.Next());
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled virtual time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    public void HoldKey(Key key) => Input.Hold(key);

    public void ReleaseKey(Key key) => Input.Release(key);

    /// <summary>Holds a key for one frame, then lets it go.</summary>
    public void PressKey(Key key)
    {
        Input.Hold(key);
        Frame();
        Input.Release(key);
    }

    /// <summary>Holds a controller button for one frame, then lets it go.</summary>
    public void PressButton(PadButton button)
    {
        Input.HoldButton(button);
        Frame();
        Input.ReleaseButton(button);
    }

    /// <summary>A swipe in screen pixels (origin bottom-left), played over the next frames.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 4)
    {
        Input.Swipe(from, to, frames);
        while (Input.PointerBusy)
        {
            Frame();
        }
    }

    /// <summary>Clicks whatever UI control lies under a screen point, in the next frame.</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        var clicked = false;
        World.Ui.Enqueue(() => clicked = World.Ui.ClickAt(screenPoint));
        Frame();
        return clicked;
    }
}
