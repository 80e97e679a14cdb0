using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Routines;
using Quaddle.Engine.UI;

namespace Quaddle;

/// <summary>
/// The behaviour on the main camera of the play and editor scenes (toast, pause, passing control between
/// split cubes) together with the game's shared static services.
/// </summary>
public partial class Globals : Behaviour
{
    /// <summary>The toast text; disabled while no toast shows.</summary>
    public UiText? txt;

    // ---- static services --------------------------------------------------------------------

    /// <summary>Sets the move count and the "{0} moves" text of the scene's counter.</summary>
    public static void setMoves(int m)
    {
        moves = m;
        var counter = World.CurrentOrNull?.Find("Canvas")?.FindChild("moves")?.GetComponent<UiText>();
        if (counter is not null)
        {
            counter.text = string.Format(CultureInfo.InvariantCulture, "{0} moves", m);
        }
    }

    /// <summary>True when the probe page answers and carries the marker.</summary>
    public static bool isInternetAvailable()
    {
        var page = GetHtmlFromUri(GameSettings.probeAddress);
        return page.Length > 0 && page.Contains(GameSettings.probeMarker, StringComparison.Ordinal);
    }

    /// <summary>The first 80 characters of a page, or "" on any failure.</summary>
    private static string GetHtmlFromUri(string resource) =>
        Platform.Http.GetStart(resource, 80, GameSettings.probeTimeout);

    /// <summary>Who plays when nobody is signed in: this device.</summary>
    public static void setShareIDAnonym() => shareID = Platform.DeviceId;

    /// <summary>The packaged text of built-in level <paramref name="lvl"/>, or "" when there is none.</summary>
    public static string getJsonMap(int lvl) =>
        Platform.Files.ReadText(Path.Combine("JsonMaps", "lvl" + lvl.ToString(CultureInfo.InvariantCulture) + ".json")) ?? "";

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
            yield return null;
        }
    }

    // ---- scene start ------------------------------------------------------------------------

    public override void Start()
    {
        // the play and editor scenes are landscape; the sound follows the stored setting
        World.Orientation = ScreenOrientation.Landscape;
        if (Platform.IsInstalled && Platform.Settings.HasKey(Keys.mute))
        {
            World.Audio.pause = Platform.Settings.GetInt(Keys.mute) == 1;
        }

        Platform.Log.LogDebug("Globals started in {Scene}", World.ActiveScene);
    }
}
