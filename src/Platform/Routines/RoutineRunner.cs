/*
 * Drives iterators through a shared list of live routines. Start adds a routine and runs its first
 * step; Step turns the yielded value into a wait kind, and two passes over the list resume what is
 * ready: ResumeAfterFrame for next-frame, timed and operation waits, ResumeEndOfFrame for the
 * end-of-frame ones. Stop takes a routine off the list again, whether a caller asks, the steps run
 * out, a step throws or the yielded value is unknown.
 */
using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace Showroom.Platform.Routines;

/// <summary>
/// Steps every routine of the world. A new routine runs its first step at once; later steps run
/// in the frame's routine stage (or at the end of the frame), never twice in one frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(World world)
    {
        _world = world;
    }

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator steps, string? name = null)
    {
        var routine = new Routine(owner, steps, name ?? steps.GetType().Name);
        if (!owner.Object.ActiveInHierarchy || owner.Object.IsDestroyed && owner.Stage == LifeStage.Destroyed)
        {
            _world.Log.Log($"Routine '{routine.Name}' couldn't be started: '{owner.Object.Name}' is not active");
            // The refused routine is returned already done and without having run a step, so
            // another routine waiting on it goes on instead of hanging.
            routine.Finish();
            return routine;
        }

        // Listed before its first step, so that a StopByName or StopAll called from within that
        // step finds it.
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public Routine StartByName(Behaviour owner, string methodName, object? argument)
    {
        var op = TypeBinder.For(owner.GetType()).FindRoutine(methodName, argument)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no routine '{methodName}'");
        var steps = (IEnumerator)op.Invoke(owner, argument)!;
        return Start(owner, steps, methodName);
    }

    public void Stop(Routine routine)
    {
        routine.Finish();
        _routines.Remove(routine);
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.Owner == owner && r.Name == name)
            {
                Stop(r);
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        foreach (var r in _routines.ToArray())
        {
            if (r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    /// <summary>The frame's routine stage: every routine whose wait is over takes its next step.</summary>
    internal void ResumeAfterFrame()
    {
        // Works on a copy because a step may start or stop routines. One stopped earlier in the
        // pass is still in the copy, hence the IsDone test.
        foreach (var r in _routines.ToArray())
        {
            // A routine that yielded in frame 10 is eligible from frame 11, even if its wait is
            // zero seconds or an operation already done.
            if (!r.IsDone && r.YieldFrame < _world.Time.FrameCount && IsReady(r))
            {
                Step(r);
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        // The copy holds a routine once, so one that yields the end of the frame again, or is
        // started during this pass, waits for the next pass.
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsDone && r.WaitKind == RoutineWaitKind.EndOfFrame)
            {
                Step(r);
            }
        }
    }

    /// <summary>
    /// End-of-frame waits fall to the default and stay false, which leaves them to
    /// ResumeEndOfFrame.
    /// </summary>
    private bool IsReady(Routine r) => r.WaitKind switch
    {
        RoutineWaitKind.NextFrame => true,
        RoutineWaitKind.Seconds => _world.Time.Now >= r.ResumeAt,
        RoutineWaitKind.Operation => r.WaitingOn!.IsDone,
        _ => false,
    };

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            // The failure ends this routine alone; the pass that called Step goes on with the
            // others.
            _world.Log.Log($"{Capitalised(r)} failed: {e.GetType().Name}: {e.Message}");
            Stop(r);
            return;
        }

        // The step may have stopped its own routine, in which case the value it yielded must not
        // set up a new wait. Stopping twice does no harm.
        if (!more || r.IsDone)
        {
            Stop(r);
            return;
        }

        r.YieldFrame = _world.Time.FrameCount;
        r.WaitingOn = null;
        switch (r.Steps.Current)
        {
            case Wait.FrameWait:
                r.WaitKind = RoutineWaitKind.NextFrame;
                break;
            case Wait.EndOfFrameWait:
                r.WaitKind = RoutineWaitKind.EndOfFrame;
                break;
            case Wait.SecondsWait s:
                r.WaitKind = RoutineWaitKind.Seconds;
                // Counted from the yield: 0.5 seconds yielded at 12.0 resumes in the first routine
                // stage where the time is at least 12.5.
                r.ResumeAt = _world.Time.Now + s.Duration;
                break;
            case Wait.OperationWait o:
                r.WaitKind = RoutineWaitKind.Operation;
                r.WaitingOn = o.Operation;
                break;
            case IAsyncOperation op:
                r.WaitKind = RoutineWaitKind.Operation;
                r.WaitingOn = op;
                break;
            // A yielded null ends up here too: it is an error, not a wait for one frame.
            default:
                var what = r.Steps.Current?.GetType().Name ?? "null";
                _world.Log.Log($"{Capitalised(r)} yielded an unknown value ({what}) and was stopped");
                Stop(r);
                break;
        }
    }

    private static string Capitalised(Routine r) => $"Routine '{r.Name}' of {r.Owner}";
}
