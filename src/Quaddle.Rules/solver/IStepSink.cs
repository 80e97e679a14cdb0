namespace Quaddle.Rules;

/// <summary>
/// Told each step of a move as <see cref="GridModel"/> settles it. Cells are grid indices; a block's cells are
/// its shape and smaller cell, a cube's shape is <see cref="StateBits.Split"/>. Implemented by structs so that a
/// sink which keeps nothing costs the solver nothing.
/// </summary>
public interface IStepSink
{
    /// <summary>The start cell holds nothing: the block drops as it lands.</summary>
    void StartFalls();

    /// <summary>The whole block's roll from <paramref name="cell"/> leaves the grid or lands on a cell that never holds.</summary>
    void RollFalls(int shape, int cell, Dir d);

    /// <summary>A cube's roll from <paramref name="cell"/> leaves the grid.</summary>
    void CubeRollFalls(FieldBody cube, int cell, Dir d);

    /// <summary>The body drops through a passable cell under it.</summary>
    void Falls(FieldBody body, int shape, int cell);

    /// <summary>The body has come to rest on its cells.</summary>
    void Rests(FieldBody body, int shape, int cell);

    /// <summary>Switch <paramref name="k"/> acted (or, <paramref name="changed"/> false, only flashed); <paramref name="switches"/> is the state's switch part after it.</summary>
    void Presses(FieldBody body, int k, bool changed, ulong switches);

    /// <summary>Split switch <paramref name="k"/> takes the block away; its cubes come down.</summary>
    void Splits(int k);

    /// <summary>A cube of split switch <paramref name="k"/> comes down over a gap or off the grid.</summary>
    void SplitFalls(FieldBody cube, int k);

    /// <summary>A cube of a split comes down on its cell.</summary>
    void Lands(FieldBody cube, int cell);

    /// <summary>The rolling cube ends beside the other: the block lies over both.</summary>
    void Joins(int shape, int cell);

    void Breaks(int cell);

    void Wins(int cell);
}

/// <summary>The sink of the searches: keeps nothing, so the JIT drops every call.</summary>
public struct NoSteps : IStepSink
{
    public readonly void StartFalls()
    {
    }

    public readonly void RollFalls(int shape, int cell, Dir d)
    {
    }

    public readonly void CubeRollFalls(FieldBody cube, int cell, Dir d)
    {
    }

    public readonly void Falls(FieldBody body, int shape, int cell)
    {
    }

    public readonly void Rests(FieldBody body, int shape, int cell)
    {
    }

    public readonly void Presses(FieldBody body, int k, bool changed, ulong switches)
    {
    }

    public readonly void Splits(int k)
    {
    }

    public readonly void SplitFalls(FieldBody cube, int k)
    {
    }

    public readonly void Lands(FieldBody cube, int cell)
    {
    }

    public readonly void Joins(int shape, int cell)
    {
    }

    public readonly void Breaks(int cell)
    {
    }

    public readonly void Wins(int cell)
    {
    }
}
