using Microsoft.Extensions.Logging;
using Quaddle.Scenes;

namespace Quaddle.Online;

/// <summary>Interstitial adverts between levels and the time of the last one.</summary>
public sealed partial class OnlineServices
{
    /// <summary>The minutes clock; tests set it.</summary>
    public static Func<float> now = Globals.minutesNow;

    private static bool timeRead;

    /// <summary>How often an interstitial was asked for in this scene.</summary>
    public int interstitialRequests { get; private set; }

    /// <summary>First step of the start-up: the last advert's time, and on the very first run the time of this one.</summary>
    private static void timeSetUp()
    {
        // read once per run: a later scene would otherwise read back the time the first run just stored
        if (timeRead)
        {
            return;
        }

        timeRead = true;
        var s = Platform.Settings;
        Globals.lastTime = s.GetFloat(Globals.Keys.lastTime, Globals.Absent.lastTime);
        if (Globals.lastTime == Globals.Absent.lastTime)
        {
            // lastTime stays 1 in this run, so the first pacing test finds the pause over
            s.SetFloat(Globals.Keys.lastTime, now());
        }
    }

    /// <summary>A fresh interstitial, loading at once.</summary>
    public void RequestInterstitial()
    {
        interstitial = adverts.CreateInterstitial(GameSettings.adverts.interstitialUnit);
        interstitial.Load();
        interstitial.Opening += HandleOnAdOpenedInt;
        interstitial.Closed += HandleOnAdClosedInt;
    }

    /// <summary>Shows the loaded interstitial and carries out the player's choice when it closes; with none loaded, at once.</summary>
    public void showInt(bool isNext, Action? doAfter)
    {
        interstitialRequests++;
        isN = isNext;
        this.doAfter = doAfter;
        if (interstitial is { IsLoaded: true } ad)
        {
            var minutes = now();
            Platform.Settings.SetFloat(Globals.Keys.lastTime, minutes);
            Globals.lastTime = minutes;
            ad.Show();
            return;
        }

        goOn();
    }

    public void HandleOnAdOpenedInt(object? sender, EventArgs e) => OnMain(RequestInterstitial);

    public void HandleOnAdClosedInt(object? sender, EventArgs e) => OnMain(goOn);

    private void goOn()
    {
        if (isN)
        {
            doAfter?.Invoke();
        }
        else
        {
            Platform.Log.LogDebug("Interstitial done: back to the menu");
            World.LoadScene(GameScenes.MainMenu);
        }
    }
}
