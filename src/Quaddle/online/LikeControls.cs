using Quaddle.Engine.Cloud;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Online;

/// <summary>
/// Like and dislike on an online level's panel. A player gives one opinion of a level: once either is counted (now or
/// in an earlier run), both controls show it and take no more presses for that level.
/// </summary>
public sealed class LikeControls : Behaviour
{
    public UiButton? like;
    public UiButton? dislike;
    public Color normal;
    public Color chosen;

    private bool _pending;

    // the opinion given in this scene, until the player's record comes back with it
    private (string Id, string Field)? _given;

    public override void OnEnable() => refresh();

    public void pressLike() => press("likes");

    public void pressDislike() => press("dislikes");

    private void press(string field)
    {
        if (_pending || choice() is not null || OnlineServices.Find(World) is not { } online)
        {
            return;
        }

        _pending = true;
        show(field);
        var id = World.Run.Cloud.playedId();
        void Count() => online.incField(field, counted =>
        {
            _pending = false;
            // heard again once a kept opinion is sent or refused: a refused one is no longer shown as given
            _given = counted && id is not null ? (id, field) : null;

            refresh();
        });

        // the server takes an opinion only from a player it has seen win the level: the win goes first
        var winSending = World.Run.Cloud.winSending;
        if (winSending.IsCompleted || World.Run.MainThread is not { } queue)
        {
            Count();
            return;
        }

        winSending.ContinueOnMainThread(queue, _ =>
        {
            if (online.gameObject.Exists)
            {
                Count();
            }
        });
    }

    /// <summary>"likes", "dislikes", or null: the opinion the player's record holds of the level being played.</summary>
    private string? choice()
    {
        if (World.Run.Cloud.playedId() is not { } id)
        {
            return null;
        }

        if (_given is { } g && g.Id == id)
        {
            return g.Field;
        }

        if (World.Run.Player.myProfile is not { } p)
        {
            return null;
        }

        return p.likes.Contains(id) ? "likes" : p.dislikes.Contains(id) ? "dislikes" : null;
    }

    private void refresh()
    {
        if (!_pending)
        {
            show(choice());
        }
    }

    private void show(string? field)
    {
        // with no server the opinion is kept in the outbox and sent when the server answers again
        var open = field is null && World.Run.Cloud.hasServer && World.Run.Cloud.playedId() is not null;
        foreach (var (button, name, label, given) in new[] { (like, "likes", "Like", "Liked ✔"), (dislike, "dislikes", "Dislike", "Disliked ✔") })
        {
            if (button is null)
            {
                continue;
            }

            button.interactable = open;
            if (button.gameObject.GetComponent<UiImage>() is { } image)
            {
                image.color = field == name ? chosen : normal;
            }

            // a control that takes no presses is drawn greyed, its colour lost: the words keep the choice
            if (button.gameObject.FindChild("label")?.GetComponent<UiText>() is { } text)
            {
                text.text = field == name ? given : label;
            }
        }
    }
}
