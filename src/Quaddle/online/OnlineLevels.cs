using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Screens;

namespace Quaddle.Online;

/// <summary>
/// The main menu's online levels: up to 50 published levels ordered by one of their counters or their date, highest
/// first, one entry completed per frame with its thumbnail. An entry opens its level as an online level.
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

    /// <summary>Shown when the store holds no level at all.</summary>
    public GameObject? emptyTxt;

    /// <summary>The sorting controls by field name; the one in force is shown pressed.</summary>
    public Dictionary<string, UiButton> sortButtons = new();

    public Engine.Rendering.Color sortNormal;
    public Engine.Rendering.Color sortChosen;

    /// <summary>The scrolling list, told how far its content reaches.</summary>
    public ScrollList? scroll;

    /// <summary>The field of the last request, which Retry repeats.</summary>
    public string sortedBy { get; private set; } = "date";

    // each request has a number; an answer to an older one is dropped, so two quick presses never mix two lists
    private int _request;
    private Routine? _filling;

    /// <summary>The vertical place of entry <paramref name="i"/> in the content.</summary>
    public float EntryY(int i) => _starty - ((_starty - 1316) * i);

    /// <summary>Bound to the sorting controls (and the panel's opening): empties the list, shows Loading, asks.</summary>
    public void sortBy(string by)
    {
        EmptyContent();
        failedPanel?.SetActive(false);
        emptyTxt?.SetActive(false);
        Loading?.SetActive(true);
        foreach (var (field, button) in sortButtons)
        {
            if (button.gameObject.GetComponent<UiImage>() is { } image)
            {
                image.color = field == by ? sortChosen : sortNormal;
            }
        }

        fitLevels(by);
    }

    /// <summary>The panel opens on the order last chosen.</summary>
    public void open() => sortBy(sortedBy);

    /// <summary>Asks the store again for the last order.</summary>
    public void retry() => sortBy(sortedBy);

    public void fitLevels(string by)
    {
        World.Run.Log.LogInformation("fitLevels by {Field}", by);
        sortedBy = by;
        var mine = ++_request;
        var online = servicesObject.GetComponent<OnlineServices>();
        if (online is null)
        {
            readFailed(mine, "There is no connection to the level server.");
            return;
        }

        online.getOnline(by, games =>
        {
            if (mine == _request)
            {
                fillLast(games);
            }
        }, message => readFailed(mine, message));
    }

    public void fillLast(List<string> games)
    {
        World.Run.Log.LogDebug("online levels: {Count} records", games.Count);
        Loading?.SetActive(false);
        emptyTxt?.SetActive(games.Count == 0);
        _filling = StartCoroutine(fill(games));
    }

    private void readFailed(int mine, string message)
    {
        if (mine != _request || !gameObject.Exists)
        {
            return;
        }

        Loading?.SetActive(false);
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

        foreach (var child in content.gameObject.Children.ToList())
        {
            World.Destroy(child);
        }

        Map.GetComponent<ParseForScreenShot>()?.destroyChildren();
        if (scroll is not null)
        {
            scroll.extent = 0;
        }
    }

    private IEnumerator fill(List<string> games)
    {
        var n = games.Count;
        var renderer = Map.GetComponent<ParseForScreenShot>()!;
        if (scroll is not null)
        {
            scroll.extent = (_starty - EntryY(n)) + 300;
        }

        for (var i = 0; i < n; i++)
        {
            var g = LevelJson.DecodeGame(games[n - 1 - i]);
            var entry = World.Clone(gameBtn, Vector3.Zero, Quaternion.Identity, content.gameObject);
            entry.SetActive(true);
            entry.transform.localPosition = new Vector3(_startx, EntryY(i), 0);
            entry.transform.localScale = Vector3.One;
            var button = entry.GetComponent<GameBtn>()!;
            entry.GetComponent<UiButton>()?.onClick.AddListener(button.go);
            if (g?.map is null)
            {
                World.Run.Log.LogWarning("online level at {Position} cannot be read", n - 1 - i);
                LevelEntry.Fill(entry, new GameStruct { title = "Unreadable level", author = "?" });
                button.playable = false;
                LevelEntry.SetPicture(entry, ParseForScreenShot.Unreadable);
                continue;
            }

            button.mapJs = LevelJson.Encode(g.map);
            button.gameJs = LevelJson.Encode(g);
            button.context = PlayContext.Online(g.id);
            LevelEntry.Fill(entry, g);
            renderer.destroyChildren();
            yield return Wait.EndOfFrame;
            LevelEntry.SetPicture(entry, renderer.parse(g.map));
            // the next entry in the next frame
            yield return Wait.Frame;
        }

        renderer.destroyChildren();
        _filling = null;
    }
}
