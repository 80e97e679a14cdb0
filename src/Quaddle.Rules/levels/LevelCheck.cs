using System.Globalization;

namespace Quaddle.Rules;

/// <summary>
/// What makes a level playable, checked in one place: its size, the start and goal on the field and apart, the
/// switches on the field with sound links, and a split switch's two landing cells (entries 0 and 1 of its links).
/// </summary>
public static class LevelCheck
{
    /// <summary>Largest number of columns or rows; the solver's packed state holds no larger level.</summary>
    public const int MaxSide = StateBits.MaxSide;

    /// <summary>Everything wrong with a level, in a fixed order (size, start, goal, then each switch); empty when it is sound.</summary>
    public static IReadOnlyList<LevelProblem> Problems(Map level, int maxSide = MaxSide)
    {
        var c = CultureInfo.InvariantCulture;
        var problems = new List<LevelProblem>();
        void Add(LevelFault fault, string format, params object[] args) =>
            problems.Add(new LevelProblem(fault, string.Format(c, format, args)));

        bool OnField(Coord p) => p.X >= 0 && p.Y >= 0 && p.X < level.L && p.Y < level.W;

        // a fall is caught on the one ring of passable cells round the field, and nowhere further out
        bool OnRing(Coord p) => p.X >= -1 && p.Y >= -1 && p.X <= level.L && p.Y <= level.W;

        if (level.L < 1 || level.W < 1 || level.L > maxSide || level.W > maxSide)
        {
            Add(LevelFault.Size, "the level is {0} × {1}; levels can be 1 × 1 to {2} × {2}", level.L, level.W, maxSide);
        }

        if (!OnField(level.StartPos))
        {
            Add(LevelFault.StartOff, "the start {0} lies off the field", level.StartPos);
        }

        if (!OnField(level.Hole))
        {
            Add(LevelFault.GoalOff, "the goal {0} lies off the field", level.Hole);
        }

        if (level.StartPos == level.Hole)
        {
            Add(LevelFault.StartOnGoal, "the start is on the goal {0}", level.Hole);
        }
        else if (level.Empty?.Contains(level.StartPos) == true)
        {
            Add(LevelFault.StartOnEmpty, "the start {0} has no floor", level.StartPos);
        }

        var seen = new HashSet<Coord>();
        foreach (var s in level.Switches ?? new List<SwitchStruct>())
        {
            var links = s.LinkedSquares ?? new List<Coord>();
            if (!OnField(s.Pos))
            {
                Add(LevelFault.SwitchOff, "the switch at {0} lies off the field", s.Pos);
            }
            else if (!seen.Add(s.Pos))
            {
                Add(LevelFault.SwitchesShareCell, "two switches stand on {0}", s.Pos);
            }

            // the builder refuses far landing cells of any switch marked split, though a heavy plate never splits
            foreach (var t in links.Take(s.Divide ? 2 : 0).Where(t => !OnRing(t)))
            {
                Add(LevelFault.SplitTargetLost, "the split switch at {0} drops a cube on {1}, beyond the ring that catches a fall", s.Pos, t);
            }

            if (s.Heavy || !s.Divide)
            {
                foreach (var t in links.Where(t => !OnField(t)))
                {
                    Add(LevelFault.LinkOff, "the switch at {0} links {1}, off the field", s.Pos, t);
                }

                continue;
            }

            if (links.Count < 2)
            {
                Add(LevelFault.SplitTargetsMissing, "the split switch at {0} has no two landing cells", s.Pos);
                continue;
            }

            foreach (var t in links.Take(2).Where(t => !OnField(t) && OnRing(t)))
            {
                Add(LevelFault.SplitTargetOff, "the split switch at {0} drops a cube off the field on {1}", s.Pos, t);
            }

            if (links[0] == links[1])
            {
                Add(LevelFault.SplitOnOneCell, "the split switch at {0} drops both cubes on {1}", s.Pos, links[0]);
            }
        }

        return problems;
    }

    /// <summary>The first thing wrong with a level, or null when it is sound.</summary>
    public static LevelProblem? First(Map level, int maxSide = MaxSide) => Problems(level, maxSide).FirstOrDefault();

    /// <summary>
    /// The first fault that stops the field being built at all (a size beyond the limit, a start off the field, a
    /// split cube dropped where no fall is caught), or null. The game plays levels with the other faults as they are.
    /// </summary>
    public static LevelProblem? Unbuildable(Map level, int maxSide = MaxSide) =>
        Problems(level, maxSide).FirstOrDefault(p => p.Fault is LevelFault.Size or LevelFault.StartOff or LevelFault.SplitTargetLost);
}
