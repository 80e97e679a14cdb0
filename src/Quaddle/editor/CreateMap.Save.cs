using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Play;
using Quaddle.Scenes;

namespace Quaddle.Editor;

public sealed partial class CreateMap
{
    private bool returning;

    /// <summary>Builds the level from the edits and starts its test play in this scene.</summary>
    public void saveMap()
    {
        foreach (var s in switches)
        {
            if (s.Divide && s.LinkedSquares.Count < 2)
            {
                errorDivide?.SetActive(true);
                saveButton.SetActive(true);
                return;
            }
        }

        // the control is only shown with both, but a level without them could not be played
        if (hole is null || Live(startObject) is null)
        {
            saveButton.SetActive(false);
            return;
        }

        var level = new Map(l, w, posToCoord(hole.position), startPos, invisibles.ToArray(), fragiles.ToArray(), switches.ToArray());
        js = LevelJson.Encode(level);
        Platform.Log.LogInformation("level saved for test play: {Level}", js);
        Globals.jsCreate = js;
        World.MainCamera?.gameObject.GetComponent<MoveGate>()?.Close();
        Globals.canEdit = false;
        // the editing panels have nothing to act on during test play
        Panel.SetActive(false);
        SwitchPanel.SetActive(false);
        World.Find("Canvas")?.FindChild("complete")?.SetActive(true);
        StartCoroutine(finishAnimation());
        StartCoroutine(destroyAll(js));
    }

    /// <summary>Back from test play (the validate panel or the cancel control) to the edits as they were.</summary>
    public void edit()
    {
        if (Globals.canEdit || returning)
        {
            return;
        }

        returning = true;
        // the field is leaving: the block takes no more moves, and the play panels go
        World.MainCamera?.gameObject.GetComponent<MoveGate>()?.Close();
        var canvas = World.Find("Canvas");
        foreach (var name in new[] { "validatePanel", "cancel", "complete", "SWIPE" })
        {
            canvas?.FindChild(name)?.SetActive(false);
        }

        localTitle?.SetActive(false);
        onlineTitle?.SetActive(false);
        succes?.SetActive(false);
        StartCoroutine(finishAnimation());
        StartCoroutine(editDestroy());
    }

    private IEnumerator finishAnimation()
    {
        World.Find("Canvas")?.FindChild("SWIPE")?.SetActive(false);
        var map = World.Find("/Map");
        // while split, the cube that was waiting flies away with the tiles
        if (World.MainCamera?.gameObject.GetComponent<Globals>()?.rollSettle is { } settle && settle.Gate.inControl is { isCube: true } inControl)
        {
            StartCoroutine(translateAnim((inControl == settle.Cube0 ? settle.Cube1 : settle.Cube0).transform));
        }

        yield return Wait.Seconds(0.5f);
        if (map is null || !map.Exists)
        {
            yield break;
        }

        foreach (var child in map.Children.ToList())
        {
            StartCoroutine(translateAnim(child.transform));
        }
    }

    private IEnumerator translateAnim(Transform t) => Fall.flyUp(t, random);

    private IEnumerator destroyAll(string level)
    {
        yield return Wait.Seconds(3f);
        ClearPlayField();
        yield return Wait.Seconds(0.2f);
        Map.GetComponent<ParseMap>()?.myStart(level);
    }

    private IEnumerator editDestroy()
    {
        yield return Wait.Seconds(3f);
        ClearPlayField();
        yield return Wait.Seconds(0.3f);
        foreach (var child in Map.Children.ToList())
        {
            StartCoroutine(startAnimation(child.transform));
        }

        yield return Wait.Seconds(2f);
        Globals.canEdit = true;
        returning = false;
        World.Find("Canvas")?.FindChild("save")?.SetActive(true);
    }

    /// <summary>Removes the play objects under "Map" (the editor's own stay) and parks the block.</summary>
    private void ClearPlayField()
    {
        foreach (var child in Map.Children.ToList())
        {
            if (!MapFunc.IsEditorObject(child))
            {
                World.Destroy(child);
            }
        }

        // a reset or respawn still pending from the test play would build or drop into the editor
        if (Map.GetComponent<MapFunc>() is { } reset)
        {
            reset.StopAllCoroutines();
            reset.locked = false;
        }

        if (Map.GetComponent<ParseMap>() is { } parse)
        {
            parse.StopAllCoroutines();
            parse.enabled = true;
        }

        var block = World.Find("Block");
        if (block is not null)
        {
            var rb = block.GetComponent<Rigidbody>()!;
            rb.velocity = Globals.velocity;
            World.Find("Canvas")?.FindChild("SWIPE")?.SetActive(false);
            block.transform.position = new Vector3(999, 2, 999);
            rb.useGravity = false;
            rb.AddConstraint(RigidbodyConstraints.FreezePositionY);
            block.GetComponent<RollingBody>()?.StopAllCoroutines();
        }

        // split cubes and their marker leave with the field
        foreach (var (name, at) in new[] { ("DBlock", new Vector3(990, 1.27f, 0)), ("DBlock1", new Vector3(999, 1.27f, 0)) })
        {
            if (World.FindIncludingInactive(name) is { } cube && cube.GetComponent<RollingBody>() is { } d)
            {
                d.StopAllCoroutines();
                cube.transform.position = at;
                cube.transform.rotation = Quaternion.Identity;
                if (cube.GetComponent<Rigidbody>() is { } crb)
                {
                    ParseMap.freezing(crb, rotation: true, gravity: false, freezeY: true);
                }
            }
        }

        World.Destroy(World.Find("index"));
        World.MainCamera?.gameObject.GetComponent<MoveGate>()?.Close();
    }

