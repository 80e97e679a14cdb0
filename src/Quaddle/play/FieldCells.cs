namespace Quaddle.Play;

/// <summary>
/// The built field's own table: the tile of every cell of the grid and of the passable ring around it, and the
/// plates in the level's switch order. The builder hands it over with each field it builds.
/// </summary>
public sealed class FieldCells
{
    private readonly Dictionary<Coord, Fall> _tiles;

    public FieldCells(Dictionary<Coord, Fall> tiles, IReadOnlyList<Switch> plates)
    {
        _tiles = tiles;
        Plates = plates;
    }

    /// <summary>No field is built.</summary>
    public static FieldCells None { get; } = new(new Dictionary<Coord, Fall>(), Array.Empty<Switch>());

    /// <summary>The plates, switch k at index k.</summary>
    public IReadOnlyList<Switch> Plates { get; }

    /// <summary>The tile at a cell of the grid or its ring; null beyond.</summary>
    public Fall? TileAt(Coord c) => _tiles.GetValueOrDefault(c);
}
