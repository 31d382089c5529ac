/*
 * Reads one hand-written .gltf through GltfReader and checks the colours, positions and texture
 * that come out. Json describes the model and Buffer builds the bytes it points into, so offsets,
 * lengths and order must agree between the two. The test writes both to a temporary folder
 * together with a picture, reads them back through FolderAssetFiles and expects an empty log.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Showroom.Platform.Models;
using Showroom.Tests.Content;
using SkiaSharp;

namespace Showroom.Tests.Models;

/// <summary>
/// A .gltf written by hand the way exporters write it, not through the glTF library: its buffer and
/// picture in folders whose names hold a space and non-ASCII letters, referenced percent-encoded;
/// RGB colours in bytes padded to a stride of 4; and a sparse accessor with no buffer view under it
/// (zeros but for the patched vertex).
/// </summary>
public sealed class ExporterStyleGltfTests
{
    /// <summary>
    /// The buffer views cut the 124 bytes into positions at 0, normals at 36, colours at 72, uvs at
    /// 84, the sparse value at 108 and its index at 120, followed by two bytes of padding. Views 4
    /// and 5 are listed in the opposite order to their bytes.
    /// </summary>
    private const string Json = """
        {
          "asset": { "version": "2.0", "generator": "by hand" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0, 1 ] } ],
          "nodes": [ { "name": "Painted", "mesh": 0 }, { "name": "Patched", "mesh": 1, "translation": [ 2, 0, 0 ] } ],
          "meshes": [
            { "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "COLOR_0": 2, "TEXCOORD_0": 3 }, "material": 0 } ] },
            { "primitives": [ { "attributes": { "POSITION": 4, "NORMAL": 1 } } ] }
          ],
          "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } } ],
          "textures": [ { "source": 0 } ],
          "images": [ { "uri": "tex%20maps/%E7%BA%A2%20paint.png" } ],
          "buffers": [ { "byteLength": 124, "uri": "bin%20data/m%C3%BC.bin" } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 72, "byteLength": 12, "byteStride": 4 },
            { "buffer": 0, "byteOffset": 84, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 120, "byteLength": 2 },
            { "buffer": 0, "byteOffset": 108, "byteLength": 12 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5121, "normalized": true, "count": 3, "type": "VEC3" },
            { "bufferView": 3, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 0.5, 2, 0 ],
              "sparse": { "count": 1, "indices": { "bufferView": 4, "componentType": 5123 }, "values": { "bufferView": 5 } } }
          ]
        }
        """;

    [Fact]
    public void Reads_encoded_file_names_padded_rgb_colours_and_a_sparse_accessor_without_a_base()
    {
        using var folder = new TempFolder();
        var model = folder.PathOf("models/car.gltf");
        // Folders and files are created under the decoded names, so the percent-encoded references
        // must be decoded to find them.
        Directory.CreateDirectory(folder.PathOf("models/bin data"));
        Directory.CreateDirectory(folder.PathOf("models/tex maps"));
        File.WriteAllText(model, Json);
        File.WriteAllBytes(folder.PathOf("models/bin data/mü.bin"), Buffer());
        File.WriteAllBytes(folder.PathOf("models/tex maps/红 paint.png"), GltfFixture.Picture(2, 2, SKColors.Red));
        var log = new List<string>();

        var asset = GltfReader.Read(File.ReadAllBytes(model), "car.gltf", new FolderAssetFiles(folder.PathOf("models")), "car.gltf", log.Add);

        Assert.Empty(log);
        var painted = asset.Meshes[0].Primitives[0];
        // Bytes of 255 become 1 and the missing alpha becomes 1. If the stride of 4 were ignored,
        // the second vertex would read 0, 0, 255 and come out blue instead of green.
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1)], painted.Colours!);
        // The file has (1, 0, 0) here: the reader negates x.
        Assert.Equal(new Vector3(-1, 0, 0), painted.Positions[1]);
        var texture = asset.Textures[asset.Materials[painted.Material].BaseColourTexture!.Value.Texture];
        Assert.Equal((2, 2), (texture.Image.Width, texture.Image.Height));
        var patched = asset.Meshes[1].Primitives[0];
        // The accessor's zeros stay for vertices 0 and 1, and the patch puts (0.5, 2, 0) at vertex
        // 2, with x negated. The node's translation of 2 isn't worked into the positions.
        Assert.Equal([Vector3.Zero, Vector3.Zero, new Vector3(-0.5f, 2, 0)], patched.Positions);
    }

    /// <summary>Positions, normals, RGB bytes padded to 4, uvs, the sparse patch's value and its index.</summary>
    private static byte[] Buffer()
    {
        var bytes = new List<byte>();
        void Floats(params float[] values) => bytes.AddRange(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
        Floats(0, 0, 0, 1, 0, 0, 0, 1, 0);
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1);
        // Three colours of three bytes, each followed by a zero that fills the stride.
        bytes.AddRange([255, 0, 0, 0, 0, 255, 0, 0, 0, 0, 255, 0]);
        Floats(0, 0, 1, 0, 0, 1);
        Floats(0.5f, 2, 0);
        // The index 2 as a little-endian 16-bit number, then two bytes of padding up to the
        // declared length of 124.
        bytes.AddRange([2, 0, 0, 0]);
        return [.. bytes];
    }
}
