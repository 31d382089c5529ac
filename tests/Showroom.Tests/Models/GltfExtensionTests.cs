/*
 * Checks that extension data in a glTF file survives GltfReader.Read and comes out in the
 * ModelAsset: as separate nodes, as transforms on texture references, and as flags on materials
 * and textures. The sample-based tests go through ReadSample and inspect the asset; one carries it
 * on into a world through ModelTree. Two need no sample: one applies a UvTransform directly, the
 * other builds its JSON in memory and measures what the read allocates.
 */
using System.Numerics;
using Showroom.Platform.Models;
using Showroom.Tests.Support;
using Showroom.Tests.Window;

namespace Showroom.Tests.Models;

/// <summary>Extensions read rather than ignored: instancing, texture transforms, unlit materials.</summary>
public sealed class GltfExtensionTests
{
    /// <summary>
    /// The sample's own folder is handed over along with the bytes. Messages from the reader land
    /// in lines when a list is given and are dropped when it is null.
    /// </summary>
    private static ModelAsset ReadSample(string relative, List<string>? lines = null) =>
        GltfReader.Read(File.ReadAllBytes(SampleModelWindowTests.Sample(relative)), relative, new FolderAssetFiles(Path.GetDirectoryName(SampleModelWindowTests.Sample(relative))!), relative, l => lines?.Add(l));

    [Fact]
    public void Every_instance_of_an_instanced_node_is_a_part_of_its_own_placed_by_the_instance()
    {
        var lines = new List<string>();
        var asset = ReadSample("SimpleInstancing/SimpleInstancing.glb", lines);

        // Nodes without a mesh have a negative index and are left out. The checks below rely on
        // the order of the rest: first instance first, last instance last.
        var drawing = asset.Nodes.Where(n => n.Mesh >= 0).ToList();
        Assert.Equal(125, drawing.Count);
        Assert.Empty(lines);
        // The first instance is the unit cube where it is; the last one stands 10 along every axis (X mirrored), twice the size.
        Assert.Equal(Vector3.One, drawing[0].Scale);
        Assert.True(Vector3.Distance(new Vector3(-10, 10, 10), drawing[^1].Position) < 1e-3f, $"last instance at {drawing[^1].Position}");
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), drawing[^1].Scale) < 1e-3f);
        // Unit cubes 10 apart span 11, so passing 11 takes the doubled size of the last cube as
        // well as its position.
        Assert.True(asset.Bounds.Size.X > 11 && asset.Bounds.Size.Y > 11, $"bounds {asset.Bounds} hold every instance");
    }

    [Fact]
    public void Instances_are_picked_each_where_it_stands()
    {
        using var t = new TestWorld();
        var asset = ReadSample("SimpleInstancing/SimpleInstancing.glb");
        var holder = ModelTree.Instantiate(t.World, asset, "SimpleInstancing.glb", null);
        var renderers = holder.GetBehavioursInChildren<MeshRenderer>();
        Assert.Equal(125, renderers.Count);
        // Exact positions are compared, so instances left at one shared place would lower the
        // count.
        Assert.Equal(125, renderers.Select(r => r.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void Texture_transforms_and_their_coordinate_set_are_read_on_every_slot()
    {
        var asset = ReadSample("TextureTransformMultiTest/TextureTransformMultiTest.glb");

        // An empty slot and a slot without a transform both fail the filter, so the unwrapping
        // after it has a value each time.
        var transformed = asset.Materials.SelectMany(m => new[] { m.BaseColourTexture, m.MetallicRoughnessTexture, m.NormalTexture, m.OcclusionTexture, m.EmissiveTexture })
            .Where(r => r?.Transform != null).Select(r => r!.Value).ToList();
        Assert.True(transformed.Count >= 10, $"{transformed.Count} transformed texture references");
        Assert.Contains(transformed, r => r.TexCoord == 1);
        // The total above doesn't say which slots it came from, so these two are checked by name.
        Assert.Contains(asset.Materials, m => m.NormalTexture?.Transform != null);
        Assert.Contains(asset.Materials, m => m.OcclusionTexture?.Transform != null);
    }

    [Fact]
    public void A_transform_scales_then_turns_then_moves()
    {
        // The uneven scale makes the order show: turning first would give (0, -1), which the scale
        // (2, 1) leaves as it is, ending at (0.5, -1).
        var t = new UvTransform(new Vector2(0.5f, 0f), MathF.PI / 2, new Vector2(2, 1));
        // (1, 0) scaled to (2, 0), turned to (0, -2) as the format turns pictures, moved by (0.5, 0).
        var moved = t.Apply(new Vector2(1, 0));
        Assert.True(Vector2.Distance(new Vector2(0.5f, -2f), moved) < 1e-5f, $"got {moved}");
    }

    [Fact]
    public void An_unlit_material_is_read_as_unlit_and_colour_textures_as_srgb()
    {
        Assert.All(ReadSample("UnlitTest/UnlitTest.glb").Materials, m => Assert.True(m.Unlit));
        var encoding = ReadSample("TextureEncodingTest/TextureEncodingTest.glb");
        foreach (var m in encoding.Materials)
        {
            // The slot holds an index into the asset's textures, and the colour space sits on that
            // entry.
            if (m.BaseColourTexture is { } b)
            {
                Assert.True(encoding.Textures[b.Texture].Srgb, $"{m.Name}: base colour read as sRGB");
            }

            if (m.MetallicRoughnessTexture is { } mr)
            {
                Assert.False(encoding.Textures[mr.Texture].Srgb, $"{m.Name}: metal-roughness read as data");
            }
        }
    }

    [Fact]
    public void A_big_data_uri_buffer_is_decoded_without_copies_of_the_file()
    {
        // 30 MiB of buffer as base64 text in the JSON, a triangle using its first 36 bytes.
        var buffer = new byte[30 << 20];
        // BlockCopy counts bytes, not elements: 9 floats of 4 bytes are the 36 that the buffer
        // view covers. The rest stays zero.
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, 0, buffer, 0, 36);
        var json = "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}],"
            + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}],"
            + $"\"buffers\":[{{\"byteLength\":{buffer.Length},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(buffer)}\"}}]}}";
        var file = System.Text.Encoding.UTF8.GetBytes(json);
        // Lets the large UTF-16 string be collected before the read. It doesn't change the
        // measurement, which adds up allocations and isn't lowered by a collection.
        json = null;

        // The counter belongs to this thread, so tests running beside this one don't add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var asset = GltfReader.Read(file, "big.gltf", null, "big.gltf", _ => { });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The corner (1, 0, 0) comes back with X mirrored, which shows that the buffer was decoded
        // and not skipped.
        Assert.Contains(new Vector3(-1, 0, 0), asset.Meshes[0].Primitives[0].Positions);
        // The decoded buffer and the library's copy of it; through a text copy of the URI it was over nine times the file.
        Assert.True(allocated < file.Length * 3L, $"reading a {file.Length >> 20} MiB file allocated {allocated >> 20} MiB");
    }
}
