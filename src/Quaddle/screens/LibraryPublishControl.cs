using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>
/// The Publish control of a library level's win panel: once the level has its online id it reads "Published" and
/// takes no press, as the editor's does; publishing it again would only show the same id.
/// </summary>
public sealed class LibraryPublishControl : Behaviour
{
    public UiButton? publish;

    public override void OnEnable() => refresh();

    /// <summary>Shows whether the level being played has its online id; also told when a publication gives it one.</summary>
    public void refresh()
    {
        if (publish is null)
        {
            return;
        }

        var published = World.Run.Cloud.playedId() is not null;
        publish.interactable = !published;
        if (publish.gameObject.FindChild("label")?.GetComponent<UiText>() is { } label)
        {
            label.text = published ? "Published" : "Publish";
        }
    }
}
