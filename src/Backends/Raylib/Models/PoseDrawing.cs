using System.Numerics;
using Raylib_cs;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>A skin's joints as the skinned shader takes them: three rows a joint. A new one is made each time the pose moves.</summary>
internal sealed record SkinRows(Vector4[] Rows);

/// <summary>
/// Gets bent meshes ready to draw each frame: a skin the shader can take goes to the GPU as joint
/// rows; morph targets, and skins with more joints than the shader takes, are bent on the CPU and
/// written over the primitive's positions and normals when the pose changed.
/// </summary>
internal sealed unsafe class PoseDrawing(EngineLog log)
{
    private readonly HashSet<(int Asset, ModelSkin Skin)> _told = [];
    private readonly Dictionary<MeshPose, (long Stamp, SkinRows Rows)> _rows = new(ReferenceEqualityComparer.Instance);

    /// <summary>The renderer's pose read now, and its joint rows when the GPU bends it (null: the CPU does, or nothing is skinned).</summary>
    public SkinRows? Prepare(MeshPose pose, ModelAsset asset)
    {
        pose.Update();
        if (pose.Skin is not { } skin)
        {
            return null;
        }

        if (skin.Joints.Length > SkinGlsl.MaxJoints)
        {
            if (_told.Add((asset.Id, skin)))
            {
                log.Log($"Model {asset.Key}: skin '{skin.Name}' has {skin.Joints.Length} joints, more than the {SkinGlsl.MaxJoints} the shader takes; it is bent on the CPU");
            }

            return null;
        }

        if (_rows.TryGetValue(pose, out var known) && known.Stamp == pose.Stamp)
        {
            return known.Rows;
        }

        var rows = new Vector4[skin.Joints.Length * 3];
        var joints = pose.Joints;
        for (var j = 0; j < joints.Length; j++)
        {
            var m = joints[j];
            rows[j * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[(j * 3) + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[(j * 3) + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }

        var made = new SkinRows(rows);
        _rows[pose] = (pose.Stamp, made);
        return made;
    }

    /// <summary>Writes the primitive's bent vertices into its buffers if another pose (or none) is there: morphed only when the GPU skins it.</summary>
    public static void Write(GpuPrimitive gpu, MeshPose pose, int primitive, bool gpuSkins)
    {
        var needsCpu = (pose.Mesh.Primitives[primitive].Deform is { } d) && (d.Targets.Count > 0 || (!gpuSkins && d.IsSkinned && pose.Skin != null));
        if (!needsCpu || (ReferenceEquals(gpu.ShownPose, pose) && gpu.ShownStamp == pose.Stamp))
        {
            return;
        }

        var (positions, normals) = gpuSkins ? pose.Morphed(primitive) : pose.Bent(primitive);
        fixed (Vector3* p = positions)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[0], p, positions.Length * sizeof(Vector3), 0);
        }

        fixed (Vector3* n = normals)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[1], n, normals.Length * sizeof(Vector3), 0);
        }

        gpu.ShownPose = pose;
        gpu.ShownStamp = pose.Stamp;
        gpu.Rewrites++;
    }

    /// <summary>Forgets poses whose renderers are gone.</summary>
    public void Keep(IReadOnlySet<MeshPose> live)
    {
        foreach (var pose in _rows.Keys.Where(p => !live.Contains(p)).ToList())
        {
            _rows.Remove(pose);
        }
    }

    /// <summary>Sets the skinned shader's joint rows.</summary>
    public static void Set(MeshShader shader, SkinRows rows) => MeshShader.Set(shader.JointRows, rows.Rows);
}
