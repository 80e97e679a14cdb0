using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Routines;
using Quaddle.Engine.UI;

namespace Quaddle;

/// <summary>
/// The behaviour on the main camera of the play and editor scenes (toast, pause, passing control between
/// split cubes).
/// </summary>
public partial class Globals : Behaviour
{
    /// <summary>The toast text; disabled while no toast shows.</summary>
    public UiText? txt;

    /// <summary>The colour of the plate under the toast when fully shown; it fades with the text.</summary>
    public Quaddle.Engine.Rendering.Color? toastPlate;

    /// <summary>Sound-off icon, shown while the sound is off.</summary>
    public GameObject? muteObject;

    /// <summary>Sound-on icon, shown while the sound is on.</summary>
    public GameObject? soundObject;

    // ---- counter text ---------------------------------------------------------------------

    /// <summary>"1 move", "{0} moves".</summary>
    public static string MovesText(int m) => MoveCount.Text(m);

    // ---- toast ------------------------------------------------------------------------------

    public void showToast(string text, int duration) => StartCoroutine(showToastCOR(text, duration));

    private IEnumerator showToastCOR(string text, int duration)
    {
        if (txt is null)
        {
            yield break;
        }

        var before = txt.color;
        txt.text = text;
        txt.gameObject.SetActive(true);
        txt.enabled = true;
        yield return fadeInAndOut(txt, true, 0.5f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.deltaTime;
            yield return null;
        }

        yield return fadeInAndOut(txt, false, 0.5f);
        txt.enabled = false;
        txt.gameObject.SetActive(false);
        txt.color = before;
    }

    private IEnumerator fadeInAndOut(UiText targetText, bool fadeIn, float duration)
    {
        float from = fadeIn ? 0 : 1, to = fadeIn ? 1 : 0;
        var c = txt!.color;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.deltaTime;
            var alpha = from + ((to - from) * MathF.Min(1, elapsed / duration));
            targetText.color = c with { a = alpha };
            if (toastPlate is { } full && targetText.gameObject.GetComponent<UiImage>() is { } plate)
            {
                plate.color = full with { a = full.a * alpha };
            }

            yield return null;
        }
    }

    // ---- scene start ------------------------------------------------------------------------

    public override void Start()
    {
        applySound(World);
        muteObject?.SetActive(World.Audio.pause);
        soundObject?.SetActive(!World.Audio.pause);
        World.Orientation = ScreenOrientation.Landscape;
        World.Run.Log.LogDebug("Globals started in {Scene}", World.ActiveScene);
    }

    /// <summary>The stored sound setting, when there is one; otherwise the sound stays as it is.</summary>
    internal static void applySound(World world)
    {
        if (world.HostState is GameRun run && run.Settings.HasKey(Keys.mute))
        {
            world.Audio.pause = run.Settings.GetInt(Keys.mute) == 1;
        }
    }

    /// <summary>Turns the sound off or on and remembers it.</summary>
    public void mute() => toggleSound(World);

    internal static void toggleSound(World world)
    {
        world.Audio.pause = !world.Audio.pause;
        world.Run.Settings.SetInt(Keys.mute, world.Audio.pause ? 1 : 0);
    }

    /// <summary>Stops the block taking moves while the pause panel shows.</summary>
    public void pause() => gameObject.GetComponent<Play.MoveGate>()?.Pause();
}
