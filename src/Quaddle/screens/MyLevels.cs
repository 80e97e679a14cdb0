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

        var renderer = Map.GetComponent<ParseForScreenShot>()!;
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i];
            var entry = World.Clone(gameBtn, Vector3.Zero, Quaternion.Identity, content.gameObject);
            entry.SetActive(true);
            entry.transform.localPosition = new Vector3(startx, starty - ((starty - 1316) * i), 0);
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

            button.mapJs = LevelJson.Encode(g.map);
            button.gameJs = LevelJson.Encode(g);
            renderer.destroyChildren();
            yield return Wait.EndOfFrame;
            LevelEntry.SetPicture(entry, renderer.parse(g.map));
        }

        renderer.destroyChildren();
        World.Run.Log.LogDebug("my levels: {Count} entries", games.Count);
    }
}
