using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>
/// A skin: the nodes that bend a mesh and, for each, the matrix that takes the mesh from its bind
/// pose into that joint's space (engine space, row vectors as everything here).
/// </summary>
public sealed record ModelSkin(string Name, int[] Joints, Matrix4x4[] InverseBind);

/// <summary>Per-vertex offsets one morph target adds, scaled by its weight; null where the target doesn't move that attribute.</summary>
public sealed record MorphTarget(Vector3[]? Positions, Vector3[]? Normals);

/// <summary>
/// What bends a primitive: up to four joints a vertex (indices into its node's skin, as floats
/// the GPU takes) with weights that sum to one, and its morph targets. Arrays run with the
/// primitive's vertices.
/// </summary>
public sealed class PrimitiveDeform
{
    public Vector4[]? Joints { get; init; }

    public Vector4[]? Weights { get; init; }

    public IReadOnlyList<MorphTarget> Targets { get; init; } = [];

    public bool IsSkinned => Joints != null && Weights != null;

    /// <summary>The highest joint index any vertex uses with a weight, or -1.</summary>
    public int HighestJoint { get; internal set; } = -1;

    /// <summary>The same for vertices laid out again by an index list (flat shading gives each triangle its own).</summary>
    public PrimitiveDeform Gather(uint[] indices)
    {
        T[]? Pick<T>(T[]? values) => values == null ? null : [.. indices.Select(i => values[i])];
        return new PrimitiveDeform
        {
            Joints = Pick(Joints),
            Weights = Pick(Weights),
            Targets = [.. Targets.Select(t => new MorphTarget(Pick(t.Positions), Pick(t.Normals)))],
            HighestJoint = HighestJoint,
        };
    }
}
