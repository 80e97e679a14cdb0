using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>The stand-in for the phone's share sheet: the subject and body shown, copied, or handed to the mail program.</summary>
public sealed class SharePanel : Behaviour
{
    public UiText? subjectTxt;
    public UiText? bodyTxt;

    /// <summary>The scene's toast ("Copied!").</summary>
    public Globals? globals;

    public string subject { get; private set; } = "";

    public string body { get; private set; } = "";

    /// <summary>The shared level's page, or null when what is shared is no published level (Copy link is then hidden).</summary>
    public string? link { get; private set; }

    /// <summary>The Copy link control, shown only when there is a link.</summary>
    public GameObject? copyLinkButton;

    public void show(string shareSubject, string shareBody, string? levelLink = null)
    {
        subject = shareSubject;
        body = shareBody;
        link = levelLink;
        copyLinkButton?.SetActive(levelLink is not null);
        if (subjectTxt is not null)
        {
            subjectTxt.text = shareSubject;
        }

        if (bodyTxt is not null)
        {
            bodyTxt.text = shareBody;
        }

        gameObject.SetActive(true);
    }

    public void copy()
    {
        World.Run.Clipboard.SetText(subject + "\n" + body);
        globals?.showToast("Copied!", 3);
    }

    public void copyLink()
    {
        if (link is null)
        {
            return;
        }

        World.Run.Clipboard.SetText(link);
        globals?.showToast("Copied!", 3);
    }

    /// <summary>Opens the mail program with the text, through the system and never a shell.</summary>
    public void email()
    {
        var link = ShareText.MailTo(subject, body);
        if (!IUrlOpener.IsOpenable(link))
        {
            World.Run.Log.LogWarning("share: the mail link is not one the system opens");
            return;
        }

        World.Run.UrlOpener.Open(link);
    }

    public void close() => gameObject.SetActive(false);
}
