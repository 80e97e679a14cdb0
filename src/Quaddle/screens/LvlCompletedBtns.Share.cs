using Microsoft.Extensions.Logging;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Screens;

public sealed partial class LvlCompletedBtns
{
    /// <summary>The panel's text of the moves ("in 5 moves"), which the play scene's share names.</summary>
    public UiText? movesTxt;

    /// <summary>The share sheet's stand-in.</summary>
    public SharePanel? sharePanel;

    /// <summary>Opens the share panel with the text for this scene and level.</summary>
    public void shareOnlineLvl()
    {
        if (sharePanel is null)
        {
            return;
        }

        // a published level's text names its own page; the game's page stands in where there is none
        var web = World.Run.Options.webPage;
        if (World.ActiveScene != GameScenes.Draft)
        {
            var published = onlineTxt?.text ?? "";
            var page = LinkTo(published);
            sharePanel.show(ShareText.EditorSubject, ShareText.EditorBody(published, page ?? web), page);
            return;
        }

        var moves = ShareText.Moves(movesTxt?.text);
        var context = World.Run.Player.play;
        if (context.IsBuiltIn)
        {
            // the server's public front page once it is known (the game's own page until then)
            var front = World.Run.Options.levelPages is { Length: > 0 } pages ? pages : web;
            sharePanel.show(ShareText.GameSubject, ShareText.GameBody(context.Level, moves, front));
            return;
        }

        var g = LevelJson.DecodeGame(World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs));
        var id = g?.id ?? GameStruct.Unpublished;
        var levelPage = LinkTo(id);
        sharePanel.show(ShareText.DraftSubject, ShareText.DraftBody(moves, id, levelPage ?? web), levelPage);
    }

    /// <summary>Copies the page of the level this panel is about (the published one, or the online one played), as Copy link on the share panel does.</summary>
    public void copyLevelLink()
    {
        // the published panel names its id; the online level's panel, the record being played
        var id = onlineTxt is not null ? onlineTxt.text
            : World.Run.Player.play.IsBuiltIn ? ""
            : LevelJson.DecodeGame(World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs))?.id ?? "";
        var link = LinkTo(id);
        if (link is null)
        {
            World.Run.Log.LogWarning("share: no level page to link to");
            sharePanel?.globals?.showToast("This level has no link yet.", 3);
            return;
        }

        World.Run.Clipboard.SetText(link);
        sharePanel?.globals?.showToast("Copied!", 3);
    }

    /// <summary>The page of a published level; none for a level that was never published (its id is the library's mark).</summary>
    private string? LinkTo(string id) =>
        id.Length == 0 || id == GameStruct.Unpublished || !Online.OnlineServices.IsKey(id) ? null : World.Run.Options.levelPage(id);
}
