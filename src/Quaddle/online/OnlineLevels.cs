using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Screens;

namespace Quaddle.Online;

/// <summary>
/// The main menu's online levels: published levels in one order (a counter, the date, the rating, or the newest the
/// player has not played), optionally only those whose title holds some words or those of one author, a page of 50
/// at a time: the next page is asked for as the list nears its end. Entries are completed one a frame with their
/// thumbnail; an entry opens its level as an online level, its "by NAME" that author's levels.
/// </summary>
public sealed class OnlineLevels : Behaviour
{
    public GameObject gameBtn = null!;
    public GameObject Map = null!;
    public GameObject servicesObject = null!;
    public GameObject? Loading;
    public Transform content = null!;
    private readonly float _startx = 3.6873e-5f;
    private readonly float _starty = 1976.8f;

    /// <summary>Shown instead of the list when the read failed; its text says so and its Retry asks again.</summary>
    public GameObject? failedPanel;

    public UiText? failedTxt;

    /// <summary>Shown when nothing is found; its text says what was looked for.</summary>
    public GameObject? emptyTxt;

    /// <summary>Says what the list holds when it is more than one order of every level.</summary>
    public UiText? heading;

    /// <summary>The row after the last entry while the next page is on its way, or saying it failed, with its Retry.</summary>
    public GameObject? moreRow;

    public UiText? moreTxt;
    public GameObject? moreRetry;

    /// <summary>The search field: words of a title, or an author's name.</summary>
    public UiInputField? searchField;

    /// <summary>The sorting controls by view name; the one in force is shown pressed.</summary>
    public Dictionary<string, UiButton> sortButtons = new();

    /// <summary>The fill of an entry's "by NAME", which opens that author's levels.</summary>
    public Engine.Rendering.Color authorChip = new(0.24f, 0.3f, 0.5f);

    public Engine.Rendering.Color sortNormal;
    public Engine.Rendering.Color sortChosen;

    /// <summary>The scrolling list, told how far its content reaches.</summary>
    public ScrollList? scroll;

    /// <summary>The view ("likes" … "date", "rating", "unplayed") of the last request, which Retry repeats.</summary>
    public string sortedBy { get; private set; } = "date";

    /// <summary>The words the list is narrowed to, or null.</summary>
    public string? words { get; private set; }

    /// <summary>The author the list is narrowed to, or null.</summary>
    public string? author { get; private set; }

    /// <summary>The search the list shows now (null before the first request).</summary>
    public GameSearch? search { get; private set; }

    /// <summary>The next page is asked for when no more than this many entries are left below the view.</summary>
    public const int NearEnd = 4;

    private const string Unplayed = "unplayed";

    // each request has a number; an answer to an older one is dropped, so two quick presses never mix two lists
    private int _request;
    private Routine? _filling;
    private bool _fillRunning;
    private readonly Queue<string> _pending = new();
    private int _count;
    private string? _next;
    private bool _pageAsked;
    private bool _pageFailed;
    private bool _mine;

    /// <summary>The vertical place of entry <paramref name="i"/> in the content.</summary>
    public float EntryY(int i) => _starty - ((_starty - 1316) * i);

    /// <summary>How many entries the list holds (some may still wait for their frame).</summary>
    public int count => _count;

    /// <summary>Whether the list has a page after those it holds.</summary>
    public bool hasMore => _next is not null;

    /// <summary>Bound to the sorting controls: the same words or author, in another order.</summary>
    public void sortBy(string by)
    {
        sortedBy = by;
        restart();
    }

    /// <summary>The panel opens on the order and search last chosen.</summary>
    public void open() => restart();

    /// <summary>Asks again: the page that failed, or the list from its start.</summary>
    public void retry()
    {
        if (_pageFailed && _count > 0)
        {
            askNext();
            return;
        }

        restart();
    }

    /// <summary>The search field's Title: levels whose title holds every word typed (an empty field shows all).</summary>
    public void searchWords(string text)
    {
        var typed = text.Trim();
        words = typed.Length == 0 ? null : typed;
        author = null;
        _mine = false;
        restart();
    }

    /// <summary>The search field's Author, and an entry's "by NAME": that author's levels.</summary>
    public void showAuthor(string name)
    {
        var typed = name.Trim();
        words = null;
        author = typed.Length == 0 ? null : typed;
        _mine = false;
        if (searchField is not null)
        {
            searchField.text = typed;
        }

        restart();
    }

