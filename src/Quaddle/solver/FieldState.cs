using Quaddle.Play;

namespace Quaddle.Solver;

/// <summary>
/// The field in play, at rest, as a state of the grid model: the level's field model packed, with the cube in
/// control (0 for "DBlock", 1 for "DBlock1").
/// </summary>
public static class FieldState
{
    /// <summary>
    /// The state and the cube in control, or null while something still moves (a roll, a fall, a landing, a
    /// switch's flash, the pause panel) or the field in play is not this level's.
    /// </summary>
    public static (ulong State, int Control)? Read(GridLevel g, RollSettle settle)
    {
        if (!settle.Gate.Accepting || settle.Gate.inControl is null || settle.Model is not { } model)
        {
            return null;
        }

        if (!ReferenceEquals(model.Level, g.Map) && LevelJson.Encode(model.Level) != LevelJson.Encode(g.Map))
        {
            return null;
        }

        return settle.Cells.Plates.Any(p => p.Flashing) ? null : model.Pack(g);
    }
}
