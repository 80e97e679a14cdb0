namespace Quaddle.Rules;

/// <summary>What a roll or a landing did: its steps in order, and how it left the game.</summary>
public sealed class MoveOutcome
{
    internal readonly List<SettleStep> steps = new();

    public IReadOnlyList<SettleStep> Steps => steps;

    public Outcome End { get; internal set; } = Outcome.Playing;

    internal MoveOutcome Add(SettleStep step)
    {
        steps.Add(step);
        return this;
    }

    internal MoveOutcome Ends(Outcome end)
    {
        End = end;
        return this;
    }
}
