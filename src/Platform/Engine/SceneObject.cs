using Showroom.Platform.Reflection;

namespace Showroom.Platform.Engine;

/// <summary>
/// A named node of a scene: a transform, a tag, an active flag and its behaviours. Created,
/// cloned and destroyed through the <see cref="World"/>; destruction takes effect at the end of
/// the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];
    private bool _activeSelf;

    internal SceneObject(World world, string name, bool active)
    {
        World = world;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>Id in the scene file this object came from; 0 for objects made at run time.</summary>
    public int SceneId { get; internal set; }

    /// <summary>Survives single-scene loads (only meaningful on a root object).</summary>
    public bool KeptAcrossScenes { get; internal set; }

    /// <summary>
    /// Where the models its behaviours name are read from: the bundle or folder its scene came
    /// from; an object made at run time takes its parent's.
    /// </summary>
    public Models.IAssetFiles? Assets { get; internal set; }

    /// <summary>The scene it was loaded into or created in; null while kept across scenes.</summary>
    public string? SceneName { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy);

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy)
        {
            World.Lifecycle.RefreshSubtree(this);
        }
    }

    public T AddBehaviour<T>()
        where T : Behaviour, new() => (T)AddBehaviour(new T());

    /// <summary>Attaches a behaviour; it is created (and enabled) at once when the object is active.</summary>
    public Behaviour AddBehaviour(Behaviour behaviour, bool enabled = true)
    {
        AttachBehaviour(behaviour, enabled);
        World.Lifecycle.Refresh(behaviour);
        return behaviour;
    }

    internal void AttachBehaviour(Behaviour behaviour, bool enabled)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed; no behaviour can be added");
        }

        behaviour.Attach(this, enabled);
        _behaviours.Add(behaviour);
    }

    public T? GetBehaviour<T>()
        where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t && b.Stage != LifeStage.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public List<T> GetBehaviours<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
        {
            if (b is T t && b.Stage != LifeStage.Destroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.Owner.GetBehaviour<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (includeInactive || t.Owner.ActiveInHierarchy)
            {
                list.AddRange(t.Owner.GetBehaviours<T>());
            }
        }

        return list;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetBehaviourInParents<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.Owner.GetBehaviour<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the operation with that name on every behaviour of this object that has one. With
    /// <paramref name="receiverRequired"/>, a message nobody takes is logged.
    /// </summary>
    public bool SendMessage(string operation, object? argument = null, bool receiverRequired = true)
    {
        var taken = false;
        if (ActiveInHierarchy && !IsDestroyed)
        {
            foreach (var b in _behaviours.ToArray())
            {
                if (b.Stage == LifeStage.Destroyed)
                {
                    continue;
                }

                var op = TypeBinder.For(b.GetType()).FindOperation(operation, argument);
                if (op == null)
                {
                    continue;
                }

                taken = true;
                World.Guard(b, operation, () => op.Invoke(b, argument));
            }
        }

        if (!taken && receiverRequired)
        {
            World.Log.Log($"Message '{operation}' on '{Name}' has no receiver");
        }

        return taken;
    }

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        if (wasActiveInHierarchy != ActiveInHierarchy)
        {
            World.Lifecycle.RefreshSubtree(this);
        }
    }

    public override string ToString() => Name;
}
