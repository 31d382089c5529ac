using System.Numerics;
using System.Text.RegularExpressions;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>Small models built in code, already in engine space, as the reader would hand them over.</summary>
internal static class TestModels
{
    /// <summary>A node named after the last part of its path, less a "#n" that tells repeated names apart.</summary>
    public static ModelNode Node(string path, int parent = -1, int mesh = -1, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null) =>
        new(Regex.Replace(path[(path.LastIndexOf('/') + 1)..], "#[0-9]+$", ""), parent, position ?? Vector3.Zero, rotation ?? Quaternion.Identity, scale ?? Vector3.One, mesh) { Path = path };

    public static ModelAsset Asset(ModelNode[] nodes, ModelMesh[]? meshes = null, ModelMaterial[]? materials = null, AnimationClip[]? clips = null, string key = "test.glb") =>
        new(key, nodes, meshes ?? [], materials ?? [], [], clips ?? []);

    /// <summary>A primitive from triangles given as corner triples.</summary>
    public static MeshPrimitive Triangles(int material, params Vector3[] corners)
    {
        var indices = new uint[corners.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = (uint)i;
        }

        return Primitive(corners, indices, material);
    }

    public static MeshPrimitive Primitive(Vector3[] positions, uint[] indices, int material = -1)
    {
        var bounds = Bounds.Empty;
        foreach (var p in positions)
        {
            bounds = bounds.Include(p);
        }

        return new MeshPrimitive { Positions = positions, Normals = new Vector3[positions.Length], Indices = indices, Material = material, Bounds = bounds };
    }

    public static ModelMesh Mesh(string name, params MeshPrimitive[] primitives)
    {
        var bounds = Bounds.Empty;
        foreach (var p in primitives)
        {
            bounds = bounds.Include(p.Bounds);
        }

        return new ModelMesh(name, primitives, bounds);
    }

    /// <summary>An axis-aligned box of twelve triangles.</summary>
    public static MeshPrimitive Box(Vector3 min, Vector3 max, int material = -1)
    {
        var p = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }

        uint[] faces = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
        return Primitive(p, faces, material);
    }

    /// <summary>A flat grid of quads in the XY plane at z, each cell split in two triangles.</summary>
    public static MeshPrimitive Grid(int cells, float size, float z)
    {
        var n = cells + 1;
        var positions = new Vector3[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                positions[(y * n) + x] = new Vector3(((x / (float)cells) - 0.5f) * size, ((y / (float)cells) - 0.5f) * size, z);
            }
        }

        var indices = new List<uint>();
        for (var y = 0; y < cells; y++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (uint)((y * n) + x);
                indices.AddRange([a, a + (uint)n, a + (uint)n + 1, a, a + (uint)n + 1, a + 1]);
            }
        }

        return Primitive(positions, [.. indices]);
    }
}
