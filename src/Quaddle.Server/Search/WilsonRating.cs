namespace Quaddle.Server.Search;

/// <summary>
/// A level's rating: the lower bound of the Wilson score interval (95 %) of its likes against its dislikes. It
/// rewards many votes as well as a good share of likes, so 3 likes of 3 (0.44) ranks below 900 of 1,000 (0.88).
/// </summary>
public static class WilsonRating
{
    private const double Z = 1.959963984540054;

    public static double Of(long likes, long dislikes)
    {
        likes = Math.Max(0, likes);
        dislikes = Math.Max(0, dislikes);
        var n = (double)likes + dislikes;
        if (n == 0)
            return 0;
        var p = likes / n;
        const double z2 = Z * Z;
        var bound = (p + z2 / (2 * n) - Z * Math.Sqrt((p * (1 - p) + z2 / (4 * n)) / n)) / (1 + z2 / n);
        // no votes against: rounding must not put it below a level with none at all
        return Math.Clamp(bound, 0, 1);
    }
}
