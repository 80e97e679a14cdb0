using Microsoft.Extensions.Logging;
using Quaddle.Scenes;

namespace Quaddle.Online;

/// <summary>Interstitial adverts between levels and the time of the last one.</summary>
public sealed partial class OnlineServices
{
    /// <summary>How often an interstitial was asked for in this scene.</summary>
    public int interstitialRequests { get; private set; }

    /// <summary>First step of the start-up: the last advert's time, and on the very first run the time of this one.</summary>
    private void timeSetUp()
    {
        // read once per run: a later scene would otherwise read back the time the first run just stored
        var run = World.Run;
        if (run.Cloud.timeRead)
        {
            return;
        }

        run.Cloud.timeRead = true;
        var s = run.Settings;
        run.Player.lastTime = s.GetFloat(Globals.Keys.lastTime, Globals.Absent.lastTime);
        if (run.Player.lastTime == Globals.Absent.lastTime)
        {
            // lastTime stays 1 in this run, so the first pacing test finds the pause over
            s.SetFloat(Globals.Keys.lastTime, (float)run.minutesNow());
        }
    }

    /// <summary>A fresh interstitial, loading at once.</summary>
    public void RequestInterstitial()
    {
        interstitial = Cloud.adverts.CreateInterstitial(World.Run.Options.adverts.interstitialUnit);
        interstitial.Load();
        interstitial.Opening += HandleOnAdOpenedInt;
        interstitial.Closed += HandleOnAdClosedInt;
    }

    /// <summary>Shows the loaded interstitial and carries out the player's choice when it closes; with none loaded, at once.</summary>
    public void showInt(bool isNext, Action? doAfter)
    {
        interstitialRequests++;
        nextAfterAdvert = isNext;
        this.doAfter = doAfter;
        if (interstitial is { IsLoaded: true } ad)
        {
            var minutes = World.Run.minutesNow();
            World.Run.Settings.SetFloat(Globals.Keys.lastTime, (float)minutes);
            World.Run.Player.lastTime = minutes;
            ad.Show(World);
            return;
        }

        goOn();
    }

    public void HandleOnAdOpenedInt(object? sender, EventArgs e) => OnMain(RequestInterstitial);

    public void HandleOnAdClosedInt(object? sender, EventArgs e) => OnMain(goOn);

    private void goOn()
    {
        if (nextAfterAdvert)
        {
            doAfter?.Invoke();
        }
        else
        {
            World.Run.Log.LogDebug("Interstitial done: back to the menu");
            World.LoadScene(GameScenes.MainMenu);
        }
    }
}
