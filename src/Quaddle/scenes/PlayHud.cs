/*
 * Builds the canvas of a level being played and connects it to the systems in the PlayRig. Build
 * makes the panels hidden, wires their buttons, hands texts and panels to rig.Parse,
 * rig.Settle.Controls and rig.Gate, and returns the main pieces. Order matters: the end panels,
 * the pause panel and PauseKey must exist before UndoAndHints, which looks them up on the canvas,
 * and AddHint runs after it to extend a list already set up. Names given to panels and buttons
 * serve as lookup keys, so renaming one can silently drop a control.
 */
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Screens;
using Quaddle.Editor;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The play scene's canvas: counters, title, the pass-control button and the panels a level ends in.</summary>
public sealed class PlayHud
{
    public required GameObject Canvas { get; init; }
    public required GameObject LevelCompleted { get; init; }
    public required GameObject LocalPanel { get; init; }
    public required GameObject OnlinePanel { get; init; }
    /// <summary>
    /// Build gives this panel its title, move count and par mark, but no buttons.
    /// </summary>
    public required GameObject ValidatePanel { get; init; }
    public required GameObject Pause { get; init; }
    public required GameObject LevelError { get; init; }
    public required GameObject PauseButton { get; init; }
    public required PauseKey PauseKey { get; init; }

    /// <summary>"succes": the published level's id and Copy id.</summary>
    public required GameObject PublishedPanel { get; init; }

    /// <summary>The hint behind the Hint control and the H key.</summary>
    public required Hint Hint { get; init; }

