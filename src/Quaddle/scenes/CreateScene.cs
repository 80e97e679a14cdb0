/*
 * Builds the level editor on top of a full play rig and play HUD, so a drawn level is test-played
 * with them in the same scene. Build makes these first, then calls private helpers that create the
 * panels and tap their controls into methods of CreateMap. The helpers store what they make in
 * CreateMap's fields, which is how the editor later shows, hides and reads panels that mostly
 * start inactive; CreateOnline gets the panels that belong to publishing. The order of calls
 * matters, because later steps read fields and canvas children that earlier ones have set.
 */
using System.Numerics;
using Quaddle.Editor;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using static Quaddle.Scenes.EditorUi;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>
/// The editor scene: the play rig for test play, the editor's grid behaviour, and its panels: cell painting,
/// switches, saving, keeping and publishing.
/// </summary>
public static class CreateScene
{
    /// <summary>The scene object carrying <see cref="CreateMap"/>.</summary>
    public const string EditorObject = "Editor";

    /// <summary>
    /// Runs from the outside in: rig, HUD, editor objects, then panels. TitlePanels has to run
    /// before the loop at the end, which reads PublishedPanel and NoConnectionPanel, and LeavePanel
    /// before both that loop and the gate's holdingPanels. Those reads use the null-forgiving
    /// operator, so a helper moved below them fails at run time, not at compile time.
    /// </summary>
    public static void Build(World w)
    {
        w.Orientation = ScreenOrientation.Landscape;
        var assets = new PlayAssets();
        var canvas = UiKit.Canvas(w, new Vector2(1920, 1080));
        var rig = PlayRig.Build(w, assets, canvas);
        var hud = PlayHud.Build(w, canvas, rig);
        // Closes a circle: the HUD needs the finished rig to be built, and the rig needs two of
        // the HUD's panels, so they are handed back in a second step.
        rig.WirePanels(hud.ValidatePanel, hud.Pause);

        var editor = w.Create(EditorObject).AddComponent<CreateMap>();
        var online = w.Create("CreateOnline").AddComponent<CreateOnline>();
        // The editor and the publishing side get the same map object, so both work on the one
        // field the rig plays.
        editor.Map = rig.Map;
        online.Map = rig.Map;
        Looks(editor, assets);
        TestPlayRig(editor, rig, hud);

        // the play HUD's title and pause belong to the play scene: the pause panel's retry rebuilds the field from
        // the stored level and would clear the editor's cells with it; test play has its own way back
        rig.Parse.lvlTxt?.gameObject.SetActive(false);
        rig.Parse.plus1?.SetActive(false);
        rig.Parse.plusOnePower?.SetActive(false);
        hud.PauseButton.SetActive(false);
        // The button and the key are two separate ways to pause, so hiding the button is not
        // enough: the key has to be disabled as well.
        hud.PauseKey.enabled = false;
        SignedInNote(w, canvas);

        var hint = Text(w, canvas, "editHint", "Tap a cell to paint it. Add a goal and a start, then save to test-play your level.",
            V(0.5f, 1), V(0, -60), V(1300, 80), 34);
        // The hint hangs over the scene, so it must not take taps meant for what lies behind it.
        hint.raycastTarget = false;
        Button(w, canvas, "menu", "Menu", V(1, 1), V(-150, -70), V(240, 100), editor.Leave, fontSize: 40);

        CellPanel(w, canvas, editor);
        var switchPanel = SwitchPanel(w, canvas, editor);
        var linkBar = LinkBar(w, canvas, editor);
        TestPlayControls(rig.Settle.Controls, editor);

        // This notice and the two after it are made hidden and kept in fields of the editor, which
        // decides when they show. They share one place on the canvas.
        editor.SplitTargetsError = Notice(w, canvas, "errorDivide",
            "A split switch needs two landing cells: tap its switch, then tap the two cells where the cubes should land.");
        editor.SwitchLimitNotice = Notice(w, canvas, "switchLimit",
            "A level can have at most 15 switches.");
        editor.SwitchStateNotice = Notice(w, canvas, "switchState", CreateMap.TooManyTilesText);

        TitlePanels(w, canvas, editor, online, hud);
        // the grid sits right of the cell and switch panels, below the link bar and above the save control
        rig.Camera.GetComponent<Camera>()!.framedInsets = (450, 60, 250, 170);
        EditorPortrait.Apply(canvas, rig.Camera.GetComponent<Camera>()!);
        var view = rig.Camera.AddComponent<CreateSceneView>();
        view.editor = editor;
        view.hint = hint.gameObject;
        view.moves = canvas.FindChild("moves");
        view.hintButton = hud.Hint.button;
        // left of the editor's Menu control, which takes the play HUD's corner
        view.hintButton?.GetComponent<RectTransform>()?.Place(V(1, 1), V(-420, -70), V(170, 100));
        // a test play that cannot be won from here starts again from the level as saved, like after a fall
        hud.Hint.retry = () =>
        {
            // Closes the gate before the field is reset. Only the field is put back here; the
            // editor's own cells are not touched by this callback.
            rig.Gate.Close();
            rig.Map.GetComponent<Quaddle.Play.FieldReset>()!.resetField();
        };
        view.linkBar = linkBar.Bar;
        view.linkHint = linkBar.Hint;
        view.switchTitle = switchPanel.Title;
        view.switchInfo = switchPanel.Info;

        // Sets editor.LeavePanel, which the next statement and the loop below both read.
        LeavePanel(w, canvas, editor);
        // asked during test play, the block waits for the answer
        rig.Gate.holdingPanels = rig.Gate.holdingPanels.Append(editor.LeavePanel!).ToArray();

        // panels that open over the title panels are drawn above them
        foreach (var p in new[] { editor.PublishedPanel!, editor.NoConnectionPanel!, editor.LeavePanel! })
        {
            // Detaching and attaching again moves the panel to the end of the canvas's children,
            // which is what puts it on top. The array order therefore counts too: the leave panel
            // goes last and ends above the other two. worldPositionStays is false so the panel
            // keeps its local placement through both moves.
            p.SetParent(null, worldPositionStays: false);
            p.SetParent(canvas, worldPositionStays: false);
        }
    }

