using System.Text;

namespace Quaddle.Play;

/// <summary>
/// The moves of this field, in the letters the rules' replay takes (U, D, L, R for a roll, S before a roll for each
/// pass of control): the proof a win is sent with. It follows the undo history, one entry per counted move, so undo
/// takes a roll back here too; a fall starts play again from the start, so the moves sent are those after the last
/// fall still standing.
/// </summary>
public sealed class MoveRecord
{
    private readonly List<(string Letters, bool Fell)> _entries = new();
    private string _passes = "";

    /// <summary>The moves since the last fall, as the server replays them.</summary>
    public string Moves
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (letters, fell) in _entries)
            {
                sb.Append(letters);
                if (fell)
                {
                    sb.Clear();
                }
            }

            return sb.ToString();
        }
    }

    internal void Rolled(Roll roll)
    {
        _entries.Add((_passes + Letter(roll), false));
        _passes = "";
    }

    /// <summary>A pass of control between the split cubes.</summary>
    internal void Passed() => _passes += "S";

    /// <summary>The last roll ended in a fall or a break: play starts again from the start.</summary>
    internal void Fell()
    {
        if (_entries.Count > 0)
        {
            _entries[^1] = (_entries[^1].Letters, true);
        }

        _passes = "";
    }

    internal void Undone()
    {
        if (_entries.Count > 0)
        {
            _entries.RemoveAt(_entries.Count - 1);
        }

        _passes = "";
    }

    internal void Clear()
    {
        _entries.Clear();
        _passes = "";
    }

    public static char Letter(Roll roll) => roll switch
    {
        Roll.Up => 'U',
        Roll.Down => 'D',
        Roll.Left => 'L',
        _ => 'R',
    };
}
