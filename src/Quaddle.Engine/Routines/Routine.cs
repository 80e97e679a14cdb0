/*
 * Runs one coroutine body as a stack of enumerators, one step at a time. The scheduler calls Step,
 * which advances the innermost enumerator until something yields a wait, throws, is stopped or
 * runs out. Step leaves the reason for the pause in Waiting, ResumeAt and WaitingFor, and the
 * scheduler reads these to decide when to call it again.
 */
using System.Collections;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.Routines;

/// <summary>A running timed routine. Nested enumerators run to their end before the outer one continues.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the innermost enumerator; an empty stack means the body has run to its end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body, long serial)
    {
        Owner = owner;
        _stack.Push(body);
        Serial = serial;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal long Serial { get; }

    internal WaitKind Waiting { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long LastStepFrame { get; set; } = -1;

    internal Routine? WaitingFor { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances until the routine yields a wait or ends.</summary>
    internal void Step(RoutineScheduler scheduler)
    {
        // Cleared first so that a routine which ends in this step keeps no old wait; the scheduler
        // never resumes None.
        Waiting = WaitKind.None;
        WaitingFor = null;
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                return;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                scheduler.ReportFailure(this, e);
                return;
            }

            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    Waiting = WaitKind.Frame;
                    return;
                case Wait.EndOfFrameWait:
                    Waiting = WaitKind.EndOfFrame;
                    return;
                case Wait.SecondsWait s:
                    Waiting = WaitKind.Seconds;
                    // Counted from the current game time: at time 10, a wait of 0.5 resumes at
                    // 10.5.
                    ResumeAt = scheduler.Time + s.Duration;
                    return;
                case Routine other:
                    if (!other.IsDone)
                    {
                        Waiting = WaitKind.Routine;
                        WaitingFor = other;
                        return;
                    }

                    // A routine that is already done costs no frame; the loop carries straight on.
                    continue;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Waiting = WaitKind.Frame;
                    return;
            }
        }
    }

    internal enum WaitKind
    {
        None,
        Frame,
        Seconds,
        EndOfFrame,
        Routine,
    }
}
