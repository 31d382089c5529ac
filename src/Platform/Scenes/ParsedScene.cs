using System.Numerics;
using System.Reflection;

namespace Showroom.Platform.Scenes;

/// <summary>A scene file read and checked, ready to be built in a world. Holds no world state, so it can be read off the main thread.</summary>
public sealed class ParsedScene
{
    internal ParsedScene(string name, string origin, List<ObjectNode> roots)
    {
        Name = name;
        Origin = origin;
        Roots = roots;
    }

    public string Name { get; }

    public string Origin { get; }

    /// <summary>Where its objects' models are read from: the bundle or folder it came from.</summary>
    public Models.IAssetFiles? Assets { get; internal set; }

    internal List<ObjectNode> Roots { get; }
}

internal sealed class ObjectNode
{
    public int Id { get; init; }

    public required string Name { get; init; }

    public string Tag { get; init; } = "";

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    public Vector3 Euler { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<BehaviourNode> Behaviours { get; } = [];

    public List<ObjectNode> Children { get; } = [];
}

internal sealed class BehaviourNode
{
    public int Id { get; init; }

    public required Type Type { get; init; }

    public bool Enabled { get; init; } = true;

    public List<(FieldInfo Field, object? Value)> Values { get; } = [];

    public List<(FieldInfo Field, int?[] Ids, bool Sequence)> References { get; } = [];
}
