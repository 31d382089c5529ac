using System.Reflection;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Behaviour types that scene files may name: by short class name when that is unique, always by
/// full name.
/// </summary>
public sealed class BehaviourTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public BehaviourTypes(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(Behaviour).Assembly).Distinct())
        {
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    _byName[t.FullName!] = t;
                    if (!_byName.TryAdd(t.Name, t) && _byName[t.Name] != t)
                    {
                        _ambiguous.Add(t.Name);
                    }
                }
            }
        }

        foreach (var name in _ambiguous)
        {
            _byName.Remove(name);
        }
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The name a scene file uses for a type: the short one when it is unique.</summary>
    public string NameOf(Type type) => _byName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName!;
}