    /// <summary>"My published levels": the signed-in player's own levels, newest first.</summary>
    public void showMine()
    {
        words = null;
        author = World.Run.Player.user is null ? null : World.Run.Player.userName;
        _mine = true;
        sortedBy = "date";
        if (searchField is not null)
        {
            searchField.text = "";
        }

        restart();
    }

    /// <summary>The search a view and the chosen words or author make.</summary>
    public GameSearch SearchFor(string view)
    {
        string? unplayedBy = null;
        if (view == Unplayed)
        {
            if (World.Run.Player.shareID.Length == 0)
            {
                World.Run.setShareIDAnonym();
            }

            unplayedBy = World.Run.Player.shareID;
        }

        return new GameSearch(view == Unplayed ? "date" : view, Words: words, Author: author, UnplayedBy: unplayedBy);
    }

    private void restart()
    {
        EmptyContent();
        scroll?.ToStart();
        failedPanel?.SetActive(false);
        emptyTxt?.SetActive(false);
        foreach (var (field, button) in sortButtons)
        {
            if (button.gameObject.GetComponent<UiImage>() is { } image)
            {
                image.color = field == sortedBy ? sortChosen : sortNormal;
            }
        }

        if (heading is not null)
        {
            heading.text = _mine ? "My published levels" : author is not null ? "Levels by " + author : words is not null ? "Titles with “" + words + "”" : "";
        }

        var mine = ++_request;
        if (_mine && author is null)
        {
            // nobody signed in has published anything: there is nothing to ask
            showEmpty("Sign in to publish levels: yours will be listed here.");
            return;
        }

        Loading?.SetActive(true);
        search = SearchFor(sortedBy);
        World.Run.Log.LogInformation("online levels: {Search}", search);
        ask(mine, null);
    }

    private void ask(int mine, string? after)
    {
        var online = servicesObject.GetComponent<OnlineServices>();
        if (online is null)
        {
            readFailed(mine, "There is no connection to the level server.");
            return;
        }

        _pageAsked = true;
        online.searchGames(search!, after, page =>
        {
            if (mine == _request)
            {
                showPage(page);
            }
        }, message => readFailed(mine, message));
    }

    private void askNext()
    {
        if (_next is null || _pageAsked)
        {
            return;
        }

        _pageFailed = false;
        moreRow?.SetActive(true);
        moreRetry?.SetActive(false);
        if (moreTxt is not null)
        {
            moreTxt.text = "Loading more levels…";
        }

        ask(_request, _next);
    }

    public override void Start()
    {
        if (gameObject.World?.HostState is GameRun run)
        {
            run.Cloud.ConnectionChanged += connectionChanged;
        }
    }

    public override void OnDestroy()
    {
        if (gameObject.World?.HostState is GameRun run)
        {
            run.Cloud.ConnectionChanged -= connectionChanged;
        }
    }

    /// <summary>The server answers again: a list that could not be loaded asks again by itself, as Retry would.</summary>
    private void connectionChanged()
    {
        var failed = failedPanel is { activeSelf: true } || (_pageFailed && _count > 0);
        if (failed && World.Run.Cloud.connected && gameObject.activeInHierarchy)
        {
            World.Run.Log.LogInformation("online levels: the server answers again; asking again");
            retry();
        }
    }

    public override void Update()
    {
        if (_next is not null && !_pageAsked && !_pageFailed && scroll is not null
            && scroll.VisibleReach() >= _starty - EntryY(Math.Max(0, _count - NearEnd)))
        {
            askNext();
        }
    }

    private void showPage(GameSearchPage page)
    {
        _pageAsked = false;
        var first = _count == 0;
        World.Run.Log.LogInformation("online levels: a page of {Count}, {More}", page.Levels.Count, page.Next is null ? "the last" : "more to come");
        _next = page.Next;
        Loading?.SetActive(false);
        if (first && page.Levels.Count == 0)
        {
            showEmpty(_mine ? "You have not published a level yet."
                : author is not null ? "No level by " + author + " was found."
                : words is not null ? "No title holds these words."
                : sortedBy == Unplayed ? "You have played every level there is!"
                : "No level has been published yet.\nMake one in the editor and publish it!");
            return;
        }

        foreach (var level in page.Levels)
        {
            append(level.GetRawJsonValue());
        }
    }

    private void showEmpty(string message)
    {
        Loading?.SetActive(false);
        if (emptyTxt is not null)
        {
            LevelEntry.SetText(emptyTxt, message);
            emptyTxt.SetActive(true);
        }
    }

