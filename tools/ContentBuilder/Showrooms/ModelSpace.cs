using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>A model's nodes at rest in its root space (engine axes): each node's placement and the box its meshes draw.</summary>
internal sealed class ModelSpace
{
    private readonly ModelAsset _asset;
    private readonly Matrix4x4[] _world;

    public ModelSpace(ModelAsset asset)
    {
        _asset = asset;
        _world = new Matrix4x4[asset.Nodes.Count];
        var done = new bool[asset.Nodes.Count];
        for (var i = 0; i < asset.Nodes.Count; i++)
        {
            World(i, done);
        }

        foreach (var i in Enumerable.Range(0, asset.Nodes.Count))
        {
            Drawn = Drawn.Include(Own(i));
        }
    }

    /// <summary>The box every mesh draws at rest.</summary>
    public Bounds Drawn { get; } = Bounds.Empty;

    public Matrix4x4 NodeToRoot(int node) => _world[node];

    /// <summary>The box the node's own mesh and every mesh below it draw.</summary>
    public Bounds Subtree(int node)
    {
        var box = Own(node);
        for (var i = 0; i < _asset.Nodes.Count; i++)
        {
            if (i != node && IsBelow(i, node))
            {
                box = box.Include(Own(i));
            }
        }

        return box;
    }

    /// <summary>A file position (the file's own axes: right-handed, X mirrored here) in root space.</summary>
    public static Vector3 FromFile(Vector3 p) => new(-p.X, p.Y, p.Z);

    private Bounds Own(int node)
    {
        var mesh = _asset.Nodes[node].Mesh;
        return mesh >= 0 && mesh < _asset.Meshes.Count ? _asset.Meshes[mesh].Bounds.Transformed(_world[node]) : Bounds.Empty;
    }

    private bool IsBelow(int node, int ancestor)
    {
        for (var p = _asset.Nodes[node].Parent; p >= 0; p = _asset.Nodes[p].Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private Matrix4x4 World(int i, bool[] done)
    {
        if (done[i])
        {
            return _world[i];
        }

        var n = _asset.Nodes[i];
        var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
        _world[i] = n.Parent >= 0 ? local * World(n.Parent, done) : local;
        done[i] = true;
        return _world[i];
    }
}
