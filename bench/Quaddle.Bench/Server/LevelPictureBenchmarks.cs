using BenchmarkDotNet.Attributes;
using Quaddle.Server.Pages;

namespace Quaddle.Bench.Server;

/// <summary>
/// Drawing a level's picture for its page: the largest grid the rules publish (64 × 64, 200 switches linking
/// 2,400 cells) and a small built-in-sized one, at the card size and the small size, PNG encoding included.
/// </summary>
[MemoryDiagnoser]
public class LevelPictureBenchmarks
{
    private Map _largest = null!;
    private Map _small = null!;

    /// <summary>400 × 210 instead of 1200 × 630.</summary>
    [Params(false, true)]
    public bool Small { get; set; }

    private PictureSize Size => Small ? PictureSize.Small : PictureSize.Card;

    [GlobalSetup]
    public void Setup()
    {
        _largest = Largest();
        _small = LevelJson.DecodeMap(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl12.json")))!;
    }

    [Benchmark]
    public int Largest64By64() => LevelPicture.Png(_largest, Size)!.Length;

    [Benchmark]
    public int BuiltInLevel12() => LevelPicture.Png(_small, Size)!.Length;

    public static Map Largest()
    {
        var switches = new List<SwitchStruct>();
        for (var i = 0; i < 200; i++)
        {
            var links = Enumerable.Range(0, 12).Select(k => new Coord(((i * 11) + (k * 5)) % 64, ((i * 7) + (k * 13)) % 64)).ToList();
            switches.Add(new SwitchStruct(new Coord((i * 3) % 64, i % 64), links, divide: i % 3 == 2, heavy: i % 3 == 1, alternate: true, activate: false, once: false));
        }
        var fragile = Enumerable.Range(0, 400).Select(i => new Coord((i * 17) % 64, (i * 29) % 64)).ToArray();
        var empty = Enumerable.Range(0, 400).Select(i => new Coord((i * 23) % 64, (i * 31) % 64)).ToArray();
        return new Map(64, 64, new Coord(63, 63), new Coord(0, 0), empty, fragile, [.. switches]);
    }
}