    /// <summary>Hands the editor the play rig its level is tested on and the play panels it shows and hides.</summary>
    private static void TestPlayRig(CreateMap editor, PlayRig rig, PlayHud hud)
    {
        editor.Builder = rig.Parse;
        editor.FieldReset = rig.Map.GetComponent<Quaddle.Play.FieldReset>()!;
        // FieldReset and RollingBody are expected on the rig's objects already; nothing is added
        // here if one is absent.
        editor.Block = rig.Block;
        editor.BlockRoll = rig.Block.GetComponent<Quaddle.Play.RollingBody>()!;
        editor.Cubes = new[] { rig.Cube0, rig.Cube1 };
        // Same order as Cubes, so one index names a cube and its roll in both arrays. Keep the two
        // lines in step.
        editor.CubeRolls = new[] { rig.Cube0.GetComponent<Quaddle.Play.RollingBody>()!, rig.Cube1.GetComponent<Quaddle.Play.RollingBody>()! };
        editor.Gate = rig.Gate;
        editor.Settle = rig.Settle;
        editor.SceneGlobals = rig.Globals;
        editor.ValidatePanel = hud.ValidatePanel;
        editor.SwitchCubeButton = rig.Settle.Controls.SwitchCube;
        // The controller support is optional: without a PadMenus on the HUD's canvas the rest of
        // the wiring still stands. The callback is evaluated when asked, so it follows the
        // editor's current PadOnGrid value.
        if (hud.Canvas.GetComponent<Quaddle.Screens.PadMenus>() is { } pad)
        {
            // while no panel is open, the controller moves the cursor on the grid
            pad.elsewhere = () => editor.PadOnGrid;
        }
    }

