/*
 * Builds a glTF binary in memory to serve as a heavy, repeatable load for model benchmarks. Glb
 * makes one material with two noise pictures, then adds a node for each wavy sheet from Grid, with
 * its own vertex and index buffers. The content depends only on constants, the sheet number and
 * fixed random seeds.
 */
using System.Buffers.Binary;
using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace Showroom.Bench;

/// <summary>
/// A textured model of about 890,000 triangles in 20 meshes, each under 65,536 vertices with 16-bit
/// indices (what the peer loader reads correctly), with normals, texture coordinates and two
/// 1024 x 1024 pictures. Written with the glTF library; the same bytes on every run.
/// </summary>
internal static class BenchModel
{
    public const int Meshes = 20;
    /// <summary>
    /// Vertices along each edge of a sheet: 150 x 150 = 22,500 vertices and 149 x 149 x 2 = 44,402
    /// triangles, or 888,040 over 20 sheets. Above 256 the vertices would no longer fit 16-bit
    /// indices.
    /// </summary>
    private const int Side = 150;

    public static byte[] Glb()
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("bench");
        var material = root.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        // Different seeds give two distinct pictures, so a loader cannot share one decoded result
        // between the channels.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, Texture(root, 1));
        material.FindChannel("MetallicRoughness")!.Value.SetTexture(0, Texture(root, 2));
        for (var m = 0; m < Meshes; m++)
        {
            var mesh = root.CreateMesh($"panel{m}");
            var p = mesh.CreatePrimitive();
            var (positions, normals, uvs) = Grid(m);
            // Bounds are asked for on positions alone, because glTF requires a minimum and maximum
            // there.
            p.SetVertexAccessor("POSITION", Vertices(root, DimensionType.VEC3, positions, bounds: true));
            p.SetVertexAccessor("NORMAL", Vertices(root, DimensionType.VEC3, normals));
            p.SetVertexAccessor("TEXCOORD_0", Vertices(root, DimensionType.VEC2, uvs));
            p.SetIndexAccessor(Indices(root));
            p.Material = material;
            scene.CreateNode($"panel{m}").Mesh = mesh;
        }

        return [.. root.WriteGLB()];
    }

    /// <summary>A wavy sheet; sheets stacked along Z.</summary>
    private static (Vector3[], Vector3[], Vector2[]) Grid(int m)
    {
        var positions = new Vector3[Side * Side];
        var normals = new Vector3[Side * Side];
        var uvs = new Vector2[Side * Side];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Divides by 149, not 150, so the last row and column land exactly on 1.
                var (u, v) = (x / (Side - 1f), y / (Side - 1f));
                var h = 0.05f * MathF.Sin((u * 9) + m) * MathF.Cos(v * 7);
                positions[(y * Side) + x] = new Vector3(u * 4 - 2, v * 2, (m * 0.2f) + h);
                // The factors follow from the height above: 0.05 x 9 = 0.45 and 0.05 x 7 = 0.35,
                // its slopes along u and v. Changing the wave means changing both lines.
                normals[(y * Side) + x] = Vector3.Normalize(new Vector3(-0.45f * MathF.Cos((u * 9) + m) * MathF.Cos(v * 7), 0.35f * MathF.Sin((u * 9) + m) * MathF.Sin(v * 7), 1));
                uvs[(y * Side) + x] = new Vector2(u, v);
            }
        }

        return (positions, normals, uvs);
    }

    private static Accessor Vertices<T>(ModelRoot root, DimensionType dimensions, T[] items, bool bounds = false)
        where T : unmanaged
    {
        // Takes the items as tightly packed bytes, so T must have exactly the layout that
        // dimensions names, such as Vector3 for VEC3.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.AsSpan()).ToArray();
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, items.Length, new AttributeFormat(dimensions));
        if (bounds)
        {
            accessor.UpdateBounds();
        }

        return accessor;
    }

    private static Accessor Indices(ModelRoot root)
    {
        var quads = (Side - 1) * (Side - 1);
        // Six indices of two bytes for each quad: 22,201 quads take 266,412 bytes.
        var bytes = new byte[quads * 6 * 2];
        var at = 0;
        for (var y = 0; y + 1 < Side; y++)
        {
            for (var x = 0; x + 1 < Side; x++)
            {
                var a = (y * Side) + x;
                // Two triangles with the same winding that share a diagonal. The first quad gives
                // 0, 1, 150 and 150, 1, 151, facing +Z like the normals.
                foreach (var i in new[] { a, a + 1, a + Side, a + Side, a + 1, a + Side + 1 })
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)i);
                    at += 2;
                }
            }
        }

        var accessor = root.CreateAccessor();
        accessor.SetIndexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, quads * 6, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    /// <summary>A seeded noise picture, so PNG compression has real work to undo.</summary>
    private static Texture Texture(ModelRoot root, int seed)
    {
        using var bitmap = new SKBitmap(1024, 1024);
        var random = new Random(seed);
        var pixels = new byte[1024 * 1024 * 4];
        random.NextBytes(pixels);
        // Every fourth byte, from index 3, is alpha. Setting it to 255 makes the noise opaque.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var image = root.CreateImage();
        image.Content = new MemoryImage(png.ToArray());
        return root.UseTexture(image);
    }
}