    public static PlayHud Build(World w, GameObject canvas, PlayRig rig)
    {
        var top = V(0.5f, 1);
        // No reference is kept: code that updates the count has to find it by the name moves.
        Text(w, canvas, "moves", "0 moves", V(0, 1), V(230, -70), V(420, 90), 54, TextAlign.Left);
        var lvlTxt = Text(w, canvas, "lvlTxt", "Level 1 : ", top, V(0, -70), V(700, 90), 60);
        lvlTxt.bold = true;

        // One control with several users: rig.Settle.Controls holds it, each LvlCompletedBtns made
        // here gets it as passControl, and PlayShortcuts gets its label.
        var switchCube = Button(w, canvas, "SWIPE", "Switch cube", V(1, 0), V(-220, 110), V(340, 120), rig.Globals.passControl, new Engine.Rendering.Color(0.62f, 0.42f, 0.88f));
        switchCube.gameObject.SetActive(false);

        // editor test-play controls; the play scene keeps them hidden
        GameObject TestPlayControl(string name)
        {
            // All three share the lower left corner, where the Undo button also stands, and get no
            // click handler here; code that shows one has to see to both.
            var control = Button(w, canvas, name, name, V(0, 0), V(200, 110), V(300, 110)).gameObject;
            control.SetActive(false);
            return control;
        }

        var controls = rig.Settle.Controls;
        controls.SwitchCube = switchCube.gameObject;
        controls.TestPlayComplete = TestPlayControl("complete");
        controls.TestPlayCancel = TestPlayControl("cancel");
        controls.TestPlaySave = TestPlayControl("save");

        var completed = EndPanel(w, canvas, "lvlCompleted", "Level complete!");
        var local = EndPanel(w, canvas, "localPanel", "You solved your level!");
        var online = EndPanel(w, canvas, "onlinePanel", "Level solved!");
        var validate = EndPanel(w, canvas, "validatePanel", "It can be solved!");
        foreach (var panel in new[] { completed, local, online, validate })
        {
            // The panel's own name is the key, so the strings passed to EndPanel are part of the
            // contract with whatever reads CompletePanels.
            controls.CompletePanels[panel.name] = panel;
        }

        // Not one of CompletePanels: it is reached through nextBtns.allDone, and still counts as
        // an end panel for PauseKey and PlayShortcuts.
        var allDone = Panel(w, canvas, "allDone", V(0.5f, 0.5f), Vector2.Zero, V(1000, 560));
        Text(w, allDone, "title", "Every level done!", V(0.5f, 1), V(0, -110), V(900, 120), 72).bold = true;
        Text(w, allDone, "message", "Build your own in the editor, or try the levels others made.", V(0.5f, 0.5f), V(0, 10), V(900, 140), 44);
        var allDoneBtns = Buttons(allDone, rig, switchCube.gameObject);
        Button(w, allDone, "menu", "Menu", V(0.5f, 0), V(0, 100), V(360, 120), allDoneBtns.menu);
        allDone.SetActive(false);

        var nextBtns = Buttons(completed, rig, switchCube.gameObject);
        nextBtns.allDone = allDone;
        // Retry between the way out and the way on: chasing par is one press (or R) away
        Button(w, completed, "next", "Next", V(0.5f, 0), V(290, 100), V(260, 120), nextBtns.next, new Engine.Rendering.Color(0.2f, 0.7f, 0.35f));
        Button(w, completed, "retry", "Retry", V(0.5f, 0), V(0, 100), V(260, 120), () =>
        {
            nextBtns.destroyAll();
            completed.SetActive(false);
        });
        Button(w, completed, "menu", "Menu", V(0.5f, 0), V(-290, 100), V(260, 120), nextBtns.menu, new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        foreach (var panel in new[] { local, online })
        {
            // Declared inside the loop, so each Retry acts through the component on its own panel.
            var btns = Buttons(panel, rig, switchCube.gameObject);
            Button(w, panel, "retry", "Retry", V(0.5f, 0), V(170, 100), V(300, 120), () =>
            {
                btns.destroyAll();
                panel.SetActive(false);
            });
            Button(w, panel, "menu", "Menu", V(0.5f, 0), V(-170, 100), V(300, 120), btns.menu, new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        }


        var pause = Panel(w, canvas, "pause", V(0.5f, 0.5f), Vector2.Zero, V(800, 720));
        Text(w, pause, "title", "Paused", V(0.5f, 1), V(0, -90), V(700, 110), 72).bold = true;
        var pauseBtns = Buttons(pause, rig, switchCube.gameObject);
        Button(w, pause, "resume", "Resume", V(0.5f, 0.5f), V(0, 60), V(520, 120), pauseBtns.resume);
        // Retry is the restart key's: refused as R is (while a fall's rebuild runs), and set up once the shortcuts are
        PlayShortcuts? shortcuts = null;
        // The lambda captures the variable, not its value, so it sees the object assigned further
        // down; a press before that does nothing.
        var pauseRetry = Button(w, pause, "retry", "Retry", V(0.5f, 0.5f), V(0, -90), V(520, 120), () => shortcuts?.Restart());
        Button(w, pause, "menu", "Menu", V(0.5f, 0.5f), V(0, -240), V(520, 120), pauseBtns.menu, new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        pause.SetActive(false);

        // Added before UndoAndHints runs, because that method fetches PauseKey from the canvas for
        // PadMenus and would otherwise find none.
        var pauseKey = canvas.AddComponent<PauseKey>();
        pauseKey.pausePanel = pause;
        pauseKey.endPanels = new[] { completed, local, online, validate, allDone };
        pauseKey.globals = rig.Globals;
        var pauseButton = Button(w, canvas, "pauseBtn", "II", V(1, 1), V(-90, -80), V(110, 110), () => pauseKey.Pause(), fontSize: 50);
        shortcuts = UndoAndHints(w, canvas, rig, switchCube, pause, pauseKey.endPanels);
        shortcuts.pauseRetry = pauseRetry;

        // Two indicators on one spot with the same words: both go to rig.Parse, and to
        // OnlineServices as well when OnlineUi.Play finds one.
        var plus1 = Text(w, canvas, "plus1", "+1 power", V(1, 1), V(-360, -80), V(260, 90), 48);
        plus1.color = Success with { a = 1 };
        var plusOnePower = Text(w, canvas, "plusOnePower", "+1 power", V(1, 1), V(-360, -80), V(260, 90), 48);
        plusOnePower.color = Success with { a = 1 };
        // shown over the end panel's backdrop, as the counter is
        plus1.gameObject.AddComponent<UiAbovePanels>();
        plusOnePower.gameObject.AddComponent<UiAbovePanels>();

        var published = Panel(w, canvas, "succes", V(0.5f, 0.5f), Vector2.Zero, V(900, 460));
        Text(w, published, "title", "Published! Level id:", V(0.5f, 1), V(0, -80), V(800, 90), 56);
        var idTxt = Text(w, published, "IDTxt", "", V(0.5f, 0.5f), V(0, 10), V(800, 90), 50);
        Button(w, published, "copy", "Copy id", V(0.5f, 0), V(-170, 90), V(300, 110), rig.Parse.copyID);
        Button(w, published, "close", "Close", V(0.5f, 0), V(170, 90), V(300, 110), () => published.SetActive(false));
        published.SetActive(false);

        var noConnection = Panel(w, canvas, "noConnection", V(0.5f, 0.5f), Vector2.Zero, V(900, 380));
        var nc = Text(w, noConnection, "message", "No connection to the level server.", V(0.5f, 0.5f), V(0, 60), V(820, 160), 50);
        nc.color = Refusal with { a = 1 };
        Button(w, noConnection, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => noConnection.SetActive(false));
        noConnection.SetActive(false);

        var error = Panel(w, canvas, "levelError", V(0.5f, 0.5f), Vector2.Zero, V(1100, 460));
        var msg = Text(w, error, "message", "", V(0.5f, 0.5f), V(0, 60), V(1000, 200), 50);
        msg.color = Refusal with { a = 1 };
        Button(w, error, "menu", "Menu", V(0.5f, 0), V(0, 90), V(320, 110), () => w.LoadScene(GameScenes.MainMenu));
        error.SetActive(false);

        // a level from the player's library can be published from its panel, behind the same gate as the editor's
        var gate = local.AddComponent<CreateOnline>();
        gate.Map = rig.Map;
        // One notice for each reason to refuse: too little power, or not signed in. The cost of 10
        // is written in the text, here and in OnlineUi's power panel, so a new cost has to be
        // changed in both.
        gate.getPower = Notice(w, canvas, "publishNeedsPower", "Publishing a level costs 10 power. Win levels to earn more.");
        gate.connect = Notice(w, canvas, "publishNeedsSignIn", "Sign in to publish your level.");
        var publish = Button(w, local, "publish", "Publish", V(0.5f, 0), V(0, 240), V(640, 110), () =>
        {
            // Checked first, so that a player who is offline gets the connection panel and is not
            // asked to sign in or earn power.
            if (!w.Run.isInternetAvailable())
            {
                noConnection.SetActive(true);
                return;
            }

            gate.checkLogin();
        }, new Engine.Rendering.Color(0.62f, 0.42f, 0.88f));
        var publishControl = local.AddComponent<LibraryPublishControl>();
        publishControl.publish = publish;
        // Set with a plain assignment, so another one elsewhere would replace refresh and the
        // publish control would no longer hear of a publication.
        rig.Parse.levelPublished = publishControl.refresh;

        OnlineUi.Play(w, canvas, plus1.gameObject, plusOnePower.gameObject, noConnection);
        ShareUi.PanelControls(w, canvas, rig.Parse, rig.Globals, completed, local, online, published, idTxt);

        // The hint's retry goes directly to pauseBtns.destroyAll, while the pause panel's goes
        // through PlayShortcuts.Restart.
        var hint = AddHint(w, canvas, rig, pauseBtns.destroyAll);
        // Append builds a new array of six for PauseKey alone. PlayShortcuts was given the
        // five-panel array earlier, so a panel added here does not reach it.
        pauseKey.endPanels = pauseKey.endPanels.Append(hint.noWayPanel!).ToArray();

        // Parse gets these texts and panels last, once they exist. Its copyID was bound to a
        // button above, which works because the method runs only on a press.
        var parse = rig.Parse;
        parse.lvlTxt = lvlTxt;
        parse.plus1 = plus1.gameObject;
        parse.plusOnePower = plusOnePower.gameObject;
        parse.publishedPanel = published;
        parse.IDTxt = idTxt;
        parse.noConnection = noConnection;
        parse.unreadableLevel = Notice(w, canvas, "unreadableLevel", "This level could not be read, so it cannot be published.");
        parse.levelError = error;

        // Each property is required, so leaving one out here is a compile error.
        return new PlayHud
        {
            Canvas = canvas,
            LevelCompleted = completed,
            LocalPanel = local,
            OnlinePanel = online,
            ValidatePanel = validate,
            Pause = pause,
            LevelError = error,
            PauseButton = pauseButton.gameObject,
            PauseKey = pauseKey,
            PublishedPanel = published,
            Hint = hint,
        };
    }

    /// <summary>The Hint control, the line shown with its arrow, and the panel for a level that cannot be won from here.</summary>
    private static Hint AddHint(World w, GameObject canvas, PlayRig rig, Action retry)
    {
        var hint = canvas.AddComponent<Hint>();
        hint.settle = rig.Settle;
        // The link runs both ways: Hint holds the settle object, and that object's Controls hold
        // the Hint.
        rig.Settle.Controls.Hint = hint;
        hint.arrowTemplate = rig.Assets.HintArrow;
        hint.retry = retry;
        hint.button = Button(w, canvas, "hint", "Hint", V(1, 1), V(-250, -80), V(170, 110), hint.Show, new Engine.Rendering.Color(0.15f, 0.62f, 0.72f)).gameObject;
        var note = Text(w, canvas, "hintNote", "", V(0.5f, 0), V(0, 300), V(900, 80), 46);
        note.raycastTarget = false;
        note.gameObject.SetActive(false);
        hint.note = note;

        var noWay = Panel(w, canvas, "noWay", V(0.5f, 0.5f), Vector2.Zero, V(1100, 420));
        var msg = Text(w, noWay, "message", Hint.NoWayText, V(0.5f, 0.5f), V(0, 70), V(1000, 140), 52);
        msg.color = Refusal with { a = 1 };
        Button(w, noWay, "retry", "Retry", V(0.5f, 0), V(-170, 90), V(300, 110), hint.Retry, new Engine.Rendering.Color(0.2f, 0.7f, 0.35f));
        Button(w, noWay, "close", "Close", V(0.5f, 0), V(170, 90), V(300, 110), hint.CloseNoWay, new Engine.Rendering.Color(0.35f, 0.38f, 0.5f));
        noWay.SetActive(false);
        hint.noWayPanel = noWay;
        // The gate's list is rebuilt with noWay at the end, so the panels already in it still
        // count; assigning an array of noWay alone would drop them.
        rig.Gate.holdingPanels = rig.Gate.holdingPanels.Append(noWay).ToArray();
        return hint;
    }

    /// <summary>The undo button in the lower left corner, the restart key, the line of key hints at the bottom, pad menus.</summary>
    private static PlayShortcuts UndoAndHints(World w, GameObject canvas, PlayRig rig, UiButton switchCube, GameObject pause, GameObject[] endPanels)
    {
        var undo = Button(w, canvas, "undo", "Undo (Z)", V(0, 0), V(190, 110), V(300, 110), rig.Gate.Undo, new Engine.Rendering.Color(0.35f, 0.38f, 0.5f), fontSize: 40);
        var hints = Text(w, canvas, "keyHints", PlayShortcuts.KeyboardHints, V(0.5f, 0), V(0, 40), V(1100, 60), 30);
        hints.color = TextColor with { a = 0.8f };
        var keys = canvas.AddComponent<PlayShortcuts>();
        keys.pausePanel = pause;
        keys.endPanels = endPanels;
        // Found by name on the canvas, so EndPanel must have run first. A name with no match gives
        // null, which OfType drops without an error. validatePanel and allDone are left out: Build
        // gives them no Retry.
        keys.retryPanels = new[] { "lvlCompleted", "localPanel", "onlinePanel" }.Select(n => canvas.FindChild(n)).OfType<GameObject>().ToArray();
        keys.fieldReset = rig.Map.GetComponent<FieldReset>();
        keys.parse = rig.Parse;
        keys.gate = rig.Gate;
        keys.controls = rig.Settle.Controls;
        keys.hints = hints;
        // The labels are kept so their text can be changed; a button without a child named label
        // leaves the field null.
        keys.undoLabel = undo.gameObject.FindChild("label")?.GetComponent<UiText>();
        keys.switchLabel = switchCube.gameObject.FindChild("label")?.GetComponent<UiText>();
        var pad = canvas.AddComponent<PadMenus>();
        pad.gate = rig.Gate;
        pad.pauseKey = canvas.GetComponent<PauseKey>();
        // with a controller, a panel's way forward has the focus first
        foreach (var forward in new[] { "lvlCompleted/next", "pause/resume", "localPanel/retry", "onlinePanel/retry" })
        {
            // A path that leads nowhere is skipped, so a renamed panel or button loses its first
            // focus without any error.
            if (canvas.FindChild(forward)?.GetComponent<UiButton>() is { } b)
            {
                b.focusFirst = true;
            }
        }

        return keys;
    }

    /// <summary>
    /// Gives one panel its own component with the shared rig references. allDone is not set here:
    /// Build assigns it for the completed panel alone.
    /// </summary>
    private static LvlCompletedBtns Buttons(GameObject panel, PlayRig rig, GameObject passControl)
    {
        var b = panel.AddComponent<LvlCompletedBtns>();
        b.parse = rig.Parse;
        b.block = rig.Block;
        b.passControl = passControl;
        b.gate = rig.Gate;
        return b;
    }

    /// <summary>
    /// Shows a fixed message and returns no handle on its text, unlike OnlineUi's Notice, which
    /// also hands back the text and lets Enter press OK.
    /// </summary>
    private static GameObject Notice(World w, GameObject canvas, string name, string message)
    {
        var p = Panel(w, canvas, name, V(0.5f, 0.5f), Vector2.Zero, V(900, 380));
        Text(w, p, "message", message, V(0.5f, 0.5f), V(0, 60), V(820, 160), 48);
        Button(w, p, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => p.SetActive(false));
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Makes the part common to the four end panels and adds no buttons. Code that writes the count
    /// or shows the par mark has the child names movesTxt and parMark to go by, since the texts are
    /// not returned.
    /// </summary>
    private static GameObject EndPanel(World w, GameObject canvas, string name, string title)
    {
        var p = Panel(w, canvas, name, V(0.5f, 0.5f), Vector2.Zero, V(900, 620));
        Text(w, p, "title", title, V(0.5f, 1), V(0, -100), V(820, 110), 70).bold = true;
        Text(w, p, "movesTxt", "in 0 moves", V(0.5f, 0.5f), EndPanelLines.CountAlone, V(820, 100), 56);
        // between the title and the count: the rows under the count hold each panel's own controls (like, publish)
        var parMark = Text(w, p, "parMark", "At par!", V(0.5f, 0.5f), V(0, 122), V(820, 60), 44);
        // The mark takes heights 92 to 152 above the centre, just under the title, which ends at
        // 155.
        parMark.bold = true;
        parMark.color = new Engine.Rendering.Color(1f, 0.84f, 0.2f);
        parMark.gameObject.SetActive(false);
        p.SetActive(false);
        return p;
    }
}
