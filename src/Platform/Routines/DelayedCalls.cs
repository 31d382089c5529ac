using Showroom.Platform.Engine;
using Showroom.Platform.Reflection;

namespace Showroom.Platform.Routines;

/// <summary>Operations called by name after a delay of engine time.</summary>
public sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Entry> _entries = [];

    internal DelayedCalls(World world)
    {
        _world = world;
    }

    public void Schedule(Behaviour owner, string methodName, float seconds)
    {
        if (TypeBinder.For(owner.GetType()).FindOperation(methodName, null) == null)
        {
            _world.Log.Log($"Delayed call '{methodName}' on {owner}: no such operation");
            return;
        }

        _entries.Add(new Entry(owner, methodName, _world.Time.Now + Math.Max(0f, seconds)));
    }

    public void Cancel(Behaviour owner, string methodName) => _entries.RemoveAll(e => e.Owner == owner && e.Method == methodName);

    internal void CancelAll(Behaviour owner) => _entries.RemoveAll(e => e.Owner == owner);

    public bool IsPending(Behaviour owner, string methodName) => _entries.Exists(e => e.Owner == owner && e.Method == methodName);

    /// <summary>The frame's delayed-call stage: every call that fell due runs, in the order scheduled.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var now = _world.Time.Now;
        var due = _entries.FindAll(e => e.Due <= now);
        if (due.Count == 0)
        {
            return;
        }

        _entries.RemoveAll(e => e.Due <= now);
        foreach (var e in due)
        {
            // A call whose object went inactive in the meantime is dropped, as its routines are.
            if (!e.Owner.Object.ActiveInHierarchy)
            {
                continue;
            }

            var op = TypeBinder.For(e.Owner.GetType()).FindOperation(e.Method, null)!;
            _world.Guard(e.Owner, e.Method, () => op.Invoke(e.Owner, null));
        }
    }

    private sealed record Entry(Behaviour Owner, string Method, double Due);
}
