using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Play;

namespace Quaddle.Screens;

/// <summary>The list of the player's own levels, one entry per frame with its thumbnail.</summary>
public sealed class MyLevels : Behaviour
{
    public GameObject gameBtn = null!;
    public GameObject Map = null!;
    public GameObject? create;
    public GameObject? txt;
    public Transform content = null!;

    /// <summary>The list's drag; it may scroll as far as the last entry.</summary>
    public ScrollList? scroll;
    public float startx = 3.6873e-5f;
    public float starty = 1976.8f;

    public override void Start()
    {
        create?.SetActive(false);
        txt?.SetActive(false);
        var stored = World.Run.Settings.GetString(Globals.Keys.localGames, Globals.Absent.localGames);
        if (stored.Length > 1)
        {
            StartCoroutine(fill(stored));
        }
        else
        {
            create?.SetActive(true);
            txt?.SetActive(true);
        }
    }

    private IEnumerator fill(string stringObj)
    {
        var games = LevelJson.DecodeLibraryEntries(stringObj) ?? new List<GameStruct?>();
        if (games.Count == 0)
        {
            // nothing readable: say so the same way as an empty library
            create?.SetActive(true);
            txt?.SetActive(true);
            yield break;
        }

        if (scroll is not null)
        {
            scroll.extent = starty - EntryY(games.Count - 1) + 300;
        }

        var renderer = Map.GetComponent<ParseForScreenShot>()!;
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i];
            var entry = World.Clone(gameBtn, Vector3.Zero, Quaternion.Identity, content.gameObject);
            entry.SetActive(true);
            entry.transform.localPosition = new Vector3(startx, EntryY(i), 0);
            entry.transform.localScale = Vector3.One;
            var button = entry.GetComponent<GameBtn>()!;
            button.index = i;
            button.context = PlayContext.Library(i);
            entry.GetComponent<UiButton>()?.onClick.AddListener(button.go);
            if (g?.map is null)
            {
                World.Run.Log.LogWarning("saved level {Index} cannot be read", i);
                LevelEntry.Fill(entry, new GameStruct { title = "Unreadable level", author = "?" });
                button.playable = false;
                LevelEntry.SetPicture(entry, ParseForScreenShot.Unreadable);
                continue;
            }

            LevelEntry.Fill(entry, g);
            if (g.id != GameStruct.Unpublished && Online.OnlineServices.IsKey(g.id))
            {
                // the counts kept with the level are those of the day it was published: ask the server for today's
                StartCoroutine(currentCounts(entry, g.id));
            }

            button.mapJs = LevelJson.Encode(g.map);
            button.gameJs = LevelJson.Encode(g);
            renderer.destroyChildren();
            yield return Wait.EndOfFrame;
            LevelEntry.SetPicture(entry, renderer.parse(g.map));
        }

        renderer.destroyChildren();
        World.Run.Log.LogDebug("my levels: {Count} entries", games.Count);
    }

    /// <summary>
    /// Reads the published level's record and shows its counters; the read runs on the cloud client's threads and
    /// the frame only looks whether it is in. Offline, or when the read fails, the kept counts stay.
    /// </summary>
    private IEnumerator currentCounts(GameObject entry, string id)
    {
        var cloud = World.Run.Cloud;
        while (cloud is { db: null, startupOver: false })
        {
            yield return Wait.Frame;
        }

        if (cloud.db is not { } db)
        {
            yield break;
        }

        var read = db.GetReference(Online.OnlineServices.Games).Child(id).GetValueAsync();
        while (!read.IsCompleted)
        {
            yield return Wait.Frame;
        }

        if (!read.IsCompletedSuccessfully)
        {
            World.Run.Log.LogInformation("my levels: the counts of {Id} could not be read: {Error}", id, read.Exception?.GetBaseException().Message);
            yield break;
        }

        if (read.Result.Value is System.Text.Json.Nodes.JsonObject && LevelJson.DecodeGame(read.Result.GetRawJsonValue()) is { } now && entry.Exists)
        {
            LevelEntry.FillCounts(entry, now);
        }
    }

    private float EntryY(int i) => starty - ((starty - 1316) * i);
}
