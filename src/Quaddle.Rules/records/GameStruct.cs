using System.Globalization;

namespace Quaddle.Rules;

/// <summary>A level someone made, with its title, author, counters, publication date and id.</summary>
public sealed class GameStruct
{
    public string title = " ";

    /// <summary>The level itself. A record read back without one is refused by the reader.</summary>
    public Map? map;

    public int likes;
    public int dislikes;
    public int played;
    public int won;

    /// <summary>Milliseconds since 1970-01-01 00:00 local time when published; 0 until then.</summary>
    public double date;

    public string author = "Anonymous";

    /// <summary>The id of a level not published yet: no published level may have it.</summary>
    public const string Unpublished = "local";

    /// <summary>"local" until published, then the level's key in the online store.</summary>
    public string id = Unpublished;

    public override string ToString() =>
        "title : " + title + ", map : " + (map?.ToString() ?? "none")
        + ", likes : " + likes.ToString(CultureInfo.InvariantCulture)
        + ", dislikes : " + dislikes.ToString(CultureInfo.InvariantCulture);
}
