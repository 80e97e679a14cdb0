/*
 * Keeps the running routines of one world and steps those whose wait is over. Start runs a
 * routine's first step at once; afterwards RunTimed and RunEndOfFrame share Run, which picks the
 * due routines by their wait kind. Stopping only marks a routine as done, and Run drops the marked
 * ones when its pass ends.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Routines;

/// <summary>Runs timed routines in start order at the two points of the frame that resume them.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly World _world;
    private long _serial;

    internal RoutineScheduler(World world) => this._world = world;

    internal double Time => _world.Time.time;

    /// <summary>
    /// Routines that are done but not yet removed from the list are left out.
    /// </summary>
    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, _serial++);
        _routines.Add(r);
        // Marks this frame as used before the first step, so a timed pass later in the same frame
        // does not step the routine again.
        r.LastStepFrame = _world.Time.frameCount;
        r.Step(this);
        return r;
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOf(GameObject owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.gameObject == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Ends every routine whose owner has just been destroyed.</summary>
    internal void StopOwnedByDestroyed()
    {
        foreach (var r in _routines)
        {
            if (r.Owner.gameObject is null || r.Owner.gameObject.IsDestroyed)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes routines waiting a frame, seconds that are over, or a routine that finished.</summary>
    internal void RunTimed() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    internal void ReportFailure(Routine r, Exception e) =>
        _world.Fail(e, "Routine of {Object} failed", r.Owner.gameObject?.name);

    internal void Clear() => _routines.Clear();

    private void Run(bool endOfFrame)
    {
        var frame = _world.Time.frameCount;
        // Routines started while this pass runs already took their first step.
        var count = _routines.Count;
        // Runs by index up to a fixed count because a step may call Start, which appends to the
        // list; a foreach would throw then.
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // The end-of-frame pass ignores the frame mark, so a routine that yields EndOfFrame
            // during the timed pass still resumes in the same frame.
            if (r.IsDone || r.LastStepFrame == frame && !endOfFrame)
            {
                continue;
            }

            // List order matters when one routine waits for another: if the awaited one stands
            // earlier and ends in this pass, the waiter resumes in the same pass, otherwise in a
            // later one. The 1e-9 absorbs rounding in summed time.
            var due = r.Waiting switch
            {
                Routine.WaitKind.Frame => !endOfFrame,
                Routine.WaitKind.Seconds => !endOfFrame && Time >= r.ResumeAt - 1e-9,
                Routine.WaitKind.EndOfFrame => endOfFrame,
                Routine.WaitKind.Routine => !endOfFrame && (r.WaitingFor?.IsDone ?? true),
                _ => false,
            };
            if (!due)
            {
                continue;
            }

            r.LastStepFrame = frame;
            r.Step(this);
        }

        _routines.RemoveAll(r => r.IsDone);
    }
}
