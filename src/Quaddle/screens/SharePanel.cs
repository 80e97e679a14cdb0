using System.Collections;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>The stand-in for the phone's share sheet: the subject and body shown, copied, or handed to the mail program.</summary>
public sealed class SharePanel : Behaviour
{
    public UiText? subjectTxt;
    public UiText? bodyTxt;

    /// <summary>The panel's own line over its buttons: "Copied!", or why the mail did not open.</summary>
    public UiText? noteTxt;

    /// <summary>The scene's toast, for the end panels' own Copy link (the panel itself says things on its note).</summary>
    public Globals? globals;

    public const string Copied = "Copied!";

    public const string LinkCopied = "Link copied!";

    public const string NoMailProgram = "No mail program opened it. Copy the text and paste it into your mail.";

    private int _notes;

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

        noteTxt?.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    public void copy()
    {
        World.Run.Clipboard.SetText(subject + "\n" + body);
        note(Copied, new Engine.Rendering.Color(0.45f, 0.95f, 0.55f), 3);
    }

    public void copyLink()
    {
        if (link is null)
        {
            return;
        }

        World.Run.Clipboard.SetText(link);
        note(LinkCopied, new Engine.Rendering.Color(0.45f, 0.95f, 0.55f), 3);
    }

    /// <summary>Opens the mail program with the text, through the system and never a shell.</summary>
    public void email()
    {
        var link = ShareText.MailTo(subject, body);
        if (!IUrlOpener.IsOpenable(link))
        {
            World.Run.Log.LogWarning("share: the mail link is not one the system opens");
            note(NoMailProgram, Scenes.UiKit.Refusal with { a = 1 }, 8);
            return;
        }

        var run = World.Run;
        run.UrlOpener.Open(link, reason =>
        {
            run.Log.LogInformation("share: the mail program did not open ({Reason})", reason);
            // the opener answers on its own thread
            if (run.MainThread is { } main)
            {
                main.Post(() => note(NoMailProgram, Scenes.UiKit.Refusal with { a = 1 }, 8));
            }
        });
    }

    /// <summary>Shows a line over the buttons for a few seconds; a newer one replaces it.</summary>
    private void note(string text, Engine.Rendering.Color color, float seconds)
    {
        if (noteTxt is null || !gameObject.Exists)
        {
            return;
        }

        noteTxt.text = text;
        noteTxt.color = color;
        noteTxt.gameObject.SetActive(true);
        StartCoroutine(hideNote(++_notes, seconds));
    }

    private IEnumerator hideNote(int which, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (which == _notes)
        {
            noteTxt?.gameObject.SetActive(false);
        }
    }

    public void close() => gameObject.SetActive(false);
}
