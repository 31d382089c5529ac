/*
 * Builds small glTF models in memory, writes them out as .glb or .gltf, and takes .glb containers
 * apart to change them. An instance gathers everything in one Root: accessors go into primitives,
 * primitives into meshes, and the caller hangs meshes on nodes of Scene before asking for bytes or
 * files. The writers skip validation, so a model that breaks the format's rules can still be
 * written. The static methods work on bytes alone: EditGlb splits a container, passes its JSON to
 * the caller's edit and packs both parts again, while the picture methods supply image bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using SkiaSharp;

namespace Showroom.Tests.Models;

/// <summary>
/// Small glTF models written with the glTF library in code, and the edits that break them: the JSON
/// of a written file changed by hand, then packed again as .glb or .gltf.
/// </summary>
internal sealed class GltfFixture
{
    public ModelRoot Root { get; } = ModelRoot.CreateModel();

    /// <summary>
    /// Looked up by name on each call and created on the first, so repeated use adds nodes to one
    /// scene.
    /// </summary>
    public Scene Scene => Root.UseScene("scene");

    /// <summary>A right triangle in the XY plane facing +Z (counter-clockwise seen from +Z), right angle at the origin.</summary>
    public static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    /// <summary>
    /// T may be a whole vector or a single component, because the count comes from the byte size
    /// and not from items.Length: six ushorts read as VEC2 are 12 bytes at 4 bytes a vertex, so 3
    /// vertices. The items have to fill whole vertices, since the division drops a remainder.
    /// </summary>
    public Accessor Vertices<T>(DimensionType dimensions, T[] items, EncodingType encoding = EncodingType.FLOAT, bool normalized = false)
        where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.AsSpan()).ToArray();
        var view = Root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var format = new AttributeFormat(dimensions, encoding, normalized);
        var accessor = Root.CreateAccessor();
        accessor.SetVertexData(view, 0, bytes.Length / format.ByteSize, format);
        return accessor;
    }

    /// <summary>
    /// Stored as 32-bit little-endian numbers, as glTF wants, whatever the machine's own byte
    /// order. The values are not compared with any vertex count here.
    /// </summary>
    public Accessor Indices(params int[] indices)
    {
        var bytes = new byte[indices.Length * 4];
        for (var i = 0; i < indices.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)indices[i]);
        }

        var view = Root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = Root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>A mesh of one primitive with float positions and, when given, indices.</summary>
    public MeshPrimitive Primitive(Mesh mesh, Vector3[] positions, int[]? indices = null, PrimitiveType mode = PrimitiveType.TRIANGLES)
    {
        var p = mesh.CreatePrimitive();
        var pos = Vertices(DimensionType.VEC3, positions);
        // Bounds end up as JSON numbers, which cannot hold NaN or infinity, so they are computed
        // for finite positions only. One such coordinate is enough to make the sum non-finite.
        if (positions.All(v => float.IsFinite(v.X + v.Y + v.Z)))
        {
            pos.UpdateBounds();
        }
        p.SetVertexAccessor("POSITION", pos);
        if (indices != null)
        {
            p.SetIndexAccessor(Indices(indices));
        }

        p.DrawPrimitiveType = mode;
        return p;
    }

    public Mesh Mesh(string name, Vector3[] positions, int[]? indices = null, PrimitiveType mode = PrimitiveType.TRIANGLES)
    {
        var mesh = Root.CreateMesh(name);
        Primitive(mesh, positions, indices, mode);
        return mesh;
    }

    /// <summary>
    /// The image is new on each call and keeps the encoded bytes as given; the sampler is reused
    /// when the model already has an equal one.
    /// </summary>
    public Texture Texture(byte[] encoded, TextureWrapMode wrapS = TextureWrapMode.REPEAT, TextureWrapMode wrapT = TextureWrapMode.REPEAT, TextureMipMapFilter min = TextureMipMapFilter.DEFAULT, TextureInterpolationFilter mag = TextureInterpolationFilter.DEFAULT)
    {
        var image = Root.CreateImage();
        image.Content = new MemoryImage(encoded);
        return Root.UseTexture(image, Root.UseTextureSampler(wrapS, wrapT, min, mag));
    }

    public byte[] Glb() => [.. Root.WriteGLB(new WriteSettings { Validation = ValidationMode.Skip })];

    /// <summary>Writes name.gltf with its buffers (and images) as files beside it; returns the .gltf path.</summary>
    public string SaveGltf(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".gltf");
        // Each accessor above brings its own buffer; MergeBuffers joins them for writing, and
        // SatelliteFile keeps the images outside as files of their own.
        Root.SaveGLTF(path, new WriteSettings { Validation = ValidationMode.Skip, ImageWriting = ResourceWriteMode.SatelliteFile, MergeBuffers = true });
        return path;
    }

    /// <summary>The model as one .gltf text whose buffers and images are data URIs.</summary>
    public byte[] EmbeddedGltf()
    {
        // Goes through real files: SaveGltf writes the satellites to a folder made for this call,
        // and each uri is then replaced by the bytes it names. The folder is deleted even when a
        // step throws.
        var folder = Directory.CreateTempSubdirectory("gltf-fixture-").FullName;
        try
        {
            var path = SaveGltf(folder, "m");
            var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            foreach (var kind in new[] { "buffers", "images" })
            {
                // A model without images has no such key, and the empty list then skips that kind.
                foreach (var item in json[kind]?.AsArray() ?? [])
                {
                    if (item!["uri"]?.GetValue<string>() is { } uri)
                    {
                        var mime = kind == "buffers" ? "application/octet-stream" : "image/png";
                        // The uri is percent-encoded and the name on disk is not, so "a%20b.bin"
                        // has to become "a b.bin" before the file is opened.
                        item["uri"] = $"data:{mime};base64," + Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, Uri.UnescapeDataString(uri))));
                    }
                }
            }

            return Encoding.UTF8.GetBytes(json.ToJsonString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A .glb with its JSON changed by <paramref name="edit"/>; the binary chunk stays as it was.</summary>
    public static byte[] EditGlb(byte[] glb, Action<JsonObject> edit)
    {
        var (json, bin) = SplitGlb(glb);
        var node = JsonNode.Parse(json)!.AsObject();
        edit(node);
        // PackGlb works out the lengths afresh, so an edit may make the JSON longer or shorter.
        return PackGlb(Encoding.UTF8.GetBytes(node.ToJsonString()), bin);
    }

    /// <summary>
    /// A 12-byte header comes first, then the JSON chunk: its length at 12, its type at 16, its
    /// data at 20. With 100 bytes of JSON the binary chunk starts at 120 and its data at 128. Both
    /// parts come back with their padding, and Bin is null when no room is left for a second chunk
    /// header.
    /// </summary>
    public static (byte[] Json, byte[]? Bin) SplitGlb(byte[] glb)
    {
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = glb.AsSpan(20, jsonLength).ToArray();
        var binAt = 20 + jsonLength;
        byte[]? bin = null;
        if (binAt + 8 <= glb.Length)
        {
            var binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
            bin = glb.AsSpan(binAt + 8, binLength).ToArray();
        }

        return (json, bin);
    }

    /// <summary>
    /// Both chunks are padded first, because the lengths written are the padded ones. JSON of 5
    /// bytes and a binary part of 3 become 8 and 4, for a total of 12 + 8 + 8 + 8 + 4 = 40. A null
    /// bin leaves the second chunk out altogether.
    /// </summary>
    public static byte[] PackGlb(byte[] json, byte[]? bin)
    {
        // Rounds up to a multiple of 4: 5 becomes 8, and 8 stays 8. The fill comes before the
        // copy, so only the tail keeps the padding byte, a space where JSON allows whitespace and
        // a zero in binary data.
        static byte[] Pad(byte[] b, byte with)
        {
            var padded = new byte[(b.Length + 3) & ~3];
            Array.Fill(padded, with);
            b.CopyTo(padded, 0);
            return padded;
        }

        var j = Pad(json, (byte)' ');
        var b = bin == null ? null : Pad(bin, 0);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + j.Length + (b == null ? 0 : 8 + b.Length)));
        w.Write((uint)j.Length);
        w.Write(0x4E4F534Au);
        w.Write(j);
        if (b != null)
        {
            w.Write((uint)b.Length);
            w.Write(0x004E4942u);
            w.Write(b);
        }

        w.Flush();
        return s.ToArray();
    }

    /// <summary>A solid-colour picture encoded as PNG or JPEG.</summary>
    public static byte[] Picture(int width, int height, SKColor colour, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        // The quality of 90 matters to JPEG, whose pixels come back only near the colour; PNG is
        // lossless and returns it exactly.
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A PNG header claiming a size, with no pixels behind it: enough for a size check, useless to decode.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // A PNG has its width at byte 16 and its height at byte 20, both big-endian, after the
        // 8-byte signature and the length and type of the first chunk. Everything else still
        // belongs to the 1 by 1 picture.
        var png = Picture(1, 1, SKColors.White);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
