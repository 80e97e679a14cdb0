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

        var web = World.Run.Options.webPage;
        if (World.ActiveScene != GameScenes.Draft)
        {
            var published = onlineTxt?.text ?? "";
            sharePanel.show(ShareText.EditorSubject, ShareText.EditorBody(published, web), LinkTo(published));
            return;
        }

        var moves = ShareText.Moves(movesTxt?.text);
        var context = World.Run.Player.play;
        if (context.IsBuiltIn)
        {
            sharePanel.show(ShareText.GameSubject, ShareText.GameBody(context.Level, moves, web));
            return;
        }

        var g = LevelJson.DecodeGame(World.Run.Settings.GetString(Globals.Keys.gameJs, Globals.Absent.gameJs));
        var id = g?.id ?? new GameStruct().id;
        sharePanel.show(ShareText.DraftSubject, ShareText.DraftBody(moves, id, web), LinkTo(id));
    }

    /// <summary>The page of a published level; none for a level that was never published (its id is the library's mark).</summary>
    private string? LinkTo(string id) =>
        id.Length == 0 || id == new GameStruct().id || !Online.OnlineServices.IsKey(id) ? null : World.Run.Options.levelPage(id);
}
