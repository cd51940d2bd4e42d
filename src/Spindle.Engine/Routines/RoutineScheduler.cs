/*
 * Runs routines as stacks of iterators, resuming a routine once the wait it last yielded is over.
 * Start and the three Resume passes lead to Advance, which steps the top iterator and hands what
 * it yielded to Schedule. Schedule stores a wait kind with a deadline, tick or target, and the
 * pass for that kind reads them back. A started routine ends through Finish, which leaves it
 * listed until Compact removes it. The passes rely on that, because they walk the list by index
 * while the steps they run may start or stop routines.
 */
using System.Collections;

namespace Spindle.Engine;

/// <summary>
/// Steps routines at their points of the frame. A routine's first step runs inside StartCoroutine; after
/// that a routine resumes no earlier than the frame after it yielded (end-of-frame and fixed-step waits
/// excepted), so every wait is at least one frame long and nothing runs twice in one pass.
/// </summary>
internal sealed class RoutineScheduler(GameClock clock, EngineLog log)
{
    // Floating sums of frame times land a hair short of round deadlines; a wait of 1 s must not take an extra frame.
    private const double DeadlineTolerance = 1e-6;

    private readonly List<Routine> _routines = [];
    private bool _hasEnded;
    /// <summary>
    /// Set while the end-of-frame pass runs, so Schedule can tell a wait yielded inside it from one
    /// yielded earlier in the frame.
    /// </summary>
    private bool _inEndOfFrame;

    /// <summary>
    /// An inactive or destroyed owner gets back a routine that has already ended, never null; it is
    /// neither listed nor counted.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator enumerator)
    {
        var routine = new Routine(owner, enumerator);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            log.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive.");
            routine.End(stopped: true);
            return routine;
        }

        // Counted and listed before the first step, since that step may already end the routine
        // and Finish lowers the count.
        owner.RoutineCount++;
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsDone)
        {
            Finish(routine, stopped: true);
        }
    }

    /// <summary>
    /// Matches the iterator by reference at any depth: the root ends the whole routine, a nested
    /// one only itself and what it runs.
    /// </summary>
    public void Stop(Behaviour owner, IEnumerator enumerator)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (routine.Owner != owner || routine.IsDone)
            {
                continue;
            }

            var index = routine.IndexOf(enumerator);
            if (index == 0)
            {
                Finish(routine, stopped: true);
            }
            else if (index > 0)
            {
                // A stopped nested routine counts as finished for the one that runs it.
                routine.Truncate(index);
                // Replaces the wait the dropped iterators had set. With root, a and b stacked,
                // stopping a leaves root, which resumes next frame whatever b was waiting for.
                routine.Wait = RoutineWait.NextFrame;
                routine.ReadyTick = clock.FrameCount + 1;
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (routine.Owner == owner && !routine.IsDone)
            {
                Finish(routine, stopped: true);
            }
        }
    }

    public void ResumeAfterFixedStep()
    {
        var step = clock.FixedStepCount;
        // Taken up front so routines started during the pass, which are appended, are not visited
        // by it.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            // ReadyTick counts fixed steps for this kind of wait, not frames.
            if (!routine.IsDone && routine.Wait == RoutineWait.FixedStep && routine.ReadyTick <= step)
            {
                Advance(routine);
            }
        }
    }

    public void ResumeAfterUpdate()
    {
        var frame = clock.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsDone || routine.ReadyTick > frame)
            {
                continue;
            }

            // Fixed-step and end-of-frame waits fall to the last arm because their own passes
            // resume them.
            var ready = routine.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.GameTime => clock.Time + DeadlineTolerance >= routine.Deadline,
                RoutineWait.RealTime => clock.UnscaledTime + DeadlineTolerance >= routine.Deadline,
                RoutineWait.Instruction => InstructionDone(routine),
                _ => false,
            };

            // Polling an instruction runs outside code that can end the routine, so it is checked
            // again.
            if (ready && !routine.IsDone)
            {
                Advance(routine);
            }
        }
    }

    public void ResumeAtEndOfFrame()
    {
        var frame = clock.FrameCount;
        var count = _routines.Count;
        _inEndOfFrame = true;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone && routine.Wait == RoutineWait.EndOfFrame && routine.ReadyTick <= frame)
            {
                Advance(routine);
            }
        }

        _inEndOfFrame = false;
    }

    /// <summary>Drops ended routines; runs once per frame after every pass.</summary>
    public void Compact()
    {
        if (!_hasEnded)
        {
            return;
        }

        // Must stay outside the passes: removal shifts indexes and shortens the list below the
        // count they hold.
        _routines.RemoveAll(static r => r.IsDone);
        _hasEnded = false;
    }

    private bool InstructionDone(Routine routine)
    {
        try
        {
            return routine.WaitTarget is not IYieldInstruction instruction || !instruction.KeepWaiting;
        }
        catch (Exception ex)
        {
            log.Exception(ex);
            Finish(routine, stopped: false);
            return false;
        }
    }

    /// <summary>
    /// Loops so that entering or leaving a nested iterator costs no frame: if root yields an
    /// iterator that is already at its end, it is pushed, popped and root steps again in the same
    /// call.
    /// </summary>
    private void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            var current = routine.Top;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                log.Exception(ex);
                // An exception in a nested iterator ends the whole routine; the iterators below do
                // not get to catch it.
                Finish(routine, stopped: false);
                return;
            }

            // The step may have stopped its own routine, which empties the stack, so Top can't be
            // read after that.
            if (routine.IsDone)
            {
                return;
            }

            if (!ReferenceEquals(routine.Top, current))
            {
                // The step stopped one of its own nested routines; go on next frame from what is left.
                routine.Wait = RoutineWait.NextFrame;
                routine.ReadyTick = clock.FrameCount + 1;
                return;
            }

            if (!moved)
            {
                if (routine.Depth == 1)
                {
                    Finish(routine, stopped: false);
                    return;
                }

                routine.Pop();
                continue;
            }

            if (!Schedule(routine, current.Current))
            {
                return;
            }
        }
    }

    /// <summary>Sets what the routine waits for; true when it should go on at once (a nested routine was pushed).</summary>
    private bool Schedule(Routine routine, object? yielded)
    {
        routine.WaitTarget = null;
        routine.ReadyTick = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                routine.Wait = RoutineWait.NextFrame;
                return false;
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.GameTime;
                // Yielding 1 s at time 2 gives deadline 3; a frame at 2.9999995 already passes
                // thanks to the tolerance.
                routine.Deadline = clock.Time + wait.Seconds;
                return false;
            case WaitForSecondsRealtime wait:
                routine.Wait = RoutineWait.RealTime;
                routine.Deadline = clock.UnscaledTime + wait.Seconds;
                return false;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                // Yielded before the end-of-frame pass it resumes this same frame; yielded inside
                // the pass it waits for the next frame's.
                routine.ReadyTick = _inEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                return false;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.FixedStep;
                routine.ReadyTick = clock.FixedStepCount + 1;
                return false;
            // A yielded Routine lands here too and is polled until it ends. An object that is also
            // an IEnumerator is polled, not run nested, because this case comes first.
            case IYieldInstruction instruction:
                routine.Wait = RoutineWait.Instruction;
                routine.WaitTarget = instruction;
                return false;
            case IEnumerator nested:
                routine.Push(nested);
                return true;
            default:
                // An unrecognised value waits one frame, like null.
                routine.Wait = RoutineWait.NextFrame;
                return false;
        }
    }

    private void Finish(Routine routine, bool stopped)
    {
        routine.End(stopped);
        routine.Owner.RoutineCount--;
        _hasEnded = true;
    }
}
