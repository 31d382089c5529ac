using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// Listeners added and removed at run time, called in the order added. A listener that throws is
/// logged with the control's object and the others still run.
/// </summary>
public sealed class UiEvent(Behaviour owner, string name)
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of that listener; false when it was not added.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                UiEventLog.Failed(owner, name, e);
            }
        }
    }
}

/// <summary>Listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>(Behaviour owner, string name)
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                UiEventLog.Failed(owner, name, e);
            }
        }
    }
}

internal static class UiEventLog
{
    public static void Failed(Behaviour owner, string name, Exception e) =>
        owner.World.Log.Log($"Listener of {name} of {owner.GetType().Name} on '{owner.Object.Name}' failed: {e.GetType().Name}: {e.Message}");
}