    /// <summary>
    /// Fills the materials and the templates for cells and switches. The templates are made with
    /// the GameObject constructor and not through a World, which this method does not even receive:
    /// they are patterns for the editor, not objects placed on the grid.
    /// </summary>
    private static void Looks(CreateMap editor, PlayAssets a)
    {
        editor.Looks = new EditorLooks
        {
            Normal = a.Normal,
            Fragile = a.Fragile,
            Goal = a.Hole,
            // in play a missing cell is not drawn; in the editor it has to stay visible to be tapped again
            Missing = new Material("EditorEmpty", new Color(0.30f, 0.36f, 0.52f, 0.35f)),
            Start = new Material("Start", new Color(0.28f, 0.80f, 0.42f)) { emission = 0.2f },
            Selected = new Material("Selected", new Color(1f, 0.93f, 0.45f)) { emission = 0.35f },
        };

        var cell = new GameObject("FloorSquare");
        var r = cell.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Tile;
        r.material = a.Normal;
        var col = cell.AddComponent<BoxCollider>();
        // Size and centre come from PlayAssets, not from numbers written here, so a change to the
        // tile collider there reaches the editor's cells too.
        col.size = PlayAssets.TileColliderSize;
        col.center = PlayAssets.TileColliderCenter;
        var rb = cell.AddComponent<Rigidbody>();
        // Kinematic, without gravity and frozen on all axes: the cell has a body, yet physics
        // neither drops it nor pushes it out of the grid.
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        editor.CellTemplate = cell;

        // switch looks only: taps on a switch reach the cell under it
        editor.LightSwitchTemplate = Plate("lightSwitchObject", MeshKind.LightPlate, a.LightPlate);
        editor.HeavySwitchTemplate = Plate("heavySwitchObject", MeshKind.HeavyPlate, a.HeavyPlate);
        editor.SplitSwitchTemplate = Plate("splitSwitchObject", MeshKind.SplitPlate, a.SplitPlate);
    }

    /// <summary>
    /// Adds a renderer and deliberately no collider. Giving the plate one would put it between the
    /// tap and its cell.
    /// </summary>
    private static GameObject Plate(string name, MeshKind kind, Material look)
    {
        var p = new GameObject(name);
        var r = p.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material = look;
        return p;
    }

    /// <summary>
    /// Holds two button columns in the same rectangle: one for a single cell, one for many. The
    /// many column starts hidden, and the editor gets both holders so it can swap them; showing
    /// both at once would lay one over the other.
    /// </summary>
    private static void CellPanel(World w, GameObject canvas, CreateMap editor)
    {
        // Centred 225 from the left edge and 420 wide, the panel covers 15 to 435, which stays
        // within the 450 that the camera's framing leaves free on that side.
        var panel = Panel(w, canvas, "Panel", V(0, 0.5f), V(225, -20), V(420, 960));
        Text(w, panel, "title", "Paint the cell", V(0.5f, 1), V(0, -45), V(400, 70), 40).bold = true;
        var mul = Toggle(w, panel, "mul", "Select many cells", V(0.5f, 1), V(0, -120), V(390, 72), editor.SetSelectMany, 34);

        var content = Holder(w, panel, "Content");
        // The order here is the order on screen, from the top down. Close does two things: it ends
        // the selection in the editor and then hides the panel, which the editor call is not
        // relied on to do.
        var buttons = new (string Name, string Label, Action Do)[]
        {
            ("normal", "Normal floor", editor.MakeNormal),
            ("fragile", "Fragile: breaks under a standing block", editor.MakeFragile),
            ("missing", "Missing: no floor", editor.MakeMissing),
            ("goal", "Goal", editor.MakeGoal),
            ("start", "Start", editor.MakeStart),
            ("light", "Light switch: pressed by any touch", editor.PlaceLightSwitch),
            ("heavy", "Heavy switch: only the standing block presses it", editor.PlaceHeavySwitch),
            ("split", "Split switch: splits the block into two cubes", editor.PlaceSplitSwitch),
            ("close", "Close", () => { editor.CloseSelection(); panel.SetActive(false); }),
        };
        Column(w, content, buttons);

        var many = Holder(w, panel, "ContentMultiple");
        Text(w, many, "hint", "Tap more cells to add them, then paint them all at once.", V(0.5f, 1), V(0, -40), V(390, 80), 28);
        // Starts at -120 instead of the default -45 to clear the hint: the hint reaches down to
        // -80, and the first button, 74 high, begins at -83. Cancel goes through the same
        // SetSelectMany as the toggle above.
        Column(w, many, new (string, string, Action)[]
        {
            ("normal", "Make all normal", editor.MakeAllNormal),
            ("fragile", "Make all fragile", editor.MakeAllFragile),
            ("missing", "Make all missing", editor.MakeAllMissing),
            ("close", "Cancel the selection", () => editor.SetSelectMany(false)),
        }, top: -120);
        many.SetActive(false);

        var scroll = panel.AddComponent<UiScrollView>();
        // Only the single-cell column scrolls; the four buttons of the other one fit as they are.
        scroll.content = content.GetComponent<RectTransform>();
        editor.CellPanel = panel;
        editor.CellContent = content;
        editor.ManyContent = many;
        editor.ManyToggle = mul;
        editor.CellPanelScroll = scroll;
        panel.SetActive(false);
    }

