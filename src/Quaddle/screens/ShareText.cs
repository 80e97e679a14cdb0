using System.Globalization;

namespace Quaddle.Screens;

/// <summary>The subjects and bodies of what a player shares, and the e-mail link that carries them.</summary>
public static class ShareText
{
    public const string DraftSubject = "I challenge you to beat my best score in Quaddle";
    public const string EditorSubject = "I created this level in Quaddle !";
    public const string GameSubject = "Play Quaddle with me";

    /// <summary>A level played to its goal: the moves as the panel shows them ("5 moves"), and the level's id.</summary>
    public static string DraftBody(string moves, string id, string webPage) =>
        "I played this level and I solved it in " + moves + ", I challenge you to beat me!\n level ID : " + id + "\n " + webPage;

    /// <summary>A level just published from the editor, by its id.</summary>
    public static string EditorBody(string id, string webPage) =>
        "I created this level in Quaddle ! and I challenge you to win it ! Level Id :" + id + "\n " + webPage;

    /// <summary>A built-in level has no id to pass on: the game itself is shared.</summary>
    public static string GameBody(int level, string moves, string webPage) =>
        string.Format(CultureInfo.InvariantCulture, "I solved level {0} of Quaddle in {1}. Roll the block and beat me!\n {2}", level, moves, webPage);

    /// <summary>
    /// The panel's "in 5 moves" without its "in", which the body already says, without the par after it, and without
    /// the lines under it (the record, or "Saved — will be sent when online").
    /// </summary>
    public static string Moves(string? panelText)
    {
        var t = (panelText ?? "").Trim();
        var end = t.IndexOf('\n', StringComparison.Ordinal);
        if (end >= 0)
        {
            t = t[..end].TrimEnd();
        }

        var par = t.IndexOf(" — par", StringComparison.Ordinal);
        if (par >= 0)
        {
            t = t[..par];
        }

        return t.StartsWith("in ", StringComparison.Ordinal) ? t[3..] : t;
    }

    /// <summary>A mailto link with the subject and body percent-encoded (a line feed is %0A).</summary>
    public static string MailTo(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
}