    private IEnumerator startAnimation(Transform square)
    {
        if (!square.gameObject.Exists)
        {
            yield break;
        }

        var step = square.position.Y / sdiv;
        // bounded like the builder's, so rounding cannot carry an object past the floor for ever
        var maxSteps = (int)MathF.Ceiling(sdiv);
        for (var i = 0; i < maxSteps && square.gameObject.Exists && MathF.Abs(square.position.Y) >= 0.0001f; i++)
        {
            square.position -= new Vector3(0, step, 0);
            yield return Wait.Seconds(speeed);
        }
    }

    // ---- keeping and publishing -----------------------------------------------------------

    /// <summary>Keeps the tested level in the player's library under the typed title.</summary>
    public void local()
    {
        keepError?.gameObject.SetActive(false);
        var title = TypedTitle(localTxt);
        if (title is null)
        {
            if (localHolder is not null)
            {
                localHolder.color = UiKit.Refusal;
            }

            return;
        }

        var level = LevelJson.DecodeMap(js);
        if (level is null)
        {
            ShowKeepError("Test-play your level before keeping it.");
            return;
        }

        var library = new LocalLibrary(Platform.Settings, Platform.Log);
        Platform.Log.LogDebug("library before keeping: {Library}", Platform.Settings.GetString(Globals.Keys.localGames, Globals.Absent.localGames));
        var game = new GameStruct { title = title, map = level };
        if (!library.Add(game))
        {
            ShowKeepError("Your level could not be kept. Your saved levels are unchanged; try again.");
            return;
        }

        localTitle?.SetActive(false);
        Toast("Kept in My levels");
    }

    /// <summary>Publishes the tested level online and keeps the published copy in the library.</summary>
    public void saveGameOnline()
    {
        if (!Globals.isInternetAvailable())
        {
            noConnection?.SetActive(true);
            return;
        }

        var title = TypedTitle(onlineTxt);
        if (title is null)
        {
            if (onlineHolder is not null)
            {
                onlineHolder.color = UiKit.Refusal;
            }

            return;
        }

        var level = LevelJson.DecodeMap(js);
        var online = OnlineServices.Find(World);
        if (level is null || online is null)
        {
            noConnection?.SetActive(true);
            return;
        }

        var game = new GameStruct { map = level, title = title, author = Globals.userName };
        var id = online.saveGameOnline(LevelJson.Encode(game));
        if (string.IsNullOrEmpty(id) || id == new GameStruct().id)
        {
            // nothing was published: there is no id to show or to keep
            noConnection?.SetActive(true);
            return;
        }

        game.id = id;
        if (!new LocalLibrary(Platform.Settings, Platform.Log).Add(game))
        {
            Platform.Log.LogWarning("level {Id} was published but could not be kept in the library", id);
        }

        onlineTitle?.SetActive(false);
        succes?.SetActive(true);
        if (IDTxt is not null)
        {
            IDTxt.text = id;
        }
    }

    public void copyID()
    {
        Platform.Clipboard.SetText(IDTxt?.text ?? "");
        Toast("Copied!");
    }

    /// <summary>
    /// The title typed into a field: its shown text without the field's end character, cut to the longest
    /// title kept. Null when nothing but blanks was typed.
    /// </summary>
    public static string? TypedTitle(UiText? shown)
    {
        var text = shown?.text ?? "";
        if (text.EndsWith(UiInputField.EndCharacter, StringComparison.Ordinal))
        {
            text = text[..^UiInputField.EndCharacter.Length];
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var max = Math.Max(1, GameSettings.maxTitleLength);
        var info = new StringInfo(text);
        // cut between characters as the player sees them, never inside one
        return info.LengthInTextElements <= max ? text : info.SubstringByTextElements(0, max);
    }

    private void ShowKeepError(string message)
    {
        if (keepError is null)
        {
            Toast(message);
            return;
        }

        keepError.text = message;
        keepError.gameObject.SetActive(true);
    }

    private void Toast(string text) => World.MainCamera?.gameObject.GetComponent<Globals>()?.showToast(text, 3);
}
