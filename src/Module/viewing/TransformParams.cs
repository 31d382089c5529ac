using System.Numerics;
using Showroom.Platform.Reflection;

namespace ZTools;

/// <summary>One pose of a part, relative to its parent. Shared freely: it never changes once made.</summary>
[SceneRecord]
public sealed record TransformParams
{
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;
}
