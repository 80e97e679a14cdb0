using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>The buttons of the panels around a level: next, menu, retry, resume.</summary>
public sealed partial class LvlCompletedBtns : Behaviour
{
    // minutes since the last interstitial after which Next, and Menu, ask for another
    private const double AdvertPauseOnNext = 2.5;
    private const double AdvertPauseOnMenu = 5;

    /// <summary>Shown instead of a missing level when the last built-in level is done.</summary>
    public GameObject? allDone;

    /// <summary>The field's builder, the block and the pass-control button, which a rebuild in place resets.</summary>
    public ParseMap? parse;

    public GameObject? block;

    public GameObject? passControl;

    /// <summary>The gate that Resume opens again.</summary>
    public MoveGate? gate;


    public void next()
    {
        if (World.Run.minutesNow() - World.Run.Player.lastTime >= AdvertPauseOnNext)
        {
            OnlineServices.Find(World)?.showInt(true, doAfterAd);
        }
        else
        {
            doAfterAd();
        }
    }

    public void doAfterAd()
    {
        var s = World.Run.Settings;
        var n = World.Run.Player.play.Level + 1;
        var text = World.Run.getJsonMap(n);
        if (text.Length == 0)
        {
            // past the last level there is no file to ask for: say every level is done
            World.Run.Log.LogInformation("no built-in level {Level}: all done", n);
            gameObject.SetActive(false);
            allDone?.SetActive(true);
            return;
        }

        World.Run.Player.play = PlayContext.BuiltIn(n);
        s.SetInt(Globals.Keys.lvlToLoad, n);
        s.SetString(Globals.Keys.jslvl, text);
        gameObject.SetActive(false);
        destroyAll();
    }

    public void menu()
    {
        if (World.Run.minutesNow() - World.Run.Player.lastTime >= AdvertPauseOnMenu)
        {
            OnlineServices.Find(World)?.showInt(false, null);
        }
        else
        {
            World.LoadScene(GameScenes.MainMenu);
        }
    }

    /// <summary>Builds the level again in place, without a scene load.</summary>
    public void destroyAll()
    {
        if (parse is null)
        {
            return;
        }

        foreach (var child in parse.Map.Children.ToList())
        {
            World.Destroy(child);
        }

        var text = World.Run.Settings.GetString(Globals.Keys.jslvl, Globals.Absent.jslvl);
        if (block is not null)
        {
            block.transform.position = new Vector3(21212, 0, 0);
            if (block.GetComponent<Rigidbody>() is { } rb)
            {
                rb.velocity = parse.settle.velocity;
            }
        }

        passControl?.SetActive(false);
        parse.loadLvl(text);
    }

    public void resume() => StartCoroutine(resumeNextFrame());

    // the click that resumes must not also count as a move
    private IEnumerator resumeNextFrame()
    {
        yield return Wait.Seconds(0.01f);
        gate?.Resume();
        gameObject.SetActive(false);
    }
}