    private static GameObject Holder(World w, GameObject panel, string name)
    {
        var h = w.Create(name, panel);
        // Centred at -595 and 790 high, the holder begins 200 below the panel's top, under the
        // title and the "Select many cells" toggle, whose lower edge is at 156.
        h.AddComponent<RectTransform>().Place(V(0.5f, 1), V(0, -595), V(400, 790));
        return h;
    }

    /// <summary>
    /// Lays buttons out downwards from top, the centre of the first one, measured from the parent's
    /// upper edge. The step of 84 leaves a gap of 10 between buttons 74 high. Nine buttons from -45
    /// put the last centre at -45 - 8 * 84 = -717 and its lower edge at -754, just inside a holder
    /// of 790; a tenth would run out of it.
    /// </summary>
    private static void Column(World w, GameObject parent, (string Name, string Label, Action Do)[] buttons, float top = -45)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, act) = buttons[i];
            // Long labels get a smaller font to fit the 390 wide button. "Cancel the selection"
            // has 20 characters and stays at 34; "Fragile: breaks under a standing block" has 38
            // and drops to 26. Exactly 24 still gets 34.
            var fontSize = label.Length > 24 ? 26 : 34;
            Button(w, parent, name, label, V(0.5f, 1), V(0, top - (i * 84)), V(390, 74), act, fontSize: fontSize);
        }
    }

    /// <summary>
    /// Stands where the cell panel stands, so the two are not meant to be open together. Title and
    /// info are returned because CreateSceneView writes to them, while the toggles and holders go
    /// to the editor directly.
    /// </summary>
    private static (UiText Title, UiText Info) SwitchPanel(World w, GameObject canvas, CreateMap editor)
    {
        var panel = Panel(w, canvas, "SwitchPanel", V(0, 0.5f), V(225, -20), V(420, 760));
        var title = Text(w, panel, "title", "Switch", V(0.5f, 1), V(0, -45), V(400, 70), 40);
        title.bold = true;

        // Info text and Remove button sit in a holder of their own, so the editor can hide them
        // together through SwitchActions while the rest of the panel stays.
        var actions = w.Create("actions", panel);
        actions.AddComponent<RectTransform>().Place(V(0.5f, 1), V(0, -200), V(400, 220));
        var info = Text(w, actions, "info", "", V(0.5f, 1), V(0, -60), V(390, 120), 28);
        Button(w, actions, "remove", "Remove switch", V(0.5f, 0), V(0, 45), V(390, 74), editor.RemoveSwitch, new Color(0.85f, 0.30f, 0.30f), 34);

        editor.ActivateToggle = Toggle(w, panel, "activate", "Raises its cells (off: removes them)", V(0.5f, 1), V(0, -370), V(390, 90), editor.SetActivate, 27);
        editor.AlternateToggle = Toggle(w, panel, "alternate", "Each press flips its cells (over raise/remove)", V(0.5f, 1), V(0, -475), V(390, 90), editor.SetAlternate, 27);
        editor.OnceToggle = Toggle(w, panel, "once", "Only the first press counts", V(0.5f, 1), V(0, -580), V(390, 90), editor.SetOnce, 27);
        Text(w, panel, "linkHelp", "Tap cells on the grid to link them to this switch.", V(0.5f, 0), V(0, 50), V(390, 70), 26);

        editor.SwitchActions = actions;
        editor.SwitchPanel = panel;
        panel.SetActive(false);
        return (title, info);
    }

    private static (GameObject Bar, UiText Hint) LinkBar(World w, GameObject canvas, CreateMap editor)
    {
        // On the landscape canvas the bar spans 460 to 1660 across, clear of the side panels that
        // end at 435, and reaches 245 down from the top, within the 250 the framing keeps free
        // there.
        var bar = Panel(w, canvas, "linkBar", V(0.5f, 1), V(100, -185), V(1200, 120));
        // the hint, the unlink control and Done side by side, none over another
        var hint = Text(w, bar, "hint", "", V(0, 0.5f), V(320, 0), V(600, 110), 28, TextAlign.Left);
        hint.raycastTarget = false;
        var unlink = Button(w, bar, "DeselectBtn", "Unlink this cell", V(1, 0.5f), V(-410, 0), V(300, 90), editor.UnlinkCell, fontSize: 32);
        // Hidden apart from the bar, so opening the bar does not bring it up: the editor shows it
        // through UnlinkButton.
        unlink.gameObject.SetActive(false);
        Button(w, bar, "done", "Done", V(1, 0.5f), V(-125, 0), V(200, 90), editor.FinishLinking, new Color(0.25f, 0.70f, 0.40f), 38);
        editor.UnlinkButton = unlink.gameObject;
        bar.SetActive(false);
        return (bar, hint);
    }

    /// <summary>
    /// Takes over three buttons the play controls already have, moving and relabelling them for the
    /// editor instead of making new ones. All three must exist by now, or building the scene fails
    /// here.
    /// </summary>
    private static void TestPlayControls(Quaddle.Play.PlayControls controls, CreateMap editor)
    {
        var save = controls.TestPlaySave!;
        save.GetComponent<RectTransform>()!.Place(V(1, 0), V(-230, 100), V(400, 120));
        save.GetComponent<UiImage>()!.color = new Color(0.25f, 0.70f, 0.40f);
        Relabel(save, "Save & test play");
        save.GetComponent<UiButton>()!.onClick.AddListener(() =>
        {
            // Hidden before the editor is called, so whatever SaveAndTestPlay decides about the
            // button's visibility has the last word. The other way round, this line would overrule
            // it.
            save.SetActive(false);
            editor.SaveAndTestPlay();
        });
        editor.SaveButton = save;

        var cancel = controls.TestPlayCancel!;
        cancel.GetComponent<RectTransform>()!.Place(V(0, 0), V(230, 100), V(400, 120));
        Relabel(cancel, "Back to editing");
        cancel.GetComponent<UiButton>()!.onClick.AddListener(editor.BackToEditing);
        editor.CancelButton = cancel;

        // shown from the save until the block first lands
        var complete = controls.TestPlayComplete!;
        complete.GetComponent<RectTransform>()!.Place(V(0.5f, 1), V(0, -170), V(1200, 100));
        complete.GetComponent<UiImage>()!.color = PanelColor;
        // The banner is a button by make only; it serves as a label and must not react to a press.
        complete.GetComponent<UiButton>()!.interactable = false;
        Relabel(complete, "Test play: reach the goal to show your level can be solved", 36);
        editor.TestPlayBanner = complete;
    }

    private static GameObject Notice(World w, GameObject canvas, string name, string text)
    {
        var p = Panel(w, canvas, name, V(0.5f, 1), V(0, -320), V(1200, 140));
        // a notice over the field says what to tap next: the taps go through it to the cells
        p.GetComponent<UiImage>()!.raycastTarget = false;
        // Overrides whatever alpha Refusal carries, so the message is fully opaque. The error
        // texts further down do the same.
        Text(w, p, "message", text, V(0.5f, 0.5f), Vector2.Zero, V(1150, 130), 34).color = Refusal with { a = 1 };
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Wires the way out of a won test play: the validate panel offers Keep, Publish and Edit. Keep
    /// opens its title panel directly, whereas Publish first passes the connection check and then
    /// CreateOnline.checkLogin.
    /// </summary>
    private static void TitlePanels(World w, GameObject canvas, CreateMap editor, CreateOnline online, PlayHud hud)
    {
        var limit = GameSettings.maxTitleLength;
        var validate = hud.ValidatePanel;
        Text(w, validate, "hint", "Keep it in My levels, publish it online, or go back to editing.", V(0.5f, 0.5f), V(0, -60), V(820, 80), 32);

        var keep = TitlePanel(w, canvas, "localTitle", "Keep your level", "Give it a title; it goes into My levels.", "Keep", editor.KeepInLibrary, limit);
        editor.KeepPanel = keep.Panel;
        editor.KeepTitle = keep.Field;
        // Fills the space between the confirm button, whose top is 135 above the panel's lower
        // edge, and the input field, which starts at 255. It stays empty and hidden until the
        // editor has something to report.
        var error = Text(w, keep.Panel, "error", "", V(0.5f, 0), V(0, 190), V(900, 70), 32);
        error.color = Refusal with { a = 1 };
        error.gameObject.SetActive(false);
        editor.KeepError = error;

        var publish = TitlePanel(w, canvas, "onlineTitle", "Publish your level", "Publishing costs 10 power. Everyone can then find and play it.", "Publish", editor.Publish, limit);
        editor.PublishPanel = publish.Panel;
        editor.PublishTitle = publish.Field;
        // The editor and CreateOnline share this panel. The Publish button never opens it itself,
        // so the login check needs its own reference.
        online.onlineTitle = publish.Panel;
        var publishError = Text(w, publish.Panel, "error", "", V(0.5f, 0), V(0, 190), V(900, 90), 30);
        publishError.color = Refusal with { a = 1 };
        publishError.gameObject.SetActive(false);
        editor.PublishError = publishError;

        online.connect = Message(w, canvas, "connect", "Sign in to publish",
            "Publishing needs an account. Sign in from the main menu, then publish your level.", V(1000, 520));
        online.getPower = Message(w, canvas, "getPower", "Not enough power",
            "Publishing costs 10 power. Win built-in levels, watch a video or enter a code on the main menu to get more.", V(1000, 520));

        // Not made in this class: an earlier step must already have put a child of this name on
        // the canvas.
        var noConnection = canvas.FindChild("noConnection")!;
        editor.NoConnectionPanel = noConnection;

        editor.KeepButton = Button(w, validate, "keep", "Keep", V(0.5f, 0), V(-285, 90), V(260, 110), () => Open(keep), fontSize: 40);
        editor.PublishButton = Button(w, validate, "publish", "Publish", V(0.5f, 0), V(0, 90), V(260, 110), () =>
        {
            // the gate itself stays quiet offline; the player is told why nothing happens
            if (!w.Run.isInternetAvailable())
            {
                noConnection.SetActive(true);
                return;
            }

            online.checkLogin();
        }, fontSize: 40);
        Button(w, validate, "edit", "Edit", V(0.5f, 0), V(285, 90), V(260, 110), editor.BackToEditing, fontSize: 40);

        var published = hud.PublishedPanel;
        editor.PublishedPanel = published;
        editor.PublishedId = published.FindChild("IDTxt")?.GetComponent<UiText>();
        var copy = published.FindChild("copy")!.GetComponent<UiButton>()!;
        // The copy button comes with the HUD's panel. Its earlier listeners are dropped first, so
        // a press runs only the editor's CopyId.
        copy.onClick.RemoveAllListeners();
        copy.onClick.AddListener(editor.CopyId);

        // Resets the field's look and hides an old error before showing the panel, so a refusal
        // from last time does not greet the player. The typed title is left alone.
        void Open((GameObject Panel, UiInputField Field) t)
        {
            t.Field.placeholder!.color = PlaceholderText;
            editor.KeepError?.gameObject.SetActive(false);
            t.Panel.SetActive(true);
        }
    }

    /// <summary>
    /// Makes a hidden panel with one input field and returns both, as callers need the field to
    /// read the title. Cancel only hides the panel and keeps the text. Confirm runs act and nothing
    /// else, so closing the panel after success is up to act.
    /// </summary>
    private static (GameObject Panel, UiInputField Field) TitlePanel(World w, GameObject canvas, string name, string title, string help, string confirm, Action act, int limit)
    {
        var p = Panel(w, canvas, name, V(0.5f, 0.5f), Vector2.Zero, V(1000, 600));
        Text(w, p, "title", title, V(0.5f, 1), V(0, -70), V(900, 90), 56).bold = true;
        Text(w, p, "help", help, V(0.5f, 1), V(0, -160), V(900, 80), 32);
        var field = InputField(w, p, "input", "Title of your level", V(0.5f, 0.5f), V(0, 10), V(820, 110), limit);
        Button(w, p, "confirm", confirm, V(0.5f, 0), V(-170, 80), V(300, 110), act, new Color(0.25f, 0.70f, 0.40f)).submits = true;
        Button(w, p, "cancel", "Cancel", V(0.5f, 0), V(170, 80), V(300, 110), () => p.SetActive(false));
        p.SetActive(false);
        return (p, field);
    }

    /// <summary>Asks before the Menu leaves a level that is not in My levels: keep it there, discard it, or stay.</summary>
    private static void LeavePanel(World w, GameObject canvas, CreateMap editor)
    {
        var p = Panel(w, canvas, "leaveEditor", V(0.5f, 0.5f), Vector2.Zero, V(1000, 720));
        Text(w, p, "title", "Leave the editor?", V(0.5f, 1), V(0, -70), V(900, 90), 56).bold = true;
        Text(w, p, "help", "Your level is not in My levels yet: keep it there, or discard it.", V(0.5f, 1), V(0, -175), V(900, 100), 34);
        // Uses the same length limit as the keep and publish panels, so a title accepted in one is
        // not too long for another.
        editor.LeaveTitle = InputField(w, p, "input", "Title of your level", V(0.5f, 0.5f), V(0, 40), V(820, 110), GameSettings.maxTitleLength);
        var note = Text(w, p, "note", "", V(0.5f, 0.5f), V(0, -80), V(900, 80), 32);
        note.color = Refusal with { a = 1 };
        note.gameObject.SetActive(false);
        editor.LeaveNote = note;
        editor.LeaveKeepButton = Button(w, p, "keep", "Keep", V(0.5f, 0), V(-310, 80), V(280, 110), editor.KeepAndLeave, new Color(0.25f, 0.70f, 0.40f), 40);
        // Enter keeps: the one way out that loses nothing
        editor.LeaveKeepButton.submits = true;
        Button(w, p, "discard", "Discard", V(0.5f, 0), V(0, 80), V(280, 110), editor.DiscardAndLeave, new Color(0.85f, 0.30f, 0.30f), 40);
        Button(w, p, "cancel", "Cancel", V(0.5f, 0), V(310, 80), V(280, 110), editor.StayInEditor, fontSize: 40);
        editor.LeavePanel = p;
        p.SetActive(false);
    }

    /// <summary>The note the editor shows once a player is signed in (the online services show it on a sign-in).</summary>
    private static void SignedInNote(World w, GameObject canvas)
    {
        var signedIn = Text(w, canvas, "signedIn", "Signed in: publishing a level costs 10 power", V(0.5f, 0), V(0, 40), V(900, 60), 30);
        signedIn.raycastTarget = false;
        // Covers a player who signed in before this scene was built; later sign-ins reach the note
        // through loginBtn below. Without online services only this first state applies.
        signedIn.gameObject.SetActive(w.Run.Player.loggedIn);
        if (Quaddle.Online.OnlineServices.Find(w) is { } onlineServices)
        {
            onlineServices.loginBtn = signedIn.gameObject;
        }
    }
}