    /// <summary>Shows records delivered lowest first as one whole list, highest first.</summary>
    public void fillLast(List<string> games)
    {
        World.Run.Log.LogDebug("online levels: {Count} records", games.Count);
        Loading?.SetActive(false);
        emptyTxt?.SetActive(games.Count == 0);
        for (var i = games.Count - 1; i >= 0; i--)
        {
            append(games[i]);
        }
    }

    private void append(string record)
    {
        _pending.Enqueue(record);
        _count++;
        placeMoreRow();
        if (!_fillRunning)
        {
            _fillRunning = true;
            _filling = StartCoroutine(fill());
        }
    }

    private void placeMoreRow()
    {
        if (scroll is not null)
        {
            scroll.extent = (_starty - EntryY(_count)) + 300 + (_next is null ? 0 : 300);
        }

        if (moreRow is not null)
        {
            moreRow.transform.localPosition = new Vector3(_startx, EntryY(_count) + 150, 0);
            moreRow.SetActive(_next is not null && (_pageAsked || _pageFailed));
        }
    }

    private void readFailed(int mine, string message)
    {
        if (mine != _request || !gameObject.Exists)
        {
            return;
        }

        _pageAsked = false;
        Loading?.SetActive(false);
        if (_count > 0)
        {
            // a later page: the entries stay, and the row under them says so with its own Retry
            _pageFailed = true;
            moreRow?.SetActive(true);
            moreRetry?.SetActive(true);
            if (moreTxt is not null)
            {
                moreTxt.text = "The next levels could not be loaded.";
            }

            return;
        }

        if (failedTxt is not null)
        {
            failedTxt.text = World.Run.Cloud.deviceLost
                ? "The level server no longer knows this device. Sign in from the menu, or start a new device profile there."
                : message + " Check your connection and try again.";
        }

        failedPanel?.SetActive(true);
    }

    /// <summary>Removes every entry of the list and stops one still being filled.</summary>
    public void EmptyContent()
    {
        if (_filling is not null)
        {
            StopCoroutine(_filling);
            _filling = null;
        }

        _fillRunning = false;
        _pending.Clear();
        _count = 0;
        _next = null;
        _pageAsked = false;
        _pageFailed = false;
        foreach (var child in content.gameObject.Children.ToList())
        {
            if (child != moreRow)
            {
                World.Destroy(child);
            }
        }

        moreRow?.SetActive(false);
        Map.GetComponent<ParseForScreenShot>()?.destroyChildren();
        if (scroll is not null)
        {
            scroll.extent = 0;
        }
    }

    private IEnumerator fill()
    {
        var renderer = Map.GetComponent<ParseForScreenShot>()!;
        while (_pending.TryDequeue(out var record))
        {
            var i = _count - _pending.Count - 1;
            var g = LevelJson.DecodeGame(record);
            var entry = World.Clone(gameBtn, Vector3.Zero, Quaternion.Identity, content.gameObject);
            entry.SetActive(true);
            entry.transform.localPosition = new Vector3(_startx, EntryY(i), 0);
            entry.transform.localScale = Vector3.One;
            var button = entry.GetComponent<GameBtn>()!;
            entry.GetComponent<UiButton>()?.onClick.AddListener(button.go);
            if (g?.map is null)
            {
                World.Run.Log.LogWarning("online level at {Position} cannot be read", i);
                LevelEntry.Fill(entry, new GameStruct { title = "Unreadable level", author = "?" });
                button.playable = false;
                LevelEntry.SetPicture(entry, ParseForScreenShot.Unreadable);
                continue;
            }

            button.mapJs = LevelJson.Encode(g.map);
            button.gameJs = LevelJson.Encode(g);
            button.context = PlayContext.Online(g.id);
            LevelEntry.Fill(entry, g);
            if (entry.FindChild("author") is { } by && g.author is { Length: > 0 } name)
            {
                // a quiet chip, not a second big button inside the entry's own
                by.AddComponent<UiImage>().color = authorChip;
                by.AddComponent<UiButton>().onClick.AddListener(() => showAuthor(name));
            }

            renderer.destroyChildren();
            yield return Wait.EndOfFrame;
            LevelEntry.SetPicture(entry, renderer.parse(g.map));
            // the next entry in the next frame
            yield return Wait.Frame;
        }

        renderer.destroyChildren();
        _fillRunning = false;
        _filling = null;
    }
}
