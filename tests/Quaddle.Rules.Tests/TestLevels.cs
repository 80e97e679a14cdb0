namespace Quaddle.Rules.Tests;

/// <summary>Small level texts for tests, written with the records so they stay valid.</summary>
internal static class TestLevels
{
    public static string Flat(int l, int w, Coord start, Coord hole, Coord[]? empty = null, Coord[]? fragile = null, params SwitchStruct[] switches) =>
        LevelJson.Encode(new Map(l, w, hole, start, empty ?? Array.Empty<Coord>(), fragile ?? Array.Empty<Coord>(), switches));

    public static Coord C(int x, int y) => new(x, y);

    /// <summary>The built-in level files copied beside the tests.</summary>
    public static BuiltInLevels Packaged { get; } = new(new FolderLevelFiles(AppContext.BaseDirectory));
}

/// <summary>Packaged files held in memory, by path.</summary>
internal sealed class MemoryLevelFiles(IReadOnlyDictionary<string, string> files) : ILevelFiles
{
    public string? ReadText(string path) => files.GetValueOrDefault(path);

    public bool Exists(string path) => files.ContainsKey(path);
}

/// <summary>What the searches keep, in memory.</summary>
internal sealed class MemoryNumbers : IKeptNumbers
{
    public Dictionary<string, int> Values { get; } = new();

    public bool TryGet(string key, out int value) => Values.TryGetValue(key, out value);

    public void Set(string key, int value) => Values[key] = value;
}
