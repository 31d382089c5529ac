using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// How one renderer's mesh is bent now: its skin's joints (the objects the joint nodes became,
/// found below the model's holder) and its morph target weights (the node's, else the mesh's,
/// as clips set them). <see cref="Update"/> reads the joints' placements; bounds, picking and
/// the CPU path read the result, each worked out again only when the pose changed.
/// </summary>
public sealed class MeshPose
{
    private readonly MeshRenderer _renderer;
    private readonly ModelSkin? _skin;
    private readonly int _node;
    private readonly float[] _weights;
    private readonly Matrix4x4[] _joints;
    private Transform?[]? _jointObjects;
    private int _weightsVersion;
    private int _morphedVersion = -1;
    private (Vector3[] Positions, Vector3[] Normals)[] _morphed = [];
    private Bounds[][] _jointBoxes = [];
    private long _deformedStamp = -1;
    private ModelMesh? _deformed;

    private MeshPose(MeshRenderer renderer, ModelMesh mesh, ModelSkin? skin, int node, float[] weights)
    {
        _renderer = renderer;
        Mesh = mesh;
        _skin = skin;
        _node = node;
        _weights = weights;
        _joints = skin == null ? [] : Enumerable.Repeat(Matrix4x4.Identity, skin.Joints.Length).ToArray();
    }

    public ModelMesh Mesh { get; }

    /// <summary>The skin bending it, or null for morph targets alone.</summary>
    public ModelSkin? Skin => _skin;

    /// <summary>Matrices from the mesh's bind space to its drawn space, one a joint, as of the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Joints => _joints;

    public ReadOnlySpan<float> Weights => _weights;

    /// <summary>Changes whenever the joints or weights do.</summary>
    public long Stamp { get; private set; }

    /// <summary>The pose for a renderer, or null when nothing bends its mesh.</summary>
    internal static MeshPose? For(MeshRenderer renderer)
    {
        if (renderer.Asset is not { } asset || renderer.Mesh is not { } mesh)
        {
            return null;
        }

        var node = NodeOf(renderer, asset);
        var skinIndex = node >= 0 ? asset.Nodes[node].Skin : -1;
        var skin = skinIndex >= 0 && skinIndex < asset.Skins.Count && asset.Skins[skinIndex].Joints.Length > 0 ? asset.Skins[skinIndex] : null;
        var skinned = skin != null && mesh.Primitives.Any(p => p.Deform?.IsSkinned == true);
        if (!skinned && mesh.TargetCount == 0)
        {
            return null;
        }

        var weights = new float[mesh.TargetCount];
        var given = (node >= 0 ? asset.Nodes[node].Weights : null) ?? mesh.Weights;
        given.AsSpan(0, Math.Min(given.Length, weights.Length)).CopyTo(weights);
        return new MeshPose(renderer, mesh, skinned ? skin : null, node, weights);
    }

    /// <summary>Sets the morph weights (as many as given, the rest kept).</summary>
    public void SetWeights(ReadOnlySpan<float> weights)
    {
        var n = Math.Min(weights.Length, _weights.Length);
        if (!weights[..n].SequenceEqual(_weights.AsSpan(0, n)))
        {
            weights[..n].CopyTo(_weights);
            _weightsVersion++;
            Stamp++;
        }
    }

    /// <summary>Reads the joints' placements now; true when the pose changed since the last call.</summary>
    public bool Update()
    {
        var before = Stamp;
        if (_morphedVersion != _weightsVersion)
        {
            Morph();
        }

        if (_skin != null)
        {
            _jointObjects ??= FindJoints();
            Matrix4x4.Invert(_renderer.Transform.LocalToWorld, out var toMesh);
            var changed = false;
            for (var j = 0; j < _joints.Length; j++)
            {
                // A joint with no object stays at its bind placement.
                var m = _jointObjects[j] is { Owner.IsDestroyed: false } t ? _skin.InverseBind[j] * t.LocalToWorld * toMesh : Matrix4x4.Identity;
                if (m != _joints[j])
                {
                    _joints[j] = m;
                    changed = true;
                }
            }

            Stamp += changed ? 1 : 0;
        }

        return Stamp != before;
    }

    /// <summary>The primitive's positions and normals with the morph targets added, skin not applied.</summary>
    public (Vector3[] Positions, Vector3[] Normals) Morphed(int primitive)
    {
        if (_morphedVersion != _weightsVersion)
        {
            Morph();
        }

        return _morphed[primitive];
    }

