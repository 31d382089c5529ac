using System.Numerics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;

namespace Showroom.Tests.Window;

/// <summary>Small models built in code, in engine space, for drawing tests.</summary>
public static class ModelFixtures
{
    /// <summary>A square on y = 0 facing up, <paramref name="repeats"/> texture tiles across, split into cells x cells quads.</summary>
    public static MeshPrimitive Plane(float size, int cells = 1, float repeats = 1f, int material = -1)
    {
        var n = cells + 1;
        var positions = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)cells;
                var v = z / (float)cells;
                positions[(z * n) + x] = new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size);
                uvs[(z * n) + x] = new Vector2(u * repeats, v * repeats);
            }
        }

        var indices = new uint[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (uint)((z * n) + x);
                var b = a + (uint)n;

                // Counter-clockwise seen from above (the normal of (b - a) x (c - a) is +Y).
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = a + 1;
                indices[k++] = a + 1;
                indices[k++] = b;
                indices[k++] = b + 1;
            }
        }

        return Primitive(positions, [.. positions.Select(_ => Vector3.UnitY)], uvs, indices, material);
    }

    public static MeshPrimitive Sphere(float radius, int rings = 32, int segments = 48, int material = -1)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                normals.Add(n);
                positions.Add(n * radius);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var indices = new List<uint>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (uint)((r * (segments + 1)) + s);
                var b = a + (uint)segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return Primitive([.. positions], [.. normals], [.. uvs], [.. indices], material);
    }

    /// <summary>An axis-aligned box of that size around the origin, faces outward.</summary>
    public static MeshPrimitive Box(Vector3 size, int material = -1)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<uint>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = (uint)positions.Count;
            foreach (var (du, dv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + (u * du) + (v * dv)) * size * 0.5f);
                normals.Add(n);
            }

            // (u x v) is n here, so u then v runs counter-clockwise about the normal.
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return Primitive([.. positions], [.. normals], null, [.. indices], material);
    }

    /// <summary>A checker of two sRGB colours, <paramref name="size"/> pixels square with 8 x 8 cells.</summary>
    public static ModelTexture Checker(int size, (byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var texture = new Texture(size, size);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x * 8 / size) + (y * 8 / size)) % 2 == 0 ? a : b;
                var i = ((y * size) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        texture.SetPixels(pixels);
        return new ModelTexture(texture, TextureWrap.Repeat, TextureWrap.Repeat, TextureFilter.Linear, TextureFilter.Linear, true, srgb: true);
    }

    /// <summary>A model with one mesh per primitive, in order, each drawn by a root node of its own.</summary>
    public static ModelAsset Model(string key, IReadOnlyList<MeshPrimitive> primitives, IReadOnlyList<ModelMaterial> materials, IReadOnlyList<ModelTexture>? textures = null)
    {
        var meshes = primitives.Select((p, i) => new ModelMesh("mesh" + i, [p], p.Bounds)).ToList();
        var nodes = meshes.Select((m, i) => new ModelNode(m.Name, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, i) { Path = m.Name }).ToList();
        return new ModelAsset(key, nodes, meshes, materials, textures ?? [], []) { Bounds = meshes.Aggregate(Bounds.Empty, (b, m) => b.Include(m.Bounds)) };
    }

    /// <summary>Hands a mesh renderer its loaded model, as the model library does when a load finishes.</summary>
    public static void Give(MeshRenderer renderer, ModelAsset asset) =>
        typeof(MeshRenderer).GetProperty(nameof(MeshRenderer.Asset))!.SetValue(renderer, asset);

    private static MeshPrimitive Primitive(Vector3[] positions, Vector3[] normals, Vector2[]? uvs, uint[] indices, int material) => new()
    {
        Positions = positions,
        Normals = normals,
        Uv0 = uvs,
        Indices = indices,
        Material = material,
        Bounds = positions.Aggregate(Bounds.Empty, (b, p) => b.Include(p)),
    };
}
