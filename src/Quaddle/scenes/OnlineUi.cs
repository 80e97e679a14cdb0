/*
 * Builds the power counter, sign-in controls, power panel and notices, and hands the pieces that
 * change later to an OnlineServices object, whose methods also serve as button handlers. MainMenu
 * receives that object and fills in the larger set; Play looks it up in the world and wires a
 * smaller one around objects its caller made. Both go through PowerCounter for the counter and
 * Notice for pop-ups. The power number, video reward and sign-in help are computed once, at build
 * time, so they show a later change only if something writes to the text again.
 */
using System.Globalization;
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The online controls of the scenes: the power counter, sign-in and sign-out, the power panel with video and codes.</summary>
public static class OnlineUi
{
    private static readonly Color Grey = new(0.35f, 0.38f, 0.5f);
    private static readonly Color Gold = new(0.93f, 0.68f, 0.18f);

    /// <summary>The counter of the player's power: the number, and a caption under it.</summary>
    public static UiText PowerCounter(World w, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var box = Button(w, parent, "powerBtn", "", anchor, position, size, onClick, Gold);
        // Without a handler the box is only a display: Play passes none, MainMenu passes one that
        // opens the power panel.
        box.interactable = onClick is not null;
        // A missing profile shows a dash, so unknown power is not read as 0. Type and offsets
        // scale with the box: a height of 140 gives type of 58.8 for the number and 42 for the
        // caption, a height of 100 gives 42 and 30.
        var number = Text(w, box.gameObject, "powerNumb", w.Run.Player.myProfile is null ? "–" : Globals.shortNumber(w.Run.Player.power),
            V(0.5f, 0.5f), V(0, size.Y * 0.12f), V(size.X, size.Y * 0.6f), size.Y * 0.42f);
        number.bold = true;
        number.raycastTarget = false;
        // the caption's type stays readable where the counter is small (the play scene's, in a portrait window)
        var caption = Text(w, box.gameObject, "caption", "power", V(0.5f, 0.5f), V(0, -size.Y * 0.28f), V(size.X, size.Y * 0.4f), size.Y * 0.3f);
        caption.raycastTarget = false;
        return number;
    }

