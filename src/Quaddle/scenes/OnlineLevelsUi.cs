/*
 * Builds two full-screen panels of the main menu and wires them to the components that run them.
 * Browser puts an OnlineLevels component on its screen and fills its fields with the sort buttons,
 * search field, scrolling content, messages and entry template made here. FindPanel does the same
 * with LvlCompletedBtns, and also gives OnlineServices the objects for a running or fruitless
 * lookup. Both return their screen hidden, so a caller opens it by activating it, and Back only
 * deactivates it, which leaves its objects in place for the next opening.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Screens;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The main menu's online screens: the online levels browser and the find-by-id panel.</summary>
public static class OnlineLevelsUi
{
    private static readonly Color Grey = new(0.35f, 0.38f, 0.5f);
    /// <summary>
    /// Opaque, because both screens lie over the whole menu at 1080 by 1920; a lower alpha would
    /// let the menu show through.
    /// </summary>
    private static readonly Color Screen = new(0.07f, 0.09f, 0.17f, 1f);

    /// <summary>The sorting controls, in two rows: the view each shows and its label.</summary>
    public static readonly IReadOnlyList<(string Field, string Label)> Sorts =
        [("likes", "Likes"), ("dislikes", "Dislikes"), ("played", "Played"), ("won", "Won"), ("date", "Newest"), ("rating", "Best rated"), ("unplayed", "Not played yet")];

    public static GameObject Browser(World w, GameObject canvas, GameObject map, OnlineServices services)
    {
        var screen = Panel(w, canvas, "OnlineLevels", V(0.5f, 0.5f), Vector2.Zero, V(1080, 1920), Screen);
        Text(w, screen, "title", "Online levels", V(0.5f, 1), V(0, -110), V(1000, 110), 72).bold = true;
        var list = screen.AddComponent<OnlineLevels>();
        list.sortNormal = Grey;
        list.sortChosen = ButtonColor;
        for (var i = 0; i < Sorts.Count; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own field; a
            // handler reading Sorts[i] would see i as it stands after the loop has ended.
            var (field, label) = Sorts[i];
            // four counters above, the date, the rating and the unplayed below
            var place = i < 4 ? V(-382.5f + (i * 255), -230) : V(-345 + ((i - 4) * 345), -340);
            // Both rows leave gaps of 15: centres 255 apart less a width of 240 above, 345 less
            // 330 below. An eighth control would be placed at x 690, past the screen's half width
            // of 540, so a longer list needs a new layout.
            var size = i < 4 ? V(240, 95) : V(330, 95);
            var b = Button(w, screen, "sort-" + field, label, V(0.5f, 1), place, size, () => list.sortBy(field), Grey, 38);
            // Keyed by the same field the press sends to sortBy, so fields must be unique: a
            // second one would replace the first button here.
            list.sortButtons[field] = b;
        }

        // The field spans x -490 to 120 and the two buttons 130 to 320 and 330 to 520, so widening
        // one means moving the others.
        var search = EditorUi.InputField(w, screen, "search", "Words of a title, or an author", V(0.5f, 1), V(-185, -460), V(610, 100), 200);
        list.searchField = search;
        // Enter in the field searches titles, the wider of the two searches
        Button(w, screen, "searchTitle", "Title", V(0.5f, 1), V(225, -460), V(190, 100), () => list.searchWords(search.text), ButtonColor, 38).submits = true;
        Button(w, screen, "searchAuthor", "Author", V(0.5f, 1), V(425, -460), V(190, 100), () => list.showAuthor(search.text), ButtonColor, 38);
        list.heading = Text(w, screen, "heading", "", V(0.5f, 1), V(0, -555), V(1000, 70), 40);

        var view = w.Create("scroll", screen);
        view.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, -200), V(1000, 1120));
        var scroll = view.AddComponent<UiScrollView>();
        var content = w.Create("content", view);
        var contentRect = content.AddComponent<RectTransform>().Place(V(0.5f, 1), V(0, -(1976.8f + 330) * 0.5f), V(1800, 600));
        // Everything under content is laid out at twice its shown size: the 1800 width appears as
        // 900 inside the 1000 wide view, and type of 64 as 32.
        content.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        scroll.content = contentRect;
        var scrolling = view.AddComponent<ScrollList>();
        scrolling.content = contentRect;

        // the row under the last entry: the next page on its way, or that it failed with its Retry (content units are halved)
        var more = w.Create("more", content);
        more.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), Vector2.Zero, V(1800, 240));
        list.moreTxt = Text(w, more, "message", "Loading more levels…", V(0.5f, 0.5f), V(-220, 0), V(1300, 200), 64);
        var moreRetry = Button(w, more, "retry", "Retry", V(0.5f, 0.5f), V(650, 0), V(420, 180), list.retry, fontSize: 64).gameObject;
        moreRetry.SetActive(false);
        more.SetActive(false);
        list.moreRow = more;
        list.moreRetry = moreRetry;

        // Loading, empty and failed overlap in the middle of the screen, so they start hidden, and
        // showing one calls for hiding the others.
        var loading = Text(w, screen, "Loading", "Loading…", V(0.5f, 0.5f), V(0, 200), V(900, 120), 60).gameObject;
        loading.SetActive(false);
        var empty = Text(w, screen, "empty", "No level has been published yet.\nMake one in the editor and publish it!", V(0.5f, 0.5f), V(0, 200), V(900, 200), 46).gameObject;
        empty.SetActive(false);

        var failed = Panel(w, screen, "failed", V(0.5f, 0.5f), V(0, 100), V(900, 420));
        var failedTxt = Text(w, failed, "message", "", V(0.5f, 0.5f), V(0, 60), V(820, 200), 46);
        failedTxt.color = Refusal with { a = 1 };
        Button(w, failed, "retry", "Retry", V(0.5f, 0), V(0, 90), V(320, 110), list.retry).submits = true;
        failed.SetActive(false);

        list.gameBtn = MainMenuScene.EntryTemplate();
        list.Map = map;
        list.servicesObject = services.gameObject;
        list.Loading = loading;
        list.content = content.transform;
        list.failedPanel = failed;
        list.failedTxt = failedTxt;
        list.emptyTxt = empty;
        list.scroll = scrolling;
        // Fills the panel in only when none is set, so one given by OnlineUi.MainMenu before this
        // call stays; MainMenu called later replaces it.
        services.noConnection ??= canvas.FindChild("noConnection");
        Button(w, screen, "mine", "My published levels", V(0.5f, 0), V(200, 120), V(560, 120), list.showMine, ButtonColor, 40);
        Button(w, screen, "back", "Back", V(0.5f, 0), V(-290, 120), V(320, 120), () => screen.SetActive(false), Grey);
        screen.SetActive(false);
        return screen;
    }

    public static GameObject FindPanel(World w, GameObject canvas, GameObject map, OnlineServices services)
    {
        var screen = Panel(w, canvas, "findPanel", V(0.5f, 0.5f), Vector2.Zero, V(1080, 1920), Screen);
        Text(w, screen, "title", "Find a level", V(0.5f, 1), V(0, -150), V(1000, 140), 80).bold = true;
        // Only the find fields, the entry and Map are filled on this instance. PlayHud sets parse,
        // block, passControl and gate on its own instances, so handlers wired here must do without
        // them.
        var btns = screen.AddComponent<LvlCompletedBtns>();

        var input = w.Create("findInput", screen);
        input.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, 300), V(1000, 700));
        Text(w, input, "help", "Type or paste a level's id or link.", V(0.5f, 1), V(0, -60), V(940, 80), 44);
        // long enough for a level page's address, not only an id
        var field = EditorUi.InputField(w, input, "id", "Level id or link", V(0.5f, 1), V(0, -200), V(900, 120), 200);
        btns.findField = field;
        btns.onlineTxt = field.textComponent;
        btns.onlineHolder = field.placeholder;
        Button(w, input, "find", "Find", V(0.5f, 1), V(0, -360), V(420, 130), () =>
        {
            // a fresh look for the placeholder: red only while the last press found it empty
            field.placeholder!.color = EditorUi.PlaceholderText;
            // Must come after the reset, or a red set by this very press would be wiped at once.
            btns.find();
        }, fontSize: 52).submits = true;
        var load = Text(w, input, "load", "Looking for the level…", V(0.5f, 1), V(0, -500), V(900, 80), 44).gameObject;
        load.SetActive(false);
        // the mark stands just left of the message, which starts at the mark's edge
        var notFound = Text(w, input, "notFound", "No level has this id.", V(0.5f, 1), V(90, -500), V(600, 80), 46, TextAlign.Left);
        notFound.color = Refusal with { a = 1 };
        notFound.gameObject.SetActive(false);
        var notFoundMark = Text(w, input, "notFoundMark", "!", V(0.5f, 1), V(-255, -500), V(70, 80), 60, TextAlign.Right);
        notFoundMark.color = Refusal with { a = 1 };
        notFoundMark.bold = true;
        notFoundMark.gameObject.SetActive(false);
        var failed = Text(w, input, "failed", "", V(0.5f, 1), V(0, -600), V(940, 120), 40);
        failed.color = Refusal with { a = 1 };
        failed.gameObject.SetActive(false);
        btns.findFailed = failed;
        // The form and its messages hang under this object and the result under findSucPanel, its
        // sibling, so either half can be hidden as a whole.
        btns.findInput = input;

        var found = w.Create("findSucPanel", screen);
        found.AddComponent<RectTransform>().Place(V(0.5f, 0.5f), V(0, 200), V(1000, 900));
        var holder = w.Create("entry", found);
        holder.AddComponent<RectTransform>().Place(V(0.5f, 1), V(0, -200), V(1800, 600));
        holder.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var entry = MainMenuScene.EntryTemplate();
        entry.SetParent(holder);
        // the holder's scale is the entry's: it keeps none of its own
        entry.transform.localScale = Vector3.One;
        entry.SetActive(true);
        // A press anywhere on the entry does what Go does. The template is expected to carry a
        // UiButton at its root; without one this line throws.
        entry.GetComponent<UiButton>()!.onClick.AddListener(btns.go);
        Button(w, found, "go", "Go", V(0.5f, 1), V(-170, -480), V(300, 130), btns.go, new Color(0.2f, 0.7f, 0.35f), 56).submits = true;
        Button(w, found, "another", "Find another", V(0.5f, 1), V(170, -480), V(300, 130), () =>
        {
            field.text = "";
            btns.findAnother();
        }, Grey, 40);
        found.SetActive(false);
        btns.findSucPanel = found;
        btns.gamebtn = entry;
        btns.Map = map;

        // The lookup's progress and no-match objects go to the services, while the failure text
        // above goes to btns, so the messages have two owners.
        services.load = load;
        services.notFound = notFound.gameObject;
        services.notFoundMark = notFoundMark.gameObject;
        Button(w, screen, "back", "Back", V(0.5f, 0), V(0, 150), V(360, 140), () => screen.SetActive(false), Grey);
        screen.SetActive(false);
        return screen;
    }
}
