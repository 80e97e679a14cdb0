namespace Quaddle.Server.Pages;

/// <summary>The two sizes a level is drawn at: the card size chat programs show, and a small one for lists.</summary>
internal enum PictureSize
{
    Card,
    Small,
}

internal static class PictureSizes
{
    public static (int Width, int Height) Pixels(this PictureSize size) => size switch
    {
        PictureSize.Small => (400, 210),
        _ => (1200, 630),
    };

    /// <summary>The size named by ?size= (none: the card), or null for a name we do not draw.</summary>
    public static PictureSize? Parse(string? name) => name switch
    {
        null or "" or "card" => PictureSize.Card,
        "small" => PictureSize.Small,
        _ => null,
    };
}