    /// <summary>The main menu's online part: counter, sign-in state, the power panel and its messages.</summary>
    public static void MainMenu(World w, GameObject canvas, GameObject home, OnlineServices online, GameObject noConnection)
    {
        var powerPanel = Panel(w, canvas, "powerPanel", V(0.5f, 0.5f), Vector2.Zero, V(1080, 1920), new Color(0.07f, 0.09f, 0.17f, 1f));
        online.powerNumb = PowerCounter(w, home, V(1, 1), V(-170, -90), V(280, 140), () => powerPanel.SetActive(true));

        // Both buttons stand on the same spot, so only one at a time should be active; the build
        // starts signed out, and the services hold both to swap them. loginBtnM and logoutBtnM in
        // the power panel repeat the pair.
        online.loginBtn = Button(w, home, "loginBtn", "Sign in", V(1, 0), V(-200, 110), V(320, 120), online.socialLogin, fontSize: 44).gameObject;
        online.logoutBtn = Button(w, home, "logoutBtn", "Sign out", V(1, 0), V(-200, 110), V(320, 120), online.socialLogout, Grey, 44).gameObject;
        online.logoutBtn.SetActive(false);
        var log = Text(w, home, "logTxt", "", V(1, 0), V(-250, 250), V(460, 120), 36, TextAlign.Right);
        log.raycastTarget = false;
        // Hidden in two ways, component and object, so both must be switched on before the text
        // can be seen.
        log.enabled = false;
        log.gameObject.SetActive(false);
        online.logTxt = log;

        Text(w, powerPanel, "title", "Power", V(0.5f, 1), V(0, -150), V(1000, 140), 80).bold = true;
        Text(w, powerPanel, "about",
            "Publishing a level costs 10 power. You earn 1 for each new built-in level you win and for your first win of each online level.",
            V(0.5f, 1), V(0, -330), V(940, 200), 42);
        // The fraction is cut, not rounded: a reward of 2.9 is offered as +2. The label is not
        // kept, so it shows the options as they were when the menu was built.
        var reward = (int)Math.Truncate(w.Run.Options.adverts.videoReward);
        Button(w, powerPanel, "video", string.Format(CultureInfo.InvariantCulture, "Watch a video: +{0} power", reward),
            V(0.5f, 1), V(0, -540), V(760, 150), online.UserChoseToWatchAd, new Color(0.2f, 0.7f, 0.35f), 50);

        Text(w, powerPanel, "codeTitle", "Have a promo code?", V(0.5f, 1), V(0, -720), V(940, 90), 48).bold = true;
        var code = EditorUi.InputField(w, powerPanel, "code", "Promo code", V(0.5f, 1), V(-130, -840), V(600, 120), 64);
        online.codeTxt = code.textComponent;
        Button(w, powerPanel, "apply", "Apply", V(0.5f, 1), V(310, -840), V(240, 120), online.applyCode, fontSize: 48).submits = true;

        online.signInHelp = Text(w, powerPanel, "signInHelp", OnlineServices.SignInHelp(signedIn: w.Run.Player.loggedIn), V(0.5f, 1), V(0, -1020), V(940, 90), 40);
        online.loginBtnM = Button(w, powerPanel, "loginBtnM", "Sign in", V(0.5f, 1), V(0, -1140), V(420, 130), online.socialLogin, fontSize: 48).gameObject;
        online.logoutBtnM = Button(w, powerPanel, "logoutBtnM", "Sign out", V(0.5f, 1), V(0, -1140), V(420, 130), online.socialLogout, Grey, 48).gameObject;
        online.logoutBtnM.SetActive(false);
        Button(w, powerPanel, "back", "Back", V(0.5f, 0), V(0, 150), V(360, 140), () => powerPanel.SetActive(false), Grey);
        powerPanel.SetActive(false);

        var msg = Notice(w, canvas, "msg", "", out var msgTxt);
        msgTxt.fontSize = 56;
        msgTxt.bold = true;
        online.msg = msg;
        online.msgTxt = msgTxt;
        online.noVideo = Notice(w, canvas, "noVideo", "No video is ready right now. Try again in a moment.", out _);
        var suc = Notice(w, canvas, "sucVideo", "You earned", out var sucTitle);
        // Moved up from Notice's 70 to leave room below for the amount at 30 and its unit at -50.
        sucTitle.gameObject.GetComponent<RectTransform>()!.anchoredPosition = V(0, 120);
        var amount = Text(w, suc, "sucVideoTxt", "", V(0.5f, 0.5f), V(0, 30), V(600, 110), 90);
        amount.bold = true;
        amount.color = Gold;
        Text(w, suc, "unit", "power", V(0.5f, 0.5f), V(0, -50), V(600, 60), 44);
        online.sucVideo = suc;
        online.sucVideoTxt = amount;
        online.noConnection = noConnection;

        var lost = Panel(w, canvas, "deviceLost", V(0.5f, 0.5f), Vector2.Zero, V(960, 900));
        Text(w, lost, "title", "This device is not recognised", V(0.5f, 1), V(0, -90), V(900, 90), 52).bold = true;
        Text(w, lost, "message",
            "The level server no longer knows this device: its key in the game's data folder was lost, so the power and progress kept for this device cannot be reached. "
            + "Sign in to play online with an account, or start a new device profile (it starts with 10 power).",
            V(0.5f, 1), V(0, -330), V(880, 360), 40);
        Button(w, lost, "signIn", "Sign in", V(0.5f, 0), V(-220, 250), V(400, 120), () =>
        {
            lost.SetActive(false);
            online.socialLogin();
        }, fontSize: 44);
        Button(w, lost, "newDevice", "New device profile", V(0.5f, 0), V(220, 250), V(400, 120), online.startNewDevice, fontSize: 40);
        Button(w, lost, "close", "Close", V(0.5f, 0), V(0, 100), V(300, 110), () => lost.SetActive(false), Grey);
        lost.SetActive(false);
        // New device profile does not close the panel in its handler here; this reference is what
        // lets the services do so.
        online.deviceLostPanel = lost;
    }

    /// <summary>The play and editor scenes' part: the counter (publishing asks a cost there) and the +1 indicators.</summary>
    public static void Play(World w, GameObject canvas, GameObject plus1, GameObject plusOnePower, GameObject noConnection)
    {
        // Without an OnlineServices in the world nothing is built: there is no counter and no
        // message panel, and plus1, plusOnePower and noConnection are not passed on.
        if (OnlineServices.Find(w) is not { } online)
        {
            return;
        }

        // PowerCounter returns the number, whose parent is the box; the component below goes on
        // that parent so that box, number and caption rise together.
        online.powerNumb = PowerCounter(w, canvas, V(1, 1), V(-140, -200), V(220, 100));
        // an end panel's backdrop would hide the counter just when a win moves it
        online.powerNumb.gameObject.Parent!.AddComponent<UiAbovePanels>();
        online.plus1 = plus1;
        online.plusOnePower = plusOnePower;
        online.noConnection = noConnection;
        // what the outbox says of a count: kept for later, or refused
        online.msg = Notice(w, canvas, "msg", "", out var msgTxt);
        online.msgTxt = msgTxt;
    }

    /// <summary>
    /// Starts hidden and is returned for the caller to show; OK, which Enter also presses, hides it
    /// again. The text comes back through the out parameter for notices whose message changes, and
    /// noVideo discards it.
    /// </summary>
    private static GameObject Notice(World w, GameObject canvas, string name, string message, out UiText text)
    {
        var p = Panel(w, canvas, name, V(0.5f, 0.5f), Vector2.Zero, V(900, 460));
        text = Text(w, p, "message", message, V(0.5f, 0.5f), V(0, 70), V(820, 200), 48);
        Button(w, p, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => p.SetActive(false)).submits = true;
        p.SetActive(false);
        return p;
    }
}
