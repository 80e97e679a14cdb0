using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;

namespace Quaddle.Screens;

/// <summary>
/// The Publish control of a library level's win panel: once the level has its online id it reads "Published" and
/// takes no press, as the editor's does; publishing it again would only show the same id.
/// </summary>
public sealed class LibraryPublishControl : Behaviour
{
    public UiButton? publish;

    /// <summary>The panel a publication opens: when it shows, the level has just got its id.</summary>
    public GameObject? publishedPanel;

    private bool _publishedShown;

    public override void OnEnable() => refresh();

    public override void Update()
    {
        var shown = publishedPanel is { activeSelf: true };
        if (shown && !_publishedShown)
        {
            refresh();
        }

        _publishedShown = shown;
    }

    private void refresh()
    {
        if (publish is null)
        {
            return;
        }

        var level = LevelJson.DecodeGame(World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs));
        var published = level is not null && level.id != GameStruct.Unpublished && OnlineServices.IsKey(level.id);
        publish.interactable = !published;
        if (publish.gameObject.FindChild("label")?.GetComponent<UiText>() is { } label)
        {
            label.text = published ? "Published" : "Publish";
        }
    }
}
