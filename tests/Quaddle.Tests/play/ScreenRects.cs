using Quaddle.Engine.UI;

namespace Quaddle.Tests.Play;

/// <summary>Layout checks on what the UI lays out on screen.</summary>
internal static class ScreenRects
{
    /// <summary>Fails, naming the pair and <paramref name="where"/>, when any two of the parts cover each other by more than a pixel.</summary>
    public static void AssertApart(IReadOnlyList<(string Name, ScreenRect Rect)> parts, string where)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                var overlap = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 1 && MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 1;
                Assert.False(overlap, $"{where}: {parts[i].Name} and {parts[j].Name} overlap");
            }
        }
    }
}
