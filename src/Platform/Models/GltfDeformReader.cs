using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using GltfPrimitive = SharpGLTF.Schema2.MeshPrimitive;

namespace Showroom.Platform.Models;

/// <summary>
/// Skins, joint weights and morph targets, to engine space. A fault in one of them leaves that
/// part out with a line and the mesh is drawn: unbent, without the target, with the weights
/// normalised, or with the joint that isn't there left out.
/// </summary>
internal static class GltfDeformReader
{
    /// <summary>How far a vertex's weights may sum from one before a line says so (quantised weights are off by a step).</summary>
    private const float WeightSlack = 0.01f;

    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>A primitive's joints, weights and targets; null when nothing bends it. Faults go to <paramref name="notes"/>.</summary>
    public static PrimitiveDeform? Read(GltfContainer file, GltfPrimitive p, int count, List<string> notes)
    {
        var (joints, weights, highest) = ReadWeights(file, p, count, notes);
        var targets = ReadTargets(file, p, count, notes);
        return joints == null && targets.Count == 0 ? null : new PrimitiveDeform { Joints = joints, Weights = weights, Targets = targets, HighestJoint = highest };
    }

    private static (Vector4[]?, Vector4[]?, int) ReadWeights(GltfContainer file, GltfPrimitive p, int count, List<string> notes)
    {
        var jointAccessor = p.GetVertexAccessor("JOINTS_0");
        var weightAccessor = p.GetVertexAccessor("WEIGHTS_0");
        if (jointAccessor == null || weightAccessor == null)
        {
            return (null, null, -1);
        }

        var problem = Check(file, jointAccessor, "JOINTS_0", count, DimensionType.VEC4) ?? Check(file, weightAccessor, "WEIGHTS_0", count, DimensionType.VEC4);
        if (problem != null)
        {
            notes.Add($"{problem}; it is drawn unbent");
            return (null, null, -1);
        }

        var joints = GltfAccessors.Vector4s(jointAccessor);
        var weights = GltfAccessors.Vector4s(weightAccessor);
        var off = 0;
        var first = -1;
        var firstSum = 0f;
        for (var i = 0; i < count; i++)
        {
            var w = Vector4.Max(weights[i], Vector4.Zero);
            var sum = w.X + w.Y + w.Z + w.W;
            if (!float.IsFinite(sum) || MathF.Abs(sum - 1f) > WeightSlack)
            {
                if (off++ == 0)
                {
                    (first, firstSum) = (i, sum);
                }
            }

            // A vertex with no weight at all follows its first joint.
            weights[i] = sum > 1e-6f && float.IsFinite(sum) ? w / sum : Vector4.UnitX;
        }

        if (off > 0)
        {
            notes.Add($"the joint weights of {off} vertices don't sum to one (vertex {first}: {firstSum:0.###}); they are normalised");
        }

        return (joints, weights, HighestUsed(joints, weights));
    }

    /// <summary>The highest joint a vertex leans on.</summary>
    internal static int HighestUsed(Vector4[] joints, Vector4[] weights)
    {
        var highest = -1f;
        for (var i = 0; i < joints.Length; i++)
        {
            var (j, w) = (joints[i], weights[i]);
            highest = MathF.Max(highest, MathF.Max(MathF.Max(w.X > 0 ? j.X : -1, w.Y > 0 ? j.Y : -1), MathF.Max(w.Z > 0 ? j.Z : -1, w.W > 0 ? j.W : -1)));
        }

        return (int)highest;
    }

    private static List<MorphTarget> ReadTargets(GltfContainer file, GltfPrimitive p, int count, List<string> notes)
    {
        var targets = new List<MorphTarget>();
        for (var t = 0; t < p.MorphTargetsCount; t++)
        {
            var accessors = p.GetMorphTargetAccessors(t);
            Vector3[]? Delta(string name)
            {
                if (!accessors.TryGetValue(name, out var a))
                {
                    return null;
                }

                if (Check(file, a, name, count, DimensionType.VEC3) is { } problem)
                {
                    notes.Add($"morph target {t}: {problem}; the target leaves its {name} as it is");
                    return null;
                }

                var d = GltfAccessors.Vector3s(a);
                for (var i = 0; i < d.Length; i++)
                {
                    d[i] = float.IsFinite(d[i].X + d[i].Y + d[i].Z) ? GltfPrimitiveReader.Mirror(d[i]) : Vector3.Zero;
                }

                return d;
            }

            // A left-out target stays in its place, so the weights still line up with the rest.
            targets.Add(new MorphTarget(Delta("POSITION"), Delta("NORMAL")));
        }

        return targets;
    }

    private static string? Check(GltfContainer file, Accessor a, string name, int count, DimensionType dimensions) =>
        GltfAccessors.Problem(file, a) is { } problem ? $"its {name}: {problem}"
        : a.Dimensions != dimensions ? $"its {name} is {a.Dimensions}, not {dimensions}"
        : a.Count != count ? $"its {name} has {a.Count} items for {count} positions"
        : null;

