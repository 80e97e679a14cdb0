/*
 * Assembles the main menu's object tree in one pass and wires its controls; nothing here runs
 * after that except the small handlers the buttons were given. Build makes the shared things first
 * (online services, the thumbnail map, the canvas), then the screens and panels that start hidden,
 * then the home buttons that open them. The private helpers each build one part, and most return
 * its root object so that Build can show it or hand it on. Behaviour lives in the components added
 * along the way, such as Buttons, LevelButton and MyLevels, which get their references through
 * public fields. So an object has to exist before the step that passes it on or looks it up by
 * name.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Play;
using Quaddle.Screens;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The main menu (portrait): home buttons, level select, my levels, and the panels the online features fill.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// Locked goes to LevelButton; the two sound sprites go on the home screen's mute buttons. They
    /// are public and static, so other code can refer to the same instances.
    /// </summary>
    public static readonly Sprite Locked = new("locked");
    public static readonly Sprite SoundOn = new("sound-on");
    public static readonly Sprite SoundOff = new("sound-off");

    private static readonly Color Grey = new(0.35f, 0.38f, 0.5f);

    /// <summary>
    /// The order of steps matters: the map and the services are arguments to the list screens, the
    /// panels are captured by the home buttons, and the landscape places are looked up by name once
    /// the buttons exist.
    /// </summary>
    public static void Build(World w)
    {
        w.Orientation = ScreenOrientation.Portrait;
        var assets = new PlayAssets();

        // the menu's own camera looks at open sky; the thumbnail field below it is drawn only by the thumbnail camera
        var camera = w.Create("Main Camera");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 1000, 0);
        // The up vector must not be parallel to the view direction, or the cross product in
        // Look.Rotation is zero and cannot be normalized. Looking along +y therefore needs another
        // up: with +x, right comes out as X × Y = +z and the corrected up as Y × Z = +x.
        camera.transform.rotation = Look.Rotation(Vector3.UnitY, Vector3.UnitX);

        var onlineServices = w.Create(OnlineServices.ObjectName).AddComponent<OnlineServices>();
        // One map, with its single thumbnail camera, is shared by the My levels, online and find
        // screens built below.
        var map = Thumbnails(w, assets);

        var canvas = Canvas(w, new Vector2(1080, 1920));
        // low enough that the power counter in the corner keeps clear of the name
        var title = Text(w, canvas, "title", "Quaddle", V(0.5f, 1), V(0, -260), V(1000, 220), 150);
        title.bold = true;
        Text(w, canvas, "subtitle", "roll the block, stand on the goal", V(0.5f, 1), V(0, -385), V(1000, 80), 44);

        // Added before the controls because their handlers are bound to this instance. Its fields
        // are filled at the end of Build, when the panels it refers to have been made.
        var buttons = canvas.AddComponent<Buttons>();
        canvas.AddComponent<PadMenus>();
        var home = w.Create("home", canvas);
        home.AddComponent<RectTransform>().Stretch();

        var levelSelect = LevelSelect(w, canvas);
        // My levels needs a way to open the create panel, which is built after it. The lambda
        // captures the variable and not its present null, so a press after Build finds the panel
        // assigned below.
        GameObject? createPanel = null;
        var myLevels = MyLevelsPanel(w, canvas, map, () => createPanel?.SetActive(true));
        var online = OnlineLevelsUi.Browser(w, canvas, map, onlineServices);
        var find = OnlineLevelsUi.FindPanel(w, canvas, map, onlineServices);
        createPanel = CreatePanelUi.Build(w, canvas);

        var noConnection = Panel(w, canvas, "noConnection", V(0.5f, 0.5f), Vector2.Zero, V(900, 420));
        var nc = Text(w, noConnection, "message", "No connection to the level server.", V(0.5f, 0.5f), V(0, 60), V(820, 160), 50);
        // Keeps the refusal colour but forces it opaque, whatever alpha the shared colour carries.
        nc.color = Refusal with { a = 1 };
        Button(w, noConnection, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => noConnection.SetActive(false)).submits = true;
        noConnection.SetActive(false);

        var linkProblem = Panel(w, canvas, "linkProblem", V(0.5f, 0.5f), Vector2.Zero, V(900, 520));
        Text(w, linkProblem, "title", "Not a level link", V(0.5f, 1), V(0, -70), V(820, 90), 56).bold = true;
        // Buttons receives this label as linkProblemTxt together with the panel, so the message
        // can be set for the link at hand.
        var lp = Text(w, linkProblem, "message", "", V(0.5f, 0.5f), V(0, 30), V(820, 200), 40);
        lp.color = Refusal with { a = 1 };
        Button(w, linkProblem, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => linkProblem.SetActive(false));
        linkProblem.SetActive(false);

        var tuto = Panel(w, canvas, "tuto", V(0.5f, 0.5f), Vector2.Zero, V(960, 1100));
        Text(w, tuto, "title", "How to play", V(0.5f, 1), V(0, -110), V(860, 120), 76).bold = true;
        Text(w, tuto, "body",
            "Roll the block with the arrow keys or by swiping. Stand it upright on the dark goal to finish a level.\n\n"
            + "Orange tiles break under a standing block. Cyan tiles belong to a switch: pressing it takes them away or brings them back. "
            + "Round switches work on any touch, cross switches only under a standing block. "
            + "The split switch divides the block in two: steer each cube, then bring them together.\n\n"
            + "Z undo · R restart · H hint · Space or Tab passes control between the cubes · Esc pause",
            V(0.5f, 0.5f), V(0, 30), V(860, 720), 38);
        Button(w, tuto, "ok", "Let's go", V(0.5f, 0), V(0, 110), V(420, 130), () => tuto.SetActive(false)).submits = true;
        tuto.SetActive(false);

        // Centre of the Play button, measured from the middle of the window; the others hang off
        // it. Play covers 165 to 335 and My levels, at 40, covers -35 to 115, a gap of 50. From
        // there the step is 180 for a height of 150, a gap of 30, down to Create at -500. These
        // are the portrait places; the landscape ones are in LandscapeLayout.
        var y = 250f;
        // with a controller, Play has the focus first
        Button(w, home, "play", "Play", V(0.5f, 0.5f), V(0, y), V(700, 170), () => levelSelect.SetActive(true), fontSize: 70).focusFirst = true;
        Button(w, home, "mine", "My levels", V(0.5f, 0.5f), V(0, y - 210), V(700, 150), () => myLevels.SetActive(true));
        Button(w, home, "online", "Online levels", V(0.5f, 0.5f), V(0, y - 390), V(700, 150), buttons.openOnlineLevels);
        Button(w, home, "find", "Find by id", V(0.5f, 0.5f), V(0, y - 570), V(700, 150), buttons.openFind, Grey);
        Button(w, home, "create", "Create a level", V(0.5f, 0.5f), V(0, y - 750), V(700, 150), () => createPanel.SetActive(true), new Color(0.62f, 0.42f, 0.88f));

        // The two sound buttons share one place, size and handler, so only one should show at a
        // time. Buttons gets both: the "off" one as muteObject and the "on" one as soundObject.
        var soundOn = Button(w, home, "soundOn", "Sound on", V(0, 0), V(200, 110), V(320, 120), buttons.mute, Grey, 40).gameObject;
        soundOn.GetComponent<UiImage>()!.sprite = SoundOn;
        var soundOff = Button(w, home, "soundOff", "Sound off", V(0, 0), V(200, 110), V(320, 120), buttons.mute, Grey, 40).gameObject;
        soundOff.GetComponent<UiImage>()!.sprite = SoundOff;

        // On the 1080-unit width the sound button covers 40 to 360 and this one 380 to 700, which
        // leaves 20 units between them. Widening either one uses up that gap.
        HelpButton(w, home, tuto);
        // Must come after the title, the subtitle and the five home buttons, since it finds them
        // by name.
        LandscapeLayout(canvas);
        buttons.muteObject = soundOff;
        buttons.soundObject = soundOn;
        buttons.noConnection = noConnection;
        buttons.OnlineLevels = online;
        buttons.findPanel = find;
        buttons.linkProblem = linkProblem;
        buttons.linkProblemTxt = lp;
        buttons.tuto = tuto;
        OnlineUi.MainMenu(w, canvas, home, onlineServices, noConnection);
        VersionCorner(w, home);
        CrashNotice.Build(w, canvas);
        SettingsNotice.Build(w, canvas);
    }

    /// <summary>The version in the bottom right corner, under the sign-in button, small and quiet.</summary>
    private static void VersionCorner(World w, GameObject home)
    {
        // Centred 150 units from the right edge and 25 from the bottom, so it covers 5 to 45 units
        // of height. A taller label or a lower centre would be cut by the window's edge.
        var label = Text(w, home, "version", "v" + GameVersion.Number, V(1, 0), V(-150, 25), V(260, 40), 28, TextAlign.Right);
        label.raycastTarget = false;
        label.color = new Color(0.75f, 0.78f, 0.88f, 0.7f);
    }

    /// <summary>
    /// Builds the field the level pictures are taken of, and returns the object that carries
    /// ParseForScreenShot; the same object is also that component's Map. The materials come from
    /// the play scene's own assets, so a thumbnail uses the same looks as the level.
    /// </summary>
    private static GameObject Thumbnails(World w, PlayAssets a)
    {
        var map = w.Create("Map");
        var cam = w.Create("ThumbnailCamera");
        var camera = cam.AddComponent<Camera>();
        // small enough that a picture stays off the large-object heap: filling a long list causes no full collections
        camera.targetSize = (140, 140);
        camera.backgroundColor = new Color(0.12f, 0.15f, 0.27f);
        var r = map.AddComponent<ParseForScreenShot>();
        r.FloorSquare = a.FloorSquare;
        r.Map = map;
        r.LightSwitch = a.LightSwitch;
        r.HeavySwitch = a.HeavySwitch;
        r.SplitSwitch = a.SplitSwitch;
        r.HoleMaterial = a.Hole;
        r.EmptyMaterial = a.Empty;
        r.NormalMaterial = a.Normal;
        r.FragileMaterial = a.Fragile;
        r.ActivatedMaterial = a.Activated;
        r.StartMaterial = a.BlockLook;
        r.Cam = camera;
        return map;
    }

    /// <summary>
    /// Builds the level select screen, hidden, with three empty pages. LevelButton gets the pages,
    /// the button template, the tick and the arrows.
    /// </summary>
    private static GameObject LevelSelect(World w, GameObject canvas)
    {
        var screen = Panel(w, canvas, "levelSelect", V(0.5f, 0.5f), Vector2.Zero, V(1080, 1920), new Color(0.07f, 0.09f, 0.17f, 1f));
        // Replaces the fixed 1080 × 1920 place just given to the panel, so the background also
        // covers windows of another shape.
        FullWindow(screen);
        Text(w, screen, "title", "Choose a level", V(0.5f, 1), V(0, -150), V(1000, 140), 80).bold = true;

        // pages turn like the faces of a box about the vertical axis through RotationRef
        var pages = w.Create("pages", screen);
        // At the half scale set below, a page takes 850 × 1350 canvas units. Centred 40 below the
        // middle of a 1920-high canvas it runs from 635 down to -715, between the page counter
        // (lower edge 660) and the arrows (upper edge -730).
        pages.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, -40), V(1700, 2700));
        pages.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var rotationRef = w.Create("RotationRef", pages);
        var grps = new Transform[3];
        for (var i = 0; i < grps.Length; i++)
        {
            var page = w.Create("page" + i, pages);
            page.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(1700, 2700));
            // The offset from RotationRef is the radius of the turn. It has to be set before
            // RotateAround below: a page lying on the axis would only spin in place.
            page.transform.localPosition = new Vector3(0, 0, -850);
            // Page 0 stays in front. Pages 1 and 2 get the same quarter turn, so both wait at the
            // same spot: an offset of (0, 0, -850) from the axis swings to (850, 0, 0).
            if (i > 0)
            {
                // every later page waits a quarter turn to the right until its turn comes
                page.transform.RotateAround(rotationRef.transform.position, Vector3.UnitY, -90);
            }

            grps[i] = page.transform;
        }

        // Made with new and given no parent, unlike the objects from w.Create, because it is a
        // pattern handed to LevelButton and not a button on the screen.
        var template = new GameObject("btnObject");
        template.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(440, 440));
        template.AddComponent<UiImage>().color = ButtonColor;
        template.AddComponent<UiButton>();
        var label = new GameObject("label");
        label.SetParent(template);
        label.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(440, 440));
        var lt = label.AddComponent<UiText>();
        lt.fontSize = 180;
        lt.bold = true;
        lt.color = TextColor;
        // shown on a level won in its par
        var parMark = new GameObject("parMark");
        parMark.SetParent(template);
        parMark.AddComponent<RectTransform>().Place(V(0.5f, 0), V(0, 70), V(440, 90));
        var pt = parMark.AddComponent<UiText>();
        pt.text = "par";
        pt.fontSize = 64;
        pt.bold = true;
        pt.color = new Color(1f, 0.84f, 0.2f);
        pt.raycastTarget = false;
        // Off in the template, so the mark has to be switched on for the levels that earned it.
        parMark.SetActive(false);

        // Must exist before the arrows are made, since their handlers are methods of this
        // instance.
        var lvl = screen.AddComponent<LevelButton>();
        lvl.doneMark = DoneMark();
        lvl.btnObject = template;
        lvl.RotationRef = rotationRef.transform;
        lvl.locked = Locked;
        lvl.grps = grps;
        lvl.left = Button(w, screen, "left", "<", V(0, 0), V(140, 150), V(180, 160), lvl.btnLeft, fontSize: 80);
        lvl.right = Button(w, screen, "right", ">", V(1, 0), V(-140, 150), V(180, 160), lvl.btnRight, fontSize: 80);
        lvl.pageTxt = Text(w, screen, "page", "", V(0.5f, 1), V(0, -265), V(600, 70), 44);
        lvl.pageTxt.color = TextColor with { a = 0.75f };
        Button(w, screen, "back", "Back", V(0.5f, 0), V(0, 150), V(360, 140), () => screen.SetActive(false), Grey);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>In a landscape window the title stands on the left and the menu's buttons in a column on the right.</summary>
    private static void LandscapeLayout(GameObject canvas)
    {
        void Wide(string name, Vector2 position, Vector2 size)
        {
            // A name that finds nothing is skipped without an error, and the element then keeps
            // its portrait place. Renaming a home button means changing the list below too.
            if (canvas.FindChild(name)?.GetComponent<RectTransform>() is { } rt)
            {
                rt.widePlace = (V(0.5f, 0.5f), position, size);
            }
        }

        Wide("title", V(-640, 130), V(1000, 220));
        Wide("subtitle", V(-640, 0), V(1000, 80));
        // Here y is the upper edge of the next button, not its centre. Play is centred at 400 - 85
        // = 315, then y drops by 170 + 30 to 200 and My levels is centred at 125. The column ends
        // at -490.
        var y = 400f;
        foreach (var (name, height) in new[] { ("home/play", 170f), ("home/mine", 150f), ("home/online", 150f), ("home/find", 150f), ("home/create", 150f) })
        {
            Wide(name, V(560, y - (height / 2)), V(700, height));
            y -= height + 30;
        }
    }

    /// <summary>A screen that covers the whole window whatever its shape; its content keeps to the middle and the edges.</summary>
    private static void FullWindow(GameObject screen) => screen.GetComponent<RectTransform>()!.Stretch();

    /// <summary>Opens the first-run help again, between the sound control and the sign-in one.</summary>
    private static void HelpButton(World w, GameObject home, GameObject tuto) =>
        Button(w, home, "help", "How to play", V(0.5f, 0), V(0, 110), V(320, 120), () => tuto.SetActive(true), Grey, 40);

    /// <summary>A green tick in the top right corner of a won level's button.</summary>
    private static GameObject DoneMark()
    {
        var mark = new GameObject("doneMark");
        // Half of 170 is 85, so a centre 95 units in from both edges leaves a margin of 10 inside
        // the button's corner.
        mark.AddComponent<RectTransform>().Place(V(1, 1), V(-95, -95), V(170, 170));
        var t = mark.AddComponent<UiText>();
        t.text = "✔";
        t.fontSize = 150;
        t.bold = true;
        t.color = new Color(0.45f, 0.95f, 0.55f);
        t.raycastTarget = false;
        return mark;
    }

    /// <summary>
    /// Builds the player's own list, hidden. The create panel is reached through a callback because
    /// it does not exist yet when this runs.
    /// </summary>
    private static GameObject MyLevelsPanel(World w, GameObject canvas, GameObject map, Action openCreatePanel)
    {
        var screen = Panel(w, canvas, "myLevels", V(0.5f, 0.5f), Vector2.Zero, V(1080, 1920), new Color(0.07f, 0.09f, 0.17f, 1f));
        FullWindow(screen);
        Text(w, screen, "title", "My levels", V(0.5f, 1), V(0, -150), V(1000, 140), 80).bold = true;
        var view = w.Create("scroll", screen);
        view.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, -20), V(1000, 1380));
        var scroll = view.AddComponent<UiScrollView>();
        var content = w.Create("content", view);
        // The centre starts (1976.8 + 330) × 0.5 = 1153.4 units below the view's upper edge. At
        // the half scale set next, the width of 1800 takes 900 of the view's 1000 units.
        var contentRect = content.AddComponent<RectTransform>().Place(V(0.5f, 1), V(0, -(1976.8f + 330) * 0.5f), V(1800, 600));
        content.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // The scroll view, ScrollList and MyLevels must all be given this same content object, or
        // entries would be added to one thing while another scrolls.
        scroll.content = contentRect;
        var scrolling = view.AddComponent<ScrollList>();
        scrolling.content = contentRect;

        var entry = EntryTemplate();
        // Closes this screen before opening the create panel, so the list is not left open behind
        // it.
        var create = Button(w, screen, "create", "Create a level", V(0.5f, 0.5f), V(0, -80), V(600, 150), () =>
        {
            screen.SetActive(false);
            openCreatePanel();
        }, new Color(0.62f, 0.42f, 0.88f)).gameObject;
        // This text and the create button lie over the middle of the scroll area and would cover
        // entries there, so they suit only an empty list. MyLevels holds both as txt and create.
        var txt = Text(w, screen, "txt", "You have not made a level yet.\nBuild one in the editor and keep it: it will wait for you here.", V(0.5f, 0.5f), V(0, 180), V(900, 260), 46).gameObject;

        var list = screen.AddComponent<MyLevels>();
        list.gameBtn = entry;
        list.Map = map;
        list.create = create;
        list.txt = txt;
        list.content = content.transform;
        list.scroll = scrolling;
        Button(w, screen, "back", "Back", V(0.5f, 0), V(0, 150), V(360, 140), () => screen.SetActive(false), Grey);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>One level entry: 0 title, 1 thumbnail, 2–5 counters with their text as child 0, 6 author.</summary>
    internal static GameObject EntryTemplate()
    {
        // Children are numbered in the order they are attached, so the order of the steps below is
        // what keeps the indices in the summary true. A new child belongs after the author.
        var e = new GameObject("gameBtn");
        e.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(1800, 600));
        e.AddComponent<UiImage>().color = new Color(0.16f, 0.2f, 0.34f);
        e.AddComponent<GameBtn>();
        e.AddComponent<UiButton>();
        // texts sit right of the thumbnail, which fills the left end of the entry
        Child(e, "title", V(255, 190), V(1230, 120), 80, TextAlign.Left);
        var thumb = new GameObject("thumbnail");
        thumb.SetParent(e);
        // Covers -880 to -400 of an entry that runs from -900 to 900. The title and author start
        // at 255 - 615 = -360, which leaves 40 units between picture and text.
        thumb.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(-640, 0), V(480, 480));
        thumb.AddComponent<UiImage>().raycastTarget = false;
        var names = new[] { "likes", "dislikes", "played", "won" };
        for (var i = 0; i < names.Length; i++)
        {
            var c = new GameObject(names[i]);
            c.SetParent(e);
            // The centres fall at -180, 110, 400 and 690. With a width of 260 and a step of 290
            // there are 30 units between counters, and the last ends at 820, inside the entry's
            // edge at 900.
            c.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(-180 + (i * 290), 10), V(260, 120));
            // Attached before the caption so that the number is the counter's child 0.
            var counterText = new GameObject("value");
            counterText.SetParent(c);
            counterText.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, 10), V(260, 80));
            var t = counterText.AddComponent<UiText>();
            t.fontSize = 64;
            t.color = TextColor;
            t.bold = true;
            var caption = new GameObject("caption");
            caption.SetParent(c);
            // an entry is shown at a quarter of its units in a portrait window: 48 is the smallest that stays readable
            caption.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, -60), V(260, 60));
            var ct = caption.AddComponent<UiText>();
            ct.text = names[i];
            ct.fontSize = 48;
            ct.color = TextColor with { a = 0.7f };
        }

        Child(e, "author", V(255, -190), V(1230, 100), 56, TextAlign.Left);
        return e;
    }

    /// <summary>
    /// Adds a text without words, placed from the parent's centre, as the parent's next child;
    /// where the call stands in EntryTemplate therefore decides its index.
    /// </summary>
    private static void Child(GameObject parent, string name, Vector2 pos, Vector2 size, float font, TextAlign align)
    {
        var c = new GameObject(name);
        c.SetParent(parent);
        c.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), pos, size);
        var t = c.AddComponent<UiText>();
        t.fontSize = font;
        t.alignment = align;
        t.color = TextColor;
    }
}