    /// <summary>A box around the bent mesh in its own space: each joint's share of the vertices carried by that joint.</summary>
    public Bounds Bounds
    {
        get
        {
            Update();
            var bounds = Bounds.Empty;
            for (var p = 0; p < Mesh.Primitives.Count; p++)
            {
                if (_skin == null || Mesh.Primitives[p].Deform?.IsSkinned != true)
                {
                    bounds = bounds.Include(BoundsOf(_morphed[p].Positions));
                    continue;
                }

                // A blend of joint placements lies inside the box around the joints' own placements.
                for (var j = 0; j < _jointBoxes[p].Length && j < _joints.Length; j++)
                {
                    bounds = bounds.Include(_jointBoxes[p][j].Transformed(_joints[j]));
                }
            }

            return bounds;
        }
    }

    /// <summary>The mesh as bent now, vertex by vertex, for picks and checks.</summary>
    public ModelMesh Deformed()
    {
        Update();
        if (_deformed != null && _deformedStamp == Stamp)
        {
            return _deformed;
        }

        var primitives = new List<MeshPrimitive>();
        var bounds = Bounds.Empty;
        for (var p = 0; p < Mesh.Primitives.Count; p++)
        {
            var source = Mesh.Primitives[p];
            var (positions, normals) = Bent(p);
            var b = BoundsOf(positions);
            bounds = bounds.Include(b);
            primitives.Add(new MeshPrimitive { Positions = positions, Normals = normals, Indices = source.Indices, Topology = source.Topology, Material = source.Material, Bounds = b });
        }

        _deformed = new ModelMesh(Mesh.Name, primitives, bounds);
        _deformedStamp = Stamp;
        return _deformed;
    }

    /// <summary>One primitive's positions and normals as bent now, skin and morph both (as of the last <see cref="Update"/>).</summary>
    public (Vector3[] Positions, Vector3[] Normals) Bent(int primitive)
    {
        var (positions, normals) = Morphed(primitive);
        return _skin != null && Mesh.Primitives[primitive].Deform is { IsSkinned: true } d ? MeshDeformer.Skin(d, positions, normals, _joints) : (positions, normals);
    }

    private void Morph()
    {
        _morphed = [.. Mesh.Primitives.Select(p => MeshDeformer.Morph(p, _weights))];
        _jointBoxes = new Bounds[Mesh.Primitives.Count][];
        for (var p = 0; p < Mesh.Primitives.Count; p++)
        {
            _jointBoxes[p] = _skin != null && Mesh.Primitives[p].Deform is { IsSkinned: true } d ? JointBoxes(d, _morphed[p].Positions, _joints.Length) : [];
        }

        _morphedVersion = _weightsVersion;
    }

    private static Bounds[] JointBoxes(PrimitiveDeform d, Vector3[] positions, int jointCount)
    {
        var boxes = Enumerable.Repeat(Bounds.Empty, jointCount).ToArray();
        void Include(float joint, float weight, Vector3 p)
        {
            if (weight > 0f && joint >= 0 && joint < jointCount)
            {
                boxes[(int)joint] = boxes[(int)joint].Include(p);
            }
        }

        for (var i = 0; i < positions.Length; i++)
        {
            var (j, w) = (d.Joints![i], d.Weights![i]);
            Include(j.X, w.X, positions[i]);
            Include(j.Y, w.Y, positions[i]);
            Include(j.Z, w.Z, positions[i]);
            Include(j.W, w.W, positions[i]);
        }

        return boxes;
    }

    private Transform?[] FindJoints()
    {
        var asset = _renderer.Asset!;
        var holder = Holder(_renderer);
        var parts = holder == null ? [] : ModelTree.PartsBelow(holder, asset.Nodes.Select(n => n.Path));
        return [.. _skin!.Joints.Select(j => parts.GetValueOrDefault(asset.Nodes[j].Path)?.Transform)];
    }

    /// <summary>The object holding the renderer's model (its <see cref="ModelInstance"/>), or null for a renderer placed alone.</summary>
    private static SceneObject? Holder(MeshRenderer renderer)
    {
        for (var o = renderer.Object.Parent; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<ModelInstance>() is { } i && i.model == renderer.model)
            {
                return o;
            }
        }

        return null;
    }

    private static int NodeOf(MeshRenderer renderer, ModelAsset asset)
    {
        if (Holder(renderer) is not { } holder)
        {
            return -1;
        }

        var parts = ModelTree.PartsBelow(holder, asset.Nodes.Select(n => n.Path));
        for (var i = 0; i < asset.Nodes.Count; i++)
        {
            if (asset.Nodes[i].Mesh == renderer.mesh && parts.GetValueOrDefault(asset.Nodes[i].Path) == renderer.Object)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The node of the model it stands for, or -1.</summary>
    public int Node => _node;

    private static Bounds BoundsOf(Vector3[] positions)
    {
        var b = Bounds.Empty;
        foreach (var p in positions)
        {
            b = b.Include(p);
        }

        return b;
    }
}
