using System.Collections;
using Showroom.Platform.Routines;

namespace Showroom.Platform.Engine;

/// <summary>
/// Logic attached to a scene object. The world calls the hooks below in this order, and only on
/// types that override them:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is created active or first becomes active.</item>
/// <item><see cref="OnEnable"/>: each time the behaviour starts running (enabled and its object active).</item>
/// <item><see cref="OnFirstActivate"/>: once, before any hook below, at the frame's next first-activation pass;
/// a behaviour enabled mid-frame takes none of that frame's later hooks until then.</item>
/// <item><see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnAfterFrame"/>: each frame while running, in the frame's order.</item>
/// <item><see cref="OnClickRelease"/>: a press began on the object's collider and was released over it.</item>
/// <item><see cref="OnDisable"/>: each time it stops running; <see cref="OnDestroy"/>: once, at the end of the frame of its destruction.</item>
/// </list>
/// A hook that throws is logged with its object; the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;

    public World World => Object.World;

    public Transform Transform => Object.Transform;

    /// <summary>Id in the scene file this behaviour came from; 0 for behaviours added at run time.</summary>
    public int SceneId { get; internal set; }

    internal LifeStage Stage { get; set; } = LifeStage.New;

    internal bool Running { get; set; }

    internal bool FirstActivated { get; set; }

    /// <summary>Running and past its first activation: only then does it take hooks and events.</summary>
    internal bool TakesHooks => Running && FirstActivated;

    internal TypeHooks Hooks { get; private set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World?.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Running;

    internal void Attach(SceneObject owner, bool enabled)
    {
        Object = owner;
        _enabled = enabled;
        Hooks = TypeHooks.For(GetType());
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnFirstActivate()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnClickRelease()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    // --- Conveniences that route to the world ---

    protected void Log(string message) => World.Log.Log(message);

    public Routine StartRoutine(IEnumerator steps, string? name = null) => World.Routines.Start(this, steps, name);

    /// <summary>Starts the routine method of this behaviour with that name (no argument or one).</summary>
    public Routine StartRoutine(string methodName, object? argument = null) => World.Routines.StartByName(this, methodName, argument);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the operation with that name (no argument) after some seconds of engine time.</summary>
    public void CallLater(string methodName, float seconds) => World.DelayedCalls.Schedule(this, methodName, seconds);

    public void CancelCall(string methodName) => World.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => World.DelayedCalls.IsPending(this, methodName);

    public T? GetBehaviour<T>()
        where T : class => Object.GetBehaviour<T>();

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}

internal enum LifeStage
{
    New,
    Created,
    DestroyPending,
    Destroyed,
}