    /// <summary>The file's skins; a skin of no joints is left out (its meshes drawn unbent).</summary>
    public static List<ModelSkin?> ReadSkins(GltfContainer file, ModelRoot root, Action<string> warn)
    {
        var skins = new List<ModelSkin?>();
        var index = 0;
        foreach (var skin in file.Array("skins"))
        {
            var name = GltfJson.String(skin, "name") is { Length: > 0 } s ? s : $"skin {index}";
            var joints = GltfJson.TryProp(skin, "joints", out var j) && j.ValueKind == JsonValueKind.Array
                ? j.EnumerateArray().Select(e => GltfJson.TryInt(e, out var n) ? n : -1).ToArray()
                : [];
            // The container's checks have refused joints that aren't nodes.
            if (joints.Length == 0)
            {
                warn($"skin '{name}' has no joints; its meshes are drawn unbent");
                skins.Add(null);
                index++;
                continue;
            }

            skins.Add(new ModelSkin(name, joints, InverseBind(file, root, skin, name, joints.Length, warn)));
            index++;
        }

        return skins;
    }

    private static Matrix4x4[] InverseBind(GltfContainer file, ModelRoot root, JsonElement skin, string name, int count, Action<string> warn)
    {
        var result = Enumerable.Repeat(Matrix4x4.Identity, count).ToArray();
        var index = GltfJson.Int(skin, "inverseBindMatrices");
        if (index < 0)
        {
            return result;
        }

        var a = index < root.LogicalAccessors.Count ? root.LogicalAccessors[index] : null;
        var problem = a == null ? $"accessor {index} doesn't exist"
            : GltfAccessors.Problem(file, a) is { } p ? p
            : a.Dimensions != DimensionType.MAT4 ? $"it is {a.Dimensions}, not MAT4"
            : a.Count < count ? $"it has {a.Count} matrices for {count} joints"
            : null;
        if (problem != null)
        {
            warn($"skin '{name}' has inverse bind matrices that can't be used ({problem}); its joints bind at their identity");
            return result;
        }

        var matrices = a!.AsMatrix4x4Array();
        for (var i = 0; i < count; i++)
        {
            // The file's column vectors and right-handed space to our row vectors and mirrored X.
            var m = matrices[i];
            result[i] = float.IsFinite(m.GetDeterminant()) ? MirrorX * m * MirrorX : Matrix4x4.Identity;
        }

        return result;
    }

    /// <summary>
    /// Gives each node its skin and morph weights. A mesh leaning on a joint its skin doesn't have
    /// loses those weights (the rest normalised again), with a line.
    /// </summary>
    public static void Attach(GltfContainer file, List<ModelNode> nodes, IReadOnlyList<ModelMesh> meshes, List<ModelSkin?> skins, Action<string> warn)
    {
        var json = file.Array("nodes").ToList();
        for (var i = 0; i < nodes.Count && i < json.Count; i++)
        {
            var skin = GltfJson.Int(json[i], "skin");
            var weights = GltfJson.TryProp(json[i], "weights", out var w) && w.ValueKind == JsonValueKind.Array
                ? w.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0f).ToArray()
                : null;
            // The container's checks have refused a skin that isn't there.
            if (skin >= skins.Count || (skin >= 0 && skins[skin] == null))
            {
                skin = -1;
            }

            if (skin >= 0 && nodes[i].Mesh >= 0)
            {
                FitJoints(meshes[nodes[i].Mesh], skins[skin]!, warn);
            }

            nodes[i] = nodes[i] with { Skin = skin, Weights = weights };
        }
    }

    private static void FitJoints(ModelMesh mesh, ModelSkin skin, Action<string> warn)
    {
        var count = skin.Joints.Length;
        foreach (var p in mesh.Primitives)
        {
            if (p.Deform is not { IsSkinned: true, Joints: { } joints, Weights: { } weights } || p.Deform.HighestJoint < count)
            {
                continue;
            }

            warn($"mesh '{mesh.Name}' leans on joint {p.Deform.HighestJoint}, past the {count} joints of skin '{skin.Name}'; those weights are left out");
            for (var i = 0; i < joints.Length; i++)
            {
                var w = weights[i];
                var j = joints[i];
                w = new Vector4(j.X < count ? w.X : 0, j.Y < count ? w.Y : 0, j.Z < count ? w.Z : 0, j.W < count ? w.W : 0);
                j = Vector4.Min(j, new Vector4(count - 1));
                var sum = w.X + w.Y + w.Z + w.W;
                (joints[i], weights[i]) = sum > 1e-6f ? (j, w / sum) : (Vector4.Zero, Vector4.UnitX);
            }

            p.Deform.HighestJoint = HighestUsed(joints, weights);
        }
    }
}
