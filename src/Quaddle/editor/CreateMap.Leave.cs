using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Editor;

/// <summary>
/// Leaving the editor: with work that is not in My levels, the player is asked first whether to keep it there,
/// discard it or stay.
/// </summary>
public sealed partial class CreateMap
{
    /// <summary>The panel that asks before unkept work is left behind.</summary>
    public GameObject? LeavePanel;
    public UiInputField? LeaveTitle;
    public UiButton? LeaveKeepButton;

    /// <summary>On the leave panel: why the level cannot be kept yet, or why keeping failed.</summary>
    public UiText? LeaveNote;

    /// <summary>What the grid held when it was last kept or published; an empty grid has nothing to lose.</summary>
    private string _keptContents = "";

    /// <summary>What the grid held at the last save, which the validate panel's Keep and Publish store.</summary>
    private string _savedContents = "";

    /// <summary>The grid holds edits that are in neither My levels nor online.</summary>
    public bool HasUnkeptWork => Grid.Contents() != _keptContents;

    /// <summary>The editor's Menu: straight to the main menu when nothing would be lost, else the leave panel.</summary>
    public void Leave()
    {
        if (!HasUnkeptWork)
        {
            World.LoadScene(GameScenes.MainMenu);
            return;
        }

        if (LeavePanel is null)
        {
            return;
        }

        var blocker = KeepBlocker();
        if (LeaveKeepButton is not null)
        {
            LeaveKeepButton.interactable = blocker is null;
        }

        if (LeaveTitle is not null)
        {
            // no title to ask for while there is nothing that could be kept
            LeaveTitle.gameObject.SetActive(blocker is null);
            LeaveTitle.placeholder!.color = EditorUi.PlaceholderText;
        }

        ShowLeaveNote(blocker);
        LeavePanel.SetActive(true);
    }

    /// <summary>The leave panel's Keep: the level as it stands goes into My levels under the typed title, then the menu.</summary>
    public void KeepAndLeave()
    {
        if (KeepBlocker() is { } blocker)
        {
            ShowLeaveNote(blocker);
            return;
        }

        var title = TypedTitle(LeaveTitle?.textComponent);
        if (title is null)
        {
            if (LeaveTitle?.placeholder is { } placeholder)
            {
                placeholder.color = UiKit.Refusal;
            }

            return;
        }

        var game = new GameStruct { title = title, map = Grid.ToLevel(), author = World.Run.Player.userName };
        if (!new LocalLibrary(World.Run.Settings, World.Run.Log).Add(game))
        {
            ShowLeaveNote("Your level could not be kept. Your saved levels are unchanged; try again.");
            return;
        }

        World.Run.Log.LogInformation("kept {Title} on leaving the editor", title);
        _keptContents = Grid.Contents();
        World.LoadScene(GameScenes.MainMenu);
    }

    /// <summary>The leave panel's Discard: the edits are dropped and the player goes to the main menu.</summary>
    public void DiscardAndLeave()
    {
        World.Run.Log.LogInformation("editor left without keeping the level");
        World.LoadScene(GameScenes.MainMenu);
    }

    /// <summary>The leave panel's Cancel: back to the edits as they were.</summary>
    public void StayInEditor() => LeavePanel?.SetActive(false);

    /// <summary>Why the grid cannot become a level in My levels yet, or null when it can.</summary>
    private string? KeepBlocker()
    {
        if (!Grid.CanSave)
        {
            return "It needs a goal and a start before it can be kept.";
        }

        return Grid.SplitSwitchWithoutTargets() >= 0 ? "A split switch needs its two landing cells before it can be kept." : null;
    }

    private void ShowLeaveNote(string? text)
    {
        if (LeaveNote is null)
        {
            return;
        }

        LeaveNote.text = text ?? "";
        LeaveNote.gameObject.SetActive(text is not null);
    }

    /// <summary>The tested level went into My levels or online: what it was saved from is no longer at risk.</summary>
    private void MarkSavedAsKept() => _keptContents = _savedContents;
}
