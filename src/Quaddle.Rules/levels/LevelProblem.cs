namespace Quaddle.Rules;

/// <summary>What can be wrong with a level, in the order <see cref="LevelCheck.Problems"/> looks.</summary>
public enum LevelFault
{
    /// <summary>Fewer than one or more than the largest number of columns or rows.</summary>
    Size,
    StartOff,
    GoalOff,
    StartOnGoal,

    /// <summary>The start has no floor: the block would fall at every start.</summary>
    StartOnEmpty,
    SwitchOff,

    /// <summary>Two switches on one cell: they count as the same switch.</summary>
    SwitchesShareCell,

    /// <summary>A switch that changes tiles links a cell off the field, which no press can reach.</summary>
    LinkOff,
    SplitTargetsMissing,

    /// <summary>A split cube lands off the field but on the passable ring round it: it falls at once.</summary>
    SplitTargetOff,

    /// <summary>A split cube lands beyond that ring, where nothing catches a fall and the level never resets.</summary>
    SplitTargetLost,
    SplitOnOneCell,
}

/// <summary>One thing wrong with a level, and where, in plain words.</summary>
public sealed record LevelProblem(LevelFault Fault, string Text)
{
    public override string ToString() => Text;
}
