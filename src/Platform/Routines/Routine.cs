/*
 * Keeps the state of one running iterator: its steps, what it waits for now and whether it is
 * done. RoutineRunner sets the wait properties after a step and reads them to decide when to step
 * again. As an IAsyncOperation itself, a routine can be yielded by another one that waits for its
 * end.
 */
using System.Collections;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Routines;

/// <summary>A resumable routine owned by a behaviour; done once its steps run out or it is stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(Behaviour owner, IEnumerator steps, string name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    public Behaviour Owner { get; }

    public string Name { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal IEnumerator Steps { get; }

    internal RoutineWaitKind WaitKind { get; set; }

    internal long YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal IAsyncOperation? WaitingOn { get; set; }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        // Set before disposing, since disposal runs the iterator's pending finally blocks and
        // those may stop this routine again.
        IsDone = true;
        (Steps as IDisposable)?.Dispose();
    }

    public override string ToString() => $"routine '{Name}' of {Owner}";
}

internal enum RoutineWaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    Seconds,
    Operation,
}
