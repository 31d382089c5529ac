namespace Showroom.Platform.Engine;

/// <summary>
/// Moves behaviours through their life stages in one place: creation, enable and disable as
/// active flags change, the queue of first activations, and teardown at destruction.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _pendingFirst = [];

    internal Lifecycle(World world)
    {
        _world = world;
    }

    internal ReceiverList FixedStep { get; } = new();

    internal ReceiverList Frame { get; } = new();

    internal ReceiverList AfterFrame { get; } = new();

    /// <summary>Brings one behaviour's stage and running state in line with its flags.</summary>
    internal void Refresh(Behaviour b)
    {
        if (b.Stage is LifeStage.Destroyed)
        {
            return;
        }

        var obj = b.Object;
        var objectActive = obj.ActiveInHierarchy;
        if (objectActive && b.Stage == LifeStage.New)
        {
            b.Stage = LifeStage.Created;
            _world.Guard(b, nameof(Behaviour.OnCreate), b.OnCreate);
            // Creation may have changed the flags.
            objectActive = obj.ActiveInHierarchy;
            if (b.Stage is LifeStage.Destroyed)
            {
                return;
            }
        }

        var shouldRun = objectActive && b.Enabled && b.Stage == LifeStage.Created;
        if (shouldRun && !b.Running)
        {
            b.Running = true;
            if (b.FirstActivated)
            {
                Register(b);
            }
            else
            {
                // Takes no frame hook until its first activation, wherever in the frame it was enabled.
                _pendingFirst.Add(b);
            }

            _world.Guard(b, nameof(Behaviour.OnEnable), b.OnEnable);
        }
        else if (!shouldRun && b.Running)
        {
            b.Running = false;
            Unregister(b);
            _world.Guard(b, nameof(Behaviour.OnDisable), b.OnDisable);
        }
    }

    /// <summary>After an object's effective active state changed: every behaviour below it, parents first.</summary>
    internal void RefreshSubtree(SceneObject root)
    {
        foreach (var t in root.Transform.SelfAndDescendants().ToArray())
        {
            var obj = t.Owner;
            foreach (var b in obj.Behaviours.ToArray())
            {
                Refresh(b);
            }

            if (!obj.ActiveInHierarchy)
            {
                // A deactivated object's routines end with it.
                foreach (var b in obj.Behaviours)
                {
                    _world.Routines.StopAll(b);
                }
            }
        }
    }

    /// <summary>
    /// Runs the first activation of every behaviour that is running and has not had one, and only
    /// then gives it its frame hooks: one enabled after a pass waits for the next.
    /// </summary>
    internal void RunFirstActivations()
    {
        while (_pendingFirst.Count > 0)
        {
            var batch = _pendingFirst.ToArray();
            _pendingFirst.Clear();
            foreach (var b in batch)
            {
                if (b.Running && !b.FirstActivated)
                {
                    b.FirstActivated = true;
                    Register(b);
                    _world.Guard(b, nameof(Behaviour.OnFirstActivate), b.OnFirstActivate);
                }
            }
        }
    }

    /// <summary>Disable and destroy hooks, then the behaviour is gone for good.</summary>
    internal void Teardown(Behaviour b)
    {
        if (b.Stage == LifeStage.Destroyed)
        {
            return;
        }

        if (b.Running)
        {
            b.Running = false;
            Unregister(b);
            _world.Guard(b, nameof(Behaviour.OnDisable), b.OnDisable);
        }

        var wasCreated = b.Stage != LifeStage.New;
        b.Stage = LifeStage.Destroyed;
        _world.Routines.StopAll(b);
        _world.DelayedCalls.CancelAll(b);
        if (wasCreated)
        {
            _world.Guard(b, nameof(Behaviour.OnDestroy), b.OnDestroy);
        }
    }

    private void Register(Behaviour b)
    {
        var h = b.Hooks;
        if (h.FixedStep)
        {
            FixedStep.Add(b);
        }

        if (h.Frame)
        {
            Frame.Add(b);
        }

        if (h.AfterFrame)
        {
            AfterFrame.Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        FixedStep.Remove(b);
        Frame.Remove(b);
        AfterFrame.Remove(b);
    }
}
