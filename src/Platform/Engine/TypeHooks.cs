/*
 * Reflects over a behaviour type once and caches which hooks it overrides; Lifecycle registers a
 * behaviour only in the receiver lists whose flags are set, and PointerClicks checks the click
 * flag before calling.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Showroom.Platform.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so the world only calls those.</summary>
internal sealed class TypeHooks
{
    private static readonly ConcurrentDictionary<Type, TypeHooks> Cache = new();

    private TypeHooks(Type type)
    {
        FixedStep = Overrides(type, nameof(Behaviour.OnFixedStep));
        Frame = Overrides(type, nameof(Behaviour.OnFrame));
        AfterFrame = Overrides(type, nameof(Behaviour.OnAfterFrame));
        ClickRelease = Overrides(type, nameof(Behaviour.OnClickRelease));
    }

    public bool FixedStep { get; }

    public bool Frame { get; }

    public bool AfterFrame { get; }

    public bool ClickRelease { get; }

    public static TypeHooks For(Type type) => Cache.GetOrAdd(type, t => new TypeHooks(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts as well.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
