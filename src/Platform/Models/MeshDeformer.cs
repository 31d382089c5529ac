using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>
/// Bends a primitive on the CPU as the window's shader does on the GPU: morph targets added by
/// their weights, then each vertex carried by its joints' matrices blended by its weights.
/// Picking, bounds, the headless run and skins too big for the shader all use it.
/// </summary>
public static class MeshDeformer
{
    /// <summary>Positions and normals with the morph targets added (the primitive's own arrays when no weight is set).</summary>
    public static (Vector3[] Positions, Vector3[] Normals) Morph(MeshPrimitive p, ReadOnlySpan<float> weights)
    {
        var targets = p.Deform?.Targets ?? [];
        var any = false;
        for (var t = 0; t < targets.Count && t < weights.Length; t++)
        {
            any |= weights[t] != 0f;
        }

        if (!any)
        {
            return (p.Positions, p.Normals);
        }

        var positions = (Vector3[])p.Positions.Clone();
        var normals = (Vector3[])p.Normals.Clone();
        var bentNormals = false;
        for (var t = 0; t < targets.Count && t < weights.Length; t++)
        {
            var w = weights[t];
            if (w == 0f)
            {
                continue;
            }

            Add(positions, targets[t].Positions, w);
            bentNormals |= Add(normals, targets[t].Normals, w);
        }

        for (var i = 0; bentNormals && i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : p.Normals[i];
        }

        return (positions, normals);
    }

    private static bool Add(Vector3[] into, Vector3[]? deltas, float weight)
    {
        if (deltas == null)
        {
            return false;
        }

        for (var i = 0; i < into.Length; i++)
        {
            into[i] += deltas[i] * weight;
        }

        return true;
    }

    /// <summary>
    /// Positions and normals carried by the joints: <paramref name="joints"/> are the skin's
    /// matrices from the mesh's bind space to its drawn space. Joints past the list leave a vertex where it is.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals) Skin(PrimitiveDeform deform, Vector3[] positions, Vector3[] normals, ReadOnlySpan<Matrix4x4> joints)
    {
        var outPositions = new Vector3[positions.Length];
        var outNormals = new Vector3[normals.Length];
        var j = deform.Joints!;
        var w = deform.Weights!;
        for (var i = 0; i < positions.Length; i++)
        {
            var m = Blend(j[i], w[i], joints);
            outPositions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.TransformNormal(normals[i], m);
            outNormals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[i];
        }

        return (outPositions, outNormals);
    }

    /// <summary>The vertex's four joint matrices weighted and summed, as the shader blends them.</summary>
    public static Matrix4x4 Blend(Vector4 joint, Vector4 weight, ReadOnlySpan<Matrix4x4> joints)
    {
        var m = default(Matrix4x4);
        Add(ref m, (int)joint.X, weight.X, joints);
        Add(ref m, (int)joint.Y, weight.Y, joints);
        Add(ref m, (int)joint.Z, weight.Z, joints);
        Add(ref m, (int)joint.W, weight.W, joints);
        return m;
    }

    private static void Add(ref Matrix4x4 m, int joint, float weight, ReadOnlySpan<Matrix4x4> joints)
    {
        if (weight != 0f)
        {
            m += (joint >= 0 && joint < joints.Length ? joints[joint] : Matrix4x4.Identity) * weight;
        }
    }
}
