using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Screens;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The controls the panels around a level get for the online game: share, like and dislike, and publishing's failure.</summary>
public static class ShareUi
{
    private static readonly Color Purple = new(0.62f, 0.42f, 0.88f);
    private static readonly Color Grey = new(0.35f, 0.38f, 0.5f);

    /// <summary>
    /// Adds a share control to the complete panels and the published panel, like and dislike to the online level's
    /// panel, and the notice that says why a publication failed.
    /// </summary>
    public static void PanelControls(World w, GameObject canvas, Quaddle.Play.ParseMap parse, Globals globals,
        GameObject completed, GameObject local, GameObject online, GameObject published, UiText idTxt)
    {
        var share = SharePanel(w, canvas);
        share.globals = globals;

        ShareButton(w, completed, share, V(0, 240), V(300, 100));

        // the library panel's publish control makes room for share
        if (local.FindChild("publish")?.GetComponent<RectTransform>() is { } publish)
        {
            publish.Place(V(0.5f, 0), V(-130, 240), V(420, 100));
        }

        ShareButton(w, local, share, V(220, 240), V(220, 100));

        var likes = online.AddComponent<LikeControls>();
        likes.normal = Grey;
        likes.chosen = new Color(0.2f, 0.7f, 0.35f);
        likes.like = Button(w, online, "like", "Like", V(0.5f, 0), V(-330, 240), V(200, 100), likes.pressLike, Grey, 40);
        likes.dislike = Button(w, online, "dislike", "Dislike", V(0.5f, 0), V(-110, 240), V(200, 100), likes.pressDislike, Grey, 40);
        var onlineShare = ShareButton(w, online, share, V(110, 240), V(200, 100));
        CopyLinkButton(w, online, onlineShare, V(330, 240), V(200, 100));

        foreach (var (name, x) in new[] { ("copy", -330f), ("close", 330f) })
        {
            published.FindChild(name)?.GetComponent<RectTransform>()?.Place(V(0.5f, 0), V(x, 90), V(200, 110));
        }

        var publishedShare = ShareButton(w, published, share, V(-110, 90), V(200, 110));
        publishedShare.onlineTxt = idTxt;
        // published from a library level's win panel: the share tells that win's moves
        publishedShare.movesTxt = local.FindChild("movesTxt")?.GetComponent<UiText>();
        CopyLinkButton(w, published, publishedShare, V(110, 90), V(200, 110));

        var failed = Panel(w, canvas, "publishFailed", V(0.5f, 0.5f), Vector2.Zero, V(1000, 420));
        var message = Text(w, failed, "message", "", V(0.5f, 0.5f), V(0, 60), V(920, 200), 44);
        message.color = Refusal with { a = 1 };
        Button(w, failed, "close", "OK", V(0.5f, 0), V(0, 90), V(300, 110), () => failed.SetActive(false));
        failed.SetActive(false);
        parse.publishFailed = text =>
        {
            message.text = text;
            failed.SetActive(true);
        };
    }

    private static LvlCompletedBtns ShareButton(World w, GameObject panel, SharePanel share, Vector2 position, Vector2 size)
    {
        // its own component, so the panel's other buttons keep theirs
        var holder = w.Create("shareCtl", panel);
        holder.AddComponent<RectTransform>().Place(V(0.5f, 0), position, size);
        var btns = holder.AddComponent<LvlCompletedBtns>();
        btns.sharePanel = share;
        // Stays null on a panel without a movesTxt child.
        btns.movesTxt = panel.FindChild("movesTxt")?.GetComponent<UiText>();
        Button(w, holder, "share", "Share", V(0.5f, 0.5f), Vector2.Zero, size, btns.shareOnlineLvl, Purple, 40);
        return btns;
    }

    /// <summary>Copy link beside Share: the same level's page, straight to the clipboard.</summary>
    private static void CopyLinkButton(World w, GameObject panel, LvlCompletedBtns share, Vector2 position, Vector2 size) =>
        Button(w, panel, "copyLink", "Copy link", V(0.5f, 0), position, size, share.copyLevelLink, Purple, 36);

    private static SharePanel SharePanel(World w, GameObject canvas)
    {
        var p = Panel(w, canvas, "sharePanel", V(0.5f, 0.5f), Vector2.Zero, V(1300, 820));
        Text(w, p, "title", "Share", V(0.5f, 1), V(0, -70), V(1200, 100), 64).bold = true;
        var subject = Text(w, p, "subject", "", V(0.5f, 1), V(0, -170), V(1200, 80), 40);
        subject.bold = true;
        var body = Text(w, p, "body", "", V(0.5f, 0.5f), V(0, 40), V(1200, 320), 36);
        // between the text and the buttons, so it covers neither
        var note = Text(w, p, "note", "", V(0.5f, 0), V(0, 205), V(1200, 90), 38);
        note.bold = true;
        note.gameObject.SetActive(false);
        var panel = p.AddComponent<Quaddle.Screens.SharePanel>();
        panel.subjectTxt = subject;
        panel.bodyTxt = body;
        panel.noteTxt = note;
        Button(w, p, "copy", "Copy", V(0.5f, 0), V(-465, 90), V(280, 110), panel.copy);
        panel.copyLinkButton = Button(w, p, "copyLink", "Copy link", V(0.5f, 0), V(-155, 90), V(280, 110), panel.copyLink).gameObject;
        Button(w, p, "email", "E-mail", V(0.5f, 0), V(155, 90), V(280, 110), panel.email, Purple);
        Button(w, p, "close", "Close", V(0.5f, 0), V(465, 90), V(280, 110), panel.close, Grey);
        p.SetActive(false);
        return panel;
    }
}
