namespace Quaddle.Server.Pages;

/// <summary>
/// Level pictures kept by the level's content and size, up to a total size, the least recently used going first;
/// draws run a few at a time, so a burst of new levels costs bounded memory (one surface of 1200 × 630 each).
/// </summary>
internal sealed class PictureCache
{
    /// <summary>Bumped when the drawing changes, so browsers holding an old picture get the new one.</summary>
    private const string DrawingVersion = "1";

    private const long MaxBytes = 32L * 1024 * 1024;

    private readonly LinkedList<(string Tag, byte[] Png)> _order = new();
    private readonly Dictionary<string, LinkedListNode<(string Tag, byte[] Png)>> _byTag = [];
    private readonly SemaphoreSlim _draws = new(Math.Max(2, Environment.ProcessorCount / 2));
    private long _bytes;

    /// <summary>The ETag of a level's picture: its content's hash, the size and the drawing's version.</summary>
    public static string Tag(Map level, PictureSize size) =>
        "\"" + DrawingVersion + "-" + Pars.Hash(level) + "-" + size.ToString().ToLowerInvariant() + "\"";

    /// <summary>The picture, drawn now when it is not kept; null when the level cannot be drawn.</summary>
    public async Task<byte[]?> GetAsync(Map level, PictureSize size, CancellationToken cancel)
    {
        var tag = Tag(level, size);
        lock (_order)
        {
            if (_byTag.TryGetValue(tag, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Png;
            }
        }
        if (!LevelPicture.CanDraw(level))
            return null;
        await _draws.WaitAsync(cancel).ConfigureAwait(false);
        byte[] png;
        try
        {
            png = LevelPicture.Png(level, size)!;
        }
        finally
        {
            _draws.Release();
        }
        lock (_order)
        {
            if (!_byTag.ContainsKey(tag))
            {
                _byTag[tag] = _order.AddFirst((tag, png));
                _bytes += png.Length;
                while (_bytes > MaxBytes && _order.Last is { } last)
                {
                    _order.RemoveLast();
                    _byTag.Remove(last.Value.Tag);
                    _bytes -= last.Value.Png.Length;
                }
            }
        }
        return png;
    }
}
