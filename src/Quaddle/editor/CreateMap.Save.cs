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
    /// <summary>Seconds the cells take on their way back down after test play.</summary>
    public float EntranceSeconds = 0.5f;

    // the play rig the edited level is tested on
    public ParseMap Builder = null!;
    public FieldReset FieldReset = null!;
    public GameObject Block = null!;
    public RollingBody BlockRoll = null!;
    public GameObject[] Cubes = Array.Empty<GameObject>();
    public RollingBody[] CubeRolls = Array.Empty<RollingBody>();
    public MoveGate Gate = null!;
    public RollSettle Settle = null!;
    public Globals? SceneGlobals;

    // the test-play controls of the canvas
    public GameObject? TestPlayBanner;
    public GameObject? SwitchCubeButton;
    public GameObject? CancelButton;
    public GameObject? ValidatePanel;

    // keeping and publishing
    public GameObject? KeepPanel;
    public UiInputField? KeepTitle;
    public UiText? KeepError;
    public GameObject? PublishPanel;
    public UiInputField? PublishTitle;
    public GameObject? PublishedPanel;
    public UiText? PublishedId;

    /// <summary>The validate panel's Publish: done once per tested level, then it says so.</summary>
    public UiButton? PublishButton;

    /// <summary>The validate panel's Keep: once per tested level too, so My levels never holds the same one twice.</summary>
    public UiButton? KeepButton;

    /// <summary>On the publish panel: why the last publication failed.</summary>
    public UiText? PublishError;
    public GameObject? NoConnectionPanel;

    private bool _returning;

    // one publication at a time: a second press while the first is on its way would publish the level twice
    private bool _publishing;

    /// <summary>The level JSON of the last save, which test play runs and keeping and publishing store.</summary>
    public string SavedLevelJson { get; private set; } = "";

    /// <summary>Builds the level from the edits and starts its test play in this scene.</summary>
    public void SaveAndTestPlay()
    {
        if (Grid.SplitSwitchWithoutTargets() >= 0)
        {
            SplitTargetsError?.SetActive(true);
            SaveButton.SetActive(true);
            return;
        }

        // the control is only shown with both, but a level without them could not be played
        if (!Grid.CanSave)
        {
            SaveButton.SetActive(false);
            return;
        }

        SavedLevelJson = LevelJson.Encode(Grid.ToLevel());
        _savedContents = Grid.Contents();
        World.Run.Log.LogInformation("level saved for test play: {Level}", SavedLevelJson);
        // a newly tested level may be kept and published again
        SetControl(PublishButton, "Publish", usable: true);
        SetControl(KeepButton, "Keep", usable: true);
        World.Run.Player.jsCreate = SavedLevelJson;
        Gate.Close();
        World.Run.Player.canEdit = false;
        // the editing panels have nothing to act on during test play
        CellPanel.SetActive(false);
        SwitchPanel.SetActive(false);
        TestPlayBanner?.SetActive(true);
        StartCoroutine(FlyAway());
        StartCoroutine(SwitchToPlay(SavedLevelJson));
    }

    /// <summary>Back from test play (the validate panel or the cancel control) to the edits as they were.</summary>
    public void BackToEditing()
    {
        if (World.Run.Player.canEdit || _returning)
        {
            return;
        }

        _returning = true;
        // the field is leaving: the block takes no more moves, and the play panels go
        Gate.Close();
        foreach (var panel in new[] { ValidatePanel, CancelButton, TestPlayBanner, SwitchCubeButton, KeepPanel, PublishPanel, PublishedPanel })
        {
            panel?.SetActive(false);
        }

        StartCoroutine(ReturnToEditing());
    }

    /// <summary>Seconds from leaving test play until the editor takes taps again.</summary>
    public float ReturnSeconds => ReturnFlightSeconds + EntranceSeconds;

    /// <summary>How long the tested field flies up before it goes.</summary>
    private const float ReturnFlightSeconds = 0.3f;

    /// <summary>Everything under "Map" flies up out of view, and the split cube not in control with it.</summary>
    private IEnumerator FlyAway()
    {
        SwitchCubeButton?.SetActive(false);
        // while split, the cube that was waiting flies away with the tiles
        if (Gate.inControl is { isCube: true } inControl)
        {
            StartCoroutine(Fall.flyUp((inControl == Settle.Cube0 ? Settle.Cube1 : Settle.Cube0).transform, World.Run.Random));
        }

        yield return Wait.Seconds(0.5f);
        if (!Map.Exists)
        {
            yield break;
        }

        foreach (var child in Map.Children.ToList())
        {
            StartCoroutine(Fall.flyUp(child.transform, World.Run.Random));
        }
    }

    /// <summary>The test-play tiles fly up (the block and cubes are parked when they go); the editor's cells stay above.</summary>
    private void FlyPlayFieldUp()
    {
        foreach (var child in Map.Children.ToList())
        {
            if (!FieldReset.IsEditorObject(child))
            {
                StartCoroutine(Fall.flyUp(child.transform, World.Run.Random));
            }
        }
    }

    private IEnumerator SwitchToPlay(string level)
    {
        yield return Wait.Seconds(3f);
        ClearPlayField();
        yield return Wait.Seconds(0.2f);
        Builder.myStart(level);
    }

    private IEnumerator ReturnToEditing()
    {
        // the tested field starts up and goes at once, the count with it; the edits come back down in half a second
        Settle.setMoves(0);
        FlyPlayFieldUp();
        yield return Wait.Seconds(ReturnFlightSeconds);
        ClearPlayField();
        Settle.setMoves(0);
        FrameGrid();
        foreach (var child in Map.Children.ToList())
        {
            StartCoroutine(ComeDown(child.transform));
        }

        // until every cell is down, bounded so that a cell held up by something else cannot keep the editor shut
        for (var i = 0; i < 600 && Map.Children.Any(c => c.transform.position.Y != 0); i++)
        {
            yield return null;
        }
        World.Run.Player.canEdit = true;
        _returning = false;
        SaveButton.SetActive(true);
    }

    /// <summary>Removes the play objects under "Map" (the editor's own stay) and parks the block and the cubes.</summary>
    private void ClearPlayField()
    {
        foreach (var child in Map.Children.ToList())
        {
            if (!FieldReset.IsEditorObject(child))
            {
                World.Destroy(child);
            }
        }

        // a reset or respawn still pending from the test play would build or drop into the editor
        FieldReset.StopAllCoroutines();
        FieldReset.locked = false;
        Builder.StopAllCoroutines();
        Builder.enabled = true;

        var rb = Block.GetComponent<Rigidbody>()!;
        rb.velocity = Settle.velocity;
        SwitchCubeButton?.SetActive(false);
        Block.transform.position = new Vector3(999, 2, 999);
        rb.useGravity = false;
        rb.AddConstraint(RigidbodyConstraints.FreezePositionY);
        BlockRoll.StopAllCoroutines();

        // split cubes and their marker leave with the field
        var parked = new[] { new Vector3(990, 1.27f, 0), new Vector3(999, 1.27f, 0) };
        for (var i = 0; i < Cubes.Length && i < CubeRolls.Length; i++)
        {
            CubeRolls[i].StopAllCoroutines();
            Cubes[i].transform.position = parked[i];
            Cubes[i].transform.rotation = Quaternion.Identity;
            if (Cubes[i].GetComponent<Rigidbody>() is { } crb)
            {
                ParseMap.freezing(crb, rotation: true, gravity: false, freezeY: true);
            }
        }

        Settle.RemoveMarker();
        Gate.Close();
    }

    /// <summary>An editor object comes back down to the floor in <see cref="EntranceSeconds"/>, whatever the frame rate.</summary>
    private IEnumerator ComeDown(Transform square)
    {
        if (!square.gameObject.Exists)
        {
            yield break;
        }

        var from = square.position.Y;
        for (var t = 0f; t < EntranceSeconds && square.gameObject.Exists; t += World.Time.deltaTime)
        {
            var p = square.position;
            square.position = p with { Y = from * (1 - (t / EntranceSeconds)) };
            yield return null;
        }

        if (square.gameObject.Exists)
        {
            square.position = square.position with { Y = 0 };
        }
    }

    // ---- keeping and publishing -----------------------------------------------------------

    /// <summary>Keeps the tested level in the player's library under the typed title.</summary>
    public void KeepInLibrary()
    {
        KeepError?.gameObject.SetActive(false);
        var title = TypedTitle(KeepTitle?.textComponent);
        if (title is null)
        {
            if (KeepTitle?.placeholder is { } placeholder)
            {
                placeholder.color = UiKit.Refusal;
            }

            return;
        }

        var level = LevelJson.DecodeMap(SavedLevelJson);
        if (level is null)
        {
            ShowKeepError("Test-play your level before keeping it.");
            return;
        }

        var library = new LocalLibrary(World.Run.Settings, World.Run.Log);
        World.Run.Log.LogDebug("library before keeping: {Library}", World.Run.Settings.GetString(Globals.Keys.localGames, Globals.Absent.localGames));
        var game = new GameStruct { title = title, map = level, author = World.Run.Player.userName };
        if (!library.Add(game))
        {
            ShowKeepError("Your level could not be kept. Your saved levels are unchanged; try again.");
            return;
        }

        MarkSavedAsKept();
        KeepPanel?.SetActive(false);
        SetControl(KeepButton, "Kept", usable: false);
        Toast("Kept in My levels");
    }

    /// <summary>Publishes the tested level online and keeps the published copy in the library.</summary>
    public void Publish()
    {
        if (!World.Run.isInternetAvailable())
        {
            NoConnectionPanel?.SetActive(true);
            return;
        }

        var title = TypedTitle(PublishTitle?.textComponent);
        if (title is null)
        {
            if (PublishTitle?.placeholder is { } placeholder)
            {
                placeholder.color = UiKit.Refusal;
            }

            return;
        }

        var level = LevelJson.DecodeMap(SavedLevelJson);
        if (level is null || !World.Run.Cloud.IsOnline)
        {
            NoConnectionPanel?.SetActive(true);
            return;
        }

        if (_publishing)
        {
            return;
        }

        _publishing = true;
        PublishError?.gameObject.SetActive(false);
        var game = new GameStruct { map = level, title = title, author = World.Run.Player.userName };
        // the moves that won the test play are the proof the server replays
        Publishing.Publish(this, game, Settle.History.Moves.Moves, published =>
        {
            _publishing = false;
            // kept with its id only once the server holds it
            if (!new LocalLibrary(World.Run.Settings, World.Run.Log).Add(published))
            {
                World.Run.Log.LogWarning("level {Id} was published but could not be kept in the library", published.id);
            }

            MarkSavedAsKept();
            PublishPanel?.SetActive(false);
            // a second press would publish (and pay for) a second copy of the same level
            SetControl(PublishButton, "Published", usable: false);
            PublishedPanel?.SetActive(true);
            if (PublishedId is not null)
            {
                PublishedId.text = published.id;
            }
        }, message =>
        {
            _publishing = false;
            ShowPublishError(message);
        });
    }

    private static void SetControl(UiButton? button, string label, bool usable)
    {
        if (button is null)
        {
            return;
        }

        button.interactable = usable;
        if (button.gameObject.FindChild("label")?.GetComponent<UiText>() is { } text)
        {
            text.text = label;
        }
    }

    private void ShowPublishError(string message)
    {
        if (PublishError is null)
        {
            Toast(message);
            return;
        }

        PublishError.text = message;
        PublishError.gameObject.SetActive(true);
    }

    public void CopyId()
    {
        World.Run.Clipboard.SetText(PublishedId?.text ?? "");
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
        if (KeepError is null)
        {
            Toast(message);
            return;
        }

        KeepError.text = message;
        KeepError.gameObject.SetActive(true);
    }

    private void Toast(string text) => SceneGlobals?.showToast(text, 3);
}
