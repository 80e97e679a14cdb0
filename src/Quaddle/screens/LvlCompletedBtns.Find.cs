using System.Collections;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>The main menu's find panel: an id typed, the level it names shown as an entry, and opened.</summary>
public sealed partial class LvlCompletedBtns
{
    /// <summary>On the find panel, the text of the id input; on the editor's publish panel, the published id.</summary>
    public UiText? onlineTxt;

    public UiText? onlineHolder;
    public GameObject? findSucPanel;
    public GameObject? gamebtn;
    public GameObject? Map;
    public GameObject? findInput;

    /// <summary>The find panel's id input, which a link fills.</summary>
    public UiInputField? findField;

    /// <summary>The find panel's message for a lookup that failed (the store could not be asked).</summary>
    public UiText? findFailed;

    /// <summary>Looks up the level whose id was typed; an empty input turns its placeholder red and asks nothing.</summary>
    public void find()
    {
        var text = onlineTxt?.text ?? "";
        if (text.Length <= 1)
        {
            if (onlineHolder is not null)
            {
                onlineHolder.color = UiKit.Refusal;
            }

            World.Run.Log.LogInformation("find: no id typed");
            return;
        }

        // the input's text ends with its end character, which is not part of the id
        lookUp(text[..^1]);
    }

    /// <summary>Looks up what was typed or pasted: an id, or a link, which gives its id.</summary>
    private void lookUp(string typed)
    {
        var parsed = LevelLink.ParseInput(typed);
        var id = parsed.Id ?? typed.Trim();
        var online = OnlineServices.Find(World);
        findFailed?.gameObject.SetActive(false);
        if (online is null)
        {
            showFindFailed("There is no connection to the level server.");
            return;
        }

        online.notFound?.SetActive(false);
        online.notFoundMark?.SetActive(false);
        if (parsed.Id is null && findFailed is not null && typed.Contains("://", StringComparison.Ordinal))
        {
            // a link that names no level: what is wrong with it, and nothing asked of the server
            findFailed.text = parsed.Problem ?? "";
            findFailed.gameObject.SetActive(true);
            return;
        }

        online.load?.SetActive(true);
        online.findGame(id, fillLast, showFindFailed);
    }

    private void showFindFailed(string message)
    {
        if (findFailed is null)
        {
            return;
        }

        findFailed.text = message + " Check your connection and press Find again.";
        findFailed.gameObject.SetActive(true);
    }

    public void fillLast(string gameStr) => StartCoroutine(fillCor(gameStr));

    private IEnumerator fillCor(string gameStr)
    {
        var g = LevelJson.DecodeGame(gameStr);
        OnlineServices.Find(World)?.load?.SetActive(false);
        if (g?.map is null || gamebtn is null)
        {
            World.Run.Log.LogWarning("find: the level record cannot be read");
            showFindFailed("This level cannot be read.");
            yield break;
        }

        var button = gamebtn.GetComponent<GameBtn>()!;
        button.mapJs = LevelJson.Encode(g.map);
        button.gameJs = LevelJson.Encode(g);
        button.context = PlayContext.Online(g.id);
        LevelEntry.Fill(gamebtn, g);
        var renderer = Map?.GetComponent<ParseForScreenShot>();
        if (renderer is not null)
        {
            renderer.destroyChildren();
            yield return Wait.EndOfFrame;
            LevelEntry.SetPicture(gamebtn, renderer.parse(g.map));
            renderer.destroyChildren();
        }

        findInput?.SetActive(false);
        findSucPanel?.SetActive(true);
    }

    /// <summary>Looks up a level a link named, as if its id had been typed and Find pressed.</summary>
    public void findLinked(string id)
    {
        findAnother();
        if (findField is not null)
        {
            // shown as typed; the lookup takes the whole id, whatever the input's length limit
            findField.text = id;
        }

        lookUp(id);
    }

    /// <summary>Opens the level shown in the found entry, as an online level.</summary>
    public void go() => gamebtn?.GetComponent<GameBtn>()?.go();

    /// <summary>Back from a found level to the id input, for another search.</summary>
    public void findAnother()
    {
        findSucPanel?.SetActive(false);
        findInput?.SetActive(true);
        findFailed?.gameObject.SetActive(false);
        if (OnlineServices.Find(World) is { } online)
        {
            online.load?.SetActive(false);
            online.notFound?.SetActive(false);
            online.notFoundMark?.SetActive(false);
        }
    }
}
