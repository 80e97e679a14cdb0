using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>
/// Fills the children of a level entry: 0 title, 1 thumbnail, 2–5 counters (text as their child 0), 6 author; an
/// unpublished level says so instead of counters and author.
/// </summary>
internal static class LevelEntry
{
    public static void Fill(GameObject entry, GameStruct g)
    {
        var t = entry.transform;
        SetText(t.GetChild(0).gameObject, g.title);
        FillCounts(entry, g);
        SetText(t.GetChild(6).gameObject, "by " + g.author);
        if (g.id == GameStruct.Unpublished)
        {
            // a level that was never published has no counters and no author to show yet
            for (var i = 2; i <= 5; i++)
            {
                t.GetChild(i).gameObject.SetActive(false);
            }

            SetText(t.GetChild(6).gameObject, "not published");
        }
    }

    /// <summary>The four counters: likes, dislikes, played, won.</summary>
    public static void FillCounts(GameObject entry, GameStruct g)
    {
        var t = entry.transform;
        SetText(t.GetChild(2).GetChild(0).gameObject, Globals.shortNumber(g.likes));
        SetText(t.GetChild(3).GetChild(0).gameObject, Globals.shortNumber(g.dislikes));
        SetText(t.GetChild(4).GetChild(0).gameObject, Globals.shortNumber(g.played));
        SetText(t.GetChild(5).GetChild(0).gameObject, Globals.shortNumber(g.won));
    }

    public static void SetPicture(GameObject entry, Engine.Rendering.Sprite sprite)
    {
        if (entry.transform.GetChild(1).gameObject.GetComponent<UiImage>() is { } image)
        {
            image.sprite = sprite;
        }
    }

    public static void SetText(GameObject o, string text)
    {
        if (o.GetComponent<UiText>() is { } t)
        {
            t.text = text;
        }
    }
}
