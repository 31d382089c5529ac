/*
 * Builds a small good car, spoils one thing in it and checks what GltfReader says and what it
 * still returns. Two tables lead: a Refused row must end in a ModelFormatException, a Degraded row
 * in a model and a single log line. A row's name is the link between its expected text and the
 * switch that makes its file, so the two change together. The other tests cover input that must
 * read normally, unusable pictures, the triangle limit and seeded random damage.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Showroom.Platform.Models;
using Showroom.Tests.Content;
using SkiaSharp;

namespace Showroom.Tests.Models;

/// <summary>
/// Broken or hostile files: each gives one line naming the file and the fault. A broken structure
/// refuses the file; a bad part (primitive, texture, clip) is dropped and the rest still reads.
/// </summary>
public sealed class GltfBadInputTests
{
    /// <summary>
    /// Given to the reader apart from the path, and the name its log lines must carry, as in "Model
    /// bundle.zip!/models/car.glb: ...".
    /// </summary>
    private const string Key = "bundle.zip!/models/car.glb";

    /// <summary>A good mesh and a bad one (accessors 0-1 and 2-3), a textured material, two clips on node 0.</summary>
    private static GltfFixture Car(Vector3[]? badPositions = null, int[]? badIndices = null, byte[]? picture = null)
    {
        // The order of creation fixes the numbers that the edits and expected texts use: mesh 0
        // and node 0 are the body, mesh 1 and node 1 the wheel. The clips' accessors come after
        // the meshes', with the times of "open" at accessor 6. Anything new added before them
        // shifts these numbers.
        var f = new GltfFixture();
        var good = f.Mesh("body", GltfFixture.Triangle, [0, 1, 2]);
        var bad = f.Mesh("wheel", badPositions ?? GltfFixture.Triangle, badIndices ?? [0, 1, 2]);
        var material = f.Root.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.SetTexture(0, f.Texture(picture ?? GltfFixture.Picture(2, 2, SKColors.Red)));
        good.Primitives[0].Material = material;
        var body = f.Scene.CreateNode("body");
        body.Mesh = good;
        // The wheel hangs under the body, so node 0 already has child 1; the node cycle row only
        // has to add the way back.
        body.CreateNode("wheel").Mesh = bad;
        f.Root.CreateAnimation("spin").CreateRotationChannel(body, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.Identity });
        f.Root.CreateAnimation("open").CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.One });
        return f;
    }

    /// <summary>
    /// Each call builds a new car, so one row's edit can't reach another. Editing the written JSON
    /// allows faults that the building library need not be able to express.
    /// </summary>
    private static byte[] Edit(Action<JsonObject> edit) => GltfFixture.EditGlb(Car().Glb(), edit);

    /// <summary>
    /// The expected text is searched for within the message, so a row may give only its telling
    /// part. The long type must be cut after 39 of its 1000 characters, and the line break must
    /// appear as a backslash and an n.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "truncated", "truncated .glb" },
        { "header only", "truncated .glb" },
        { "not glTF", "not glTF: the JSON has no asset version" },
        { "not JSON", "not glTF: the JSON can't be read" },
        { "glTF 1", "glTF version 1.0; only 2.x is read" },
        { "node cycle", "node cycle" },
        { "node its own child", "node cycle" },
        { "child out of range", "node 1 has a child 9 that doesn't exist" },
        { "a reference of text with a line break", "image 0 refers to bufferView \"line\\nbreak\", which doesn't exist" },
        { "a type of a thousand characters", $"accessor 0 has an unknown type (5126, \"{new string('x', 39)}…)" },
        { "khr meshopt", "requires the extension KHR_meshopt_compression, which this program doesn't support" },
        { "basis", "requires the extension KHR_texture_basisu, which this program doesn't support" },
        { "missing buffer", "not readable glTF: its buffer 'car.bin' is missing" },
        { "buffer outside the bundle", "not readable glTF: the reference '../../../etc/passwd' leaves its folder or bundle" },
        { "text for a translation", "not readable glTF: a member holds a value of a JSON type glTF doesn't allow there" },
        { "number for attributes", "not readable glTF: a member holds a value of a JSON type glTF doesn't allow there" },
        { "text for normalized", "not readable glTF: a member holds a value of a JSON type glTF doesn't allow there" },
        { "a buffer of 2^40 bytes", "buffer 0 has a byteLength of 1099511627776, past the 2147483647 bytes a buffer may hold" },
        { "a picture extension naming no image", "texture 0's \"EXT_texture_webp\" refers to image 9, which doesn't exist (1)" },
        { "quantised positions undeclared", "its data uses the extension KHR_mesh_quantization (quantised vertex attributes) without naming it in extensionsUsed" },
    };

    /// <summary>
    /// Starts from the text form, where a buffer has a uri to replace. The test passes no file
    /// source, so even the well-formed name car.bin can't be found.
    /// </summary>
    private static byte[] GltfWithBuffer(string uri)
    {
        var json = JsonNode.Parse(Car().EmbeddedGltf())!;
        json["buffers"]![0]!["uri"] = uri;
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Sixteen bytes are the 12-byte .glb header and the first chunk's length, without its type.
    /// The cycle rows give 0 to 1 to 0, and 1 to 1. The L in 1L &lt;&lt; 40 matters: as an int the
    /// shift would wrap to 8 and give 256. The last arm serves "basis" and catches any unlisted
    /// name; it requires four extensions, of which the message must name the texture one.
    /// </summary>
    private static byte[] RefusedFile(string name) => name switch
    {
        "truncated" => Car().Glb()[..^40],
        "header only" => Car().Glb()[..16],
        "not glTF" => """{ "hello": "world", "nodes": [] }"""u8.ToArray(),
        "not JSON" => "<html>not found</html>"u8.ToArray(),
        "glTF 1" => Edit(j => j["asset"]!["version"] = "1.0"),
        "node cycle" => Edit(j => j["nodes"]![1]!["children"] = new JsonArray(0)),
        "node its own child" => Edit(j => j["nodes"]![1]!["children"] = new JsonArray(1)),
        "child out of range" => Edit(j => j["nodes"]![1]!["children"] = new JsonArray(9)),
        "a reference of text with a line break" => Edit(j => j["images"]![0]!["bufferView"] = "line\nbreak"),
        "a type of a thousand characters" => Edit(j => j["accessors"]![0]!["type"] = new string('x', 1000)),
        "text for a translation" => Edit(j => j["nodes"]![0]!["translation"] = "x"),
        "number for attributes" => Edit(j => j["meshes"]![0]!["primitives"]![0]!["attributes"] = 5),
        "text for normalized" => Edit(j => j["accessors"]![0]!["normalized"] = "x"),
        "missing buffer" => GltfWithBuffer("car.bin"),
        "buffer outside the bundle" => GltfWithBuffer("../../../etc/passwd"),
        "khr meshopt" => Edit(j => j["extensionsRequired"] = new JsonArray("KHR_meshopt_compression")),
        "a buffer of 2^40 bytes" => Edit(j => j["buffers"]![0]!["byteLength"] = 1L << 40),
        "a picture extension naming no image" => Edit(j => j["textures"]![0]!["extensions"] = new JsonObject { ["EXT_texture_webp"] = new JsonObject { ["source"] = 9 } }),
        "quantised positions undeclared" => Edit(j =>
        {
            // 5122 is glTF's code for signed 16-bit integers. The wheel's positions become
            // quantised while extensionsUsed stays silent about it, and that silence is the fault
            // under test.
            j["accessors"]![2]!["componentType"] = 5122;
            j["accessors"]![2]!["normalized"] = true;
        }),
        _ => Edit(j => j["extensionsRequired"] = new JsonArray("KHR_texture_basisu", "EXT_meshopt_compression", "KHR_draco_mesh_compression", "KHR_mesh_quantization")),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_broken_structure_or_a_required_extension_refuses_the_file(string name, string expected)
    {
        // Every row goes in under a .glb path, also those that are plain JSON or HTML, so the
        // expected messages depend on the reader judging by content.
        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(RefusedFile(name), "models/car.glb", null, Key, _ => { }));
        Assert.Contains(expected, e.Message);
        // A message becomes one log line, so text taken from the file must not break it.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// These texts are compared whole, after the "Model ...: " prefix, so a change in the reader's
    /// wording, numbers or punctuation shows here. The numbers follow from the car: three positions
    /// of 12 bytes make the 36-byte view, and 300 of them would need 3600.
    /// </summary>
    public static TheoryData<string, string> Degraded => new()
    {
        { "accessor past its view", "primitive 0 of mesh 'wheel' is dropped: its POSITION: accessor 2 (300 items) runs past its buffer view (36 bytes)" },
        { "view past its buffer", "primitive 0 of mesh 'wheel' is dropped: its POSITION: buffer view 2 runs past its buffer" },
        { "index past vertices", "primitive 0 of mesh 'wheel' is dropped: index 2 is 7, past its 3 vertices" },
        { "NaN position", "primitive 0 of mesh 'wheel' is dropped: position 1 is not a finite number (<NaN, 0, 0>)" },
        { "animation on a missing node", "animation 'open' is dropped: channel 0 targets node 42, which doesn't exist (2 nodes)" },
        { "too few animation values", "animation 'open' is dropped: channel 0 has 1 values for 2 key times" },
        { "animation of a billion keys", "animation 'open' is dropped: channel 0's times: accessor 6 has 1000000000 items and no buffer view (at most 4000000)" },
        { "mesh out of range", "node 1 ('wheel') uses mesh 5, which doesn't exist; it draws nothing" },
        { "normalized float positions", "primitive 0 of mesh 'wheel' is dropped: its POSITION: accessor 2 holds floats marked normalized, which only integers can be" },
        { "sparse values off their items' alignment", "primitive 0 of mesh 'wheel' is dropped: its POSITION: accessor 2 has sparse values at byte 1 of their view, not on a multiple of 4" },
        { "more sparse items than the accessor has", "primitive 0 of mesh 'wheel' is dropped: its POSITION: accessor 2 has 5 sparse items, more than its 3" },
        { "sparse values at a negative offset", "primitive 0 of mesh 'wheel' is dropped: its POSITION: accessor 2 has sparse values at byte -1 of their view, not on a multiple of 4" },
        { "translation past a float", "node 'wheel' has a translation, rotation or scale past what a float holds; it is placed at its parent's origin" },
        { "optional extension", "ignores the optional extensions KHR_materials_iridescence, VENDOR_thing" },
        { "skin", "skin 'skin 0' has no joints; its meshes are drawn unbent" },
        { "morph target", "primitive 0 of mesh 'wheel': morph target 0: its POSITION has 2 items for 3 positions; the target leaves its POSITION as it is" },
    };

    /// <summary>
    /// The faults stay with the wheel, the clip "open" or an added member, because the test
    /// afterwards looks for the body's primitive, the clip "spin" and the paint's texture. 1e300 is
    /// valid JSON but far past the largest float, about 3.4e38. The last arm serves "optional
    /// extension" and any name not listed.
    /// </summary>
    private static byte[] DegradedFile(string name) => name switch
    {
        "accessor past its view" => Edit(j => j["accessors"]![2]!["count"] = 300),
        "view past its buffer" => Edit(j => j["bufferViews"]![2]!["byteLength"] = 100_000),
        "index past vertices" => Car(badIndices: [0, 1, 7]).Glb(),
        "NaN position" => WithNaN(Car(badPositions: [Vector3.Zero, new Vector3(Marker, 0, 0), Vector3.UnitY]).Glb()),
        "animation on a missing node" => Edit(j => j["animations"]![1]!["channels"]![0]!["target"]!["node"] = 42),
        "too few animation values" => Edit(j => j["accessors"]![(int)j["animations"]![1]!["samplers"]![0]!["output"]!]!["count"] = 1),
        "animation of a billion keys" => Edit(j =>
        {
            // Follows the clip's sampler to its accessor of key times instead of writing the
            // number 6 here; the expected text does hold that number.
            var input = j["accessors"]![(int)j["animations"]![1]!["samplers"]![0]!["input"]!]!.AsObject();
            // An accessor without a view is legal and means zeros, so no byte length bounds its
            // count. The reader has to stop at its own limit before making room for a billion
            // items.
            input.Remove("bufferView");
            input["count"] = 1_000_000_000;
        }),
        "mesh out of range" => Edit(j => j["nodes"]![1]!["mesh"] = 5),
        "normalized float positions" => Edit(j => j["accessors"]![2]!["normalized"] = true),
        "sparse values off their items' alignment" => Edit(j => j["accessors"]![2]!["sparse"] = Sparse(valuesAt: 1)),
        "sparse values at a negative offset" => Edit(j => j["accessors"]![2]!["sparse"] = Sparse(valuesAt: -1)),
        "more sparse items than the accessor has" => Edit(j => j["accessors"]![2]!["sparse"] = Sparse(valuesAt: 0, count: 5)),
        "translation past a float" => Edit(j => j["nodes"]![1]!["translation"] = new JsonArray(1e300, 0, 0)),
        "skin" => Edit(j =>
        {
            // An empty joints list leaves nothing to bend by. The skin is put on the body, whose
            // mesh must still be drawn.
            j["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray() });
            j["nodes"]![0]!["skin"] = 0;
        }),
        // The first two of the wheel's positions as a target of its three.
        "morph target" => Edit(j =>
        {
            var accessors = j["accessors"]!.AsArray();
            // The copy shares the wheel's buffer view, so the binary data stays as it is; only the
            // count, 2 against 3 positions, is wrong.
            var part = accessors[2]!.DeepClone().AsObject();
            part["count"] = 2;
            // The bounds were written for three positions and might not fit the first two, which
            // would bring a second fault into the row.
            part.Remove("min");
            part.Remove("max");
            accessors.Add(part);
            // The new accessor was added last, so its index is the count less one.
            j["meshes"]![1]!["primitives"]![0]!["targets"] = new JsonArray(new JsonObject { ["POSITION"] = accessors.Count - 1 });
        }),
        _ => Edit(j => j["extensionsUsed"] = new JsonArray("KHR_materials_iridescence", "VENDOR_thing")),
    };

    /// <summary>A sparse patch of one item: its index the first of the wheel's indices (0), its value the wheel's first position.</summary>
    private static JsonObject Sparse(int valuesAt, int count = 1) => new()
    {
        ["count"] = count,
        ["indices"] = new JsonObject { ["bufferView"] = 3, ["componentType"] = 5125 },
        ["values"] = new JsonObject { ["bufferView"] = 2, ["byteOffset"] = valuesAt },
    };

    /// <summary>
    /// The good counterpart of the sparse rows above: the same kind of patch, now within bounds and
    /// aligned, must change the data without a line being logged. It also needs the reader to keep
    /// a triangle with two corners at the same place.
    /// </summary>
    [Fact]
    public void A_sparse_patch_over_indices_is_applied()
    {
        // The wheel's indices 0, 1, 2 in view 3: item 0 takes the value at byte 8 of that view (2).
        var file = Edit(j => j["accessors"]![3]!["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = 3, ["componentType"] = 5125 },
            ["values"] = new JsonObject { ["bufferView"] = 3, ["byteOffset"] = 8 },
        });
        var lines = new List<string>();
        var asset = GltfReader.Read(file, "models/car.glb", null, Key, lines.Add);

        Assert.Empty(lines);
        // Vertices 2, 1, 2 (in whatever winding and welding the reader gives them): two corners, not three.
        var wheel = asset.Meshes.Single(m => m.Name == "wheel").Primitives[0];
        // Compares positions and not index numbers, since the reader may renumber vertices.
        Assert.Equal(2, wheel.Indices.Select(i => wheel.Positions[i]).Distinct().Count());
    }

    /// <summary>Empty arrays exporters write, which mean the same as the member left out.</summary>
    [Theory]
    [InlineData("animations")]
    [InlineData("extensionsUsed")]
    [InlineData("samplers")]
    [InlineData("children")]
    [InlineData("a second scene's nodes")]
    public void An_empty_array_reads_as_an_absent_one(string where)
    {
        // The default arm sets a member at the root of the JSON, so a new row naming a root member
        // needs no case of its own. With "animations" the car's clips are gone, which is why no
        // clip is checked below.
        void Empty(JsonObject j)
        {
            switch (where)
            {
                case "children":
                    j["nodes"]![1]!["children"] = new JsonArray();
                    break;
                case "a second scene's nodes":
                    j["scenes"]!.AsArray().Add(new JsonObject { ["nodes"] = new JsonArray() });
                    break;
                default:
                    j[where] = new JsonArray();
                    break;
            }
        }

        // Runs the same edit through both containers, binary and text, as both must treat an empty
        // array alike.
        foreach (var (file, path) in new[] { (Edit(Empty), "models/car.glb"), (EditText(Empty), "models/car.gltf") })
        {
            var lines = new List<string>();
            var asset = GltfReader.Read(file, path, null, Key, lines.Add);

            Assert.Empty(lines);
            // Proves that the rest of the car came through: both nodes, the body's primitive and
            // the paint's picture.
            Assert.Equal(2, asset.Nodes.Count);
            Assert.Single(asset.Meshes[0].Primitives);
            Assert.NotNull(asset.Materials[0].BaseColourTexture);
        }
    }

    /// <summary>
    /// The text counterpart of Edit. The result is read without a file source, so the car's data
    /// has to be inside the JSON.
    /// </summary>
    private static byte[] EditText(Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(Car().EmbeddedGltf())!.AsObject();
        edit(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    [Fact]
    public void The_emissive_strength_is_applied_and_not_reported_as_ignored()
    {
        var lines = new List<string>();
        var file = Edit(j =>
        {
            // One extension the reader applies and one it doesn't, so the single line expected
            // below shows that only the second is reported.
            j["extensionsUsed"] = new JsonArray("KHR_materials_emissive_strength", "KHR_materials_iridescence");
            var material = j["materials"]![0]!.AsObject();
            material["emissiveFactor"] = new JsonArray(0.5, 0.25, 0);
            material["extensions"] = new JsonObject { ["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = 4 } };
        });

        var asset = GltfReader.Read(file, "models/car.glb", null, Key, lines.Add);

        Assert.Equal($"Model {Key}: ignores the optional extension KHR_materials_iridescence", Assert.Single(lines));
        // The factor times the strength: 0.5 x 4 = 2 and 0.25 x 4 = 1. The result may pass 1 and
        // must not be clamped.
        Assert.Equal(new Vector3(2f, 1f, 0f), asset.Materials[0].Emissive);
    }

    /// <summary>
    /// A float holds this value exactly, so its four bytes can be searched for. No other number in
    /// the car may have the same bytes.
    /// </summary>
    private const float Marker = 12345.5f;

    /// <summary>The glTF library won't write a NaN, so the marker value is replaced in the binary chunk.</summary>
    private static byte[] WithNaN(byte[] glb)
    {
        var marker = BitConverter.GetBytes(Marker);
        // Takes the first match. Were the marker absent, the index would be -1 and the copy below
        // would throw, so the row can't pass without its NaN.
        var at = glb.AsSpan().IndexOf(marker);
        // Four bytes replace four, so the chunk lengths in the file stay right. The array passed
        // in is changed and returned.
        BitConverter.GetBytes(float.NaN).CopyTo(glb, at);
        return glb;
    }

    [Theory]
    [MemberData(nameof(Degraded))]
    public void A_bad_part_is_dropped_with_one_line_and_the_rest_reads(string name, string expected)
    {
        var lines = new List<string>();
        var asset = GltfReader.Read(DegradedFile(name), "models/car.glb", null, Key, lines.Add);

        // Exactly one line: silence fails, and so does a fault reported twice.
        Assert.Equal($"Model {Key}: {expected}", Assert.Single(lines));
        Assert.Single(asset.Meshes[0].Primitives);
        Assert.Contains(asset.Clips, c => c.Name == "spin");
        Assert.NotNull(asset.Materials[0].BaseColourTexture);
    }

    /// <summary>
    /// A clip without a readable name is called after its index, hence "animation 1" for the
    /// second. A bad interpolation leaves "open" in place under its own name. The null row expects
    /// that no clip has a null name.
    /// </summary>
    [Theory]
    [InlineData("name", "animation 1")]
    [InlineData("interpolation", "open")]
    [InlineData("path", null)]
    public void A_number_where_a_clip_has_text_is_read_as_no_text_and_the_file_reads(string member, string? clip)
    {
        var lines = new List<string>();
        var file = Edit(j =>
        {
            var open = j["animations"]![1]!;
            // The switch is used for its assignments; the discard only makes it a statement.
            _ = member switch
            {
                "name" => open["name"] = 7,
                "interpolation" => open["samplers"]![0]!["interpolation"] = 7,
                _ => open["channels"]![0]!["target"]!["path"] = 7,
            };
        });

        var asset = GltfReader.Read(file, "models/car.glb", null, Key, lines.Add);

        Assert.Contains(asset.Clips, c => c.Name == "spin");
        Assert.Equal(clip != null, asset.Clips.Any(c => c.Name == clip));
        // Lines are allowed here, but not one that passes on the text of a caught exception.
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the start of the line is compared, so "damaged" can stop at the bracket, where the
    /// decoder's own reason follows. The limit of 16777216 pixels equals 4096 x 4096; 16384 x 16384
    /// is 16 times that. A picture in a data URI has no file name to report.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "missing", "image 0 ('paint.png') is missing; materials using it draw their factor colour" },
        { "undecodable", "image 0 ('paint.png') can't be decoded (not a readable PNG or JPEG); materials using it draw their factor colour" },
        { "damaged", "image 0 ('paint.png') can't be decoded (" },
        { "16384 x 16384", "image 0 ('paint.png') is 16384 x 16384, past the limit of 16777216 pixels a texture" },
        { "20000 x 20000 in a data URI", "image 0 is 20000 x 20000, past the limit of 16777216 pixels a texture" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cant_be_used_leaves_its_material_with_the_factor_colour(string name, string expected)
    {
        using var folder = new TempFolder();
        var gltf = Car().SaveGltf(folder.PathOf("models"), "car");
        var picture = Path.Combine(Path.GetDirectoryName(gltf)!, "paint.png");
        // Gives the saved picture a known name for the expected texts. The JSON must be changed to
        // match, or each row would report a missing file.
        File.Move(Directory.GetFiles(Path.GetDirectoryName(gltf)!, "*.png").Single(), picture);
        var json = JsonNode.Parse(File.ReadAllText(gltf))!;
        json["images"]![0]!["uri"] = name.EndsWith("data URI", StringComparison.Ordinal)
            ? "data:image/png;base64," + Convert.ToBase64String(GltfFixture.PngHeader(20000, 20000))
            : "paint.png";
        File.WriteAllText(gltf, json.ToJsonString());
        // Read before the switch, which may delete or overwrite the file. The data URI row has no
        // case, since its fault is already in the JSON.
        var good = File.ReadAllBytes(picture);
        switch (name)
        {
            case "missing":
                File.Delete(picture);
                break;
            case "undecodable":
                File.WriteAllText(picture, "this is not a picture");
                break;
            case "damaged":
                // A PNG's signature and header chunk take 33 bytes, so 40 keep the size readable
                // and cut off the pixels.
                File.WriteAllBytes(picture, good[..40]);
                break;
            case "16384 x 16384":
                File.WriteAllBytes(picture, GltfFixture.PngHeader(16384, 16384));
                break;
        }

        var lines = new List<string>();
        // Unlike the tests above, this one passes a file source. It is rooted one folder above the
        // model, so paint.png must be looked up beside models/car.gltf.
        var asset = GltfReader.Read(File.ReadAllBytes(gltf), "models/car.gltf", new FolderAssetFiles(folder.Root), Key, lines.Add);

        Assert.StartsWith($"Model {Key}: {expected}", Assert.Single(lines));
        // The bad picture leaves no empty texture behind, and the colour is the factor's default,
        // white.
        Assert.Empty(asset.Textures);
        Assert.Null(asset.Materials[0].BaseColourTexture);
        Assert.Equal(Vector4.One, asset.Materials[0].BaseColour);
    }

    [Fact]
    public void A_model_past_the_triangle_limit_keeps_the_primitives_that_fit()
    {
        // Five million triangles: 100 primitives sharing the accessors of 49,998 triangles, so the file stays small.
        var f = new GltfFixture();
        var grid = Enumerable.Range(0, 50_000).Select(i => new Vector3(i % 250, i / 250, 0)).ToArray();
        // Triangle i uses vertices i, i + 1 and i + 2: index 5 gives 5 / 3 + 5 % 3 = 3. The last
        // triangle, 49,997, ends at vertex 49,999, the last one in the grid.
        var indices = Enumerable.Range(0, 149_994).Select(i => (i / 3) + (i % 3)).ToArray();
        var mesh = f.Mesh("scan", grid, indices);
        var normals = f.Vertices(DimensionType.VEC3, grid.Select(_ => Vector3.UnitZ).ToArray());
        mesh.Primitives[0].SetVertexAccessor("NORMAL", normals);
        // The first primitive exists already, so 99 more make 100. Shared accessors are stored
        // once but must count again for each primitive that draws them.
        for (var i = 1; i < 100; i++)
        {
            var p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", mesh.Primitives[0].GetVertexAccessor("POSITION"));
            p.SetVertexAccessor("NORMAL", normals);
            p.SetIndexAccessor(mesh.Primitives[0].IndexAccessor);
        }

        f.Scene.CreateNode("scan").Mesh = mesh;
        var lines = new List<string>();

        var asset = GltfReader.Read(f.Glb(), "scan.glb", null, Key, lines.Add);

        var kept = asset.Meshes[0].Primitives;
        // 80 x 49,998 = 3,999,840 triangles fit, and one more primitive would make 4,049,838.
        // Counted per primitive, 80 x 50,000 vertices land exactly on 4,000,000, so the limit
        // itself must still be allowed.
        Assert.Equal(80, kept.Count);
        Assert.Equal($"Model {Key}: 20 primitives are dropped: the model passes the limit of 4000000 vertices and 4000000 triangles", Assert.Single(lines));
        Assert.True(kept.Sum(p => p.Indices.LongLength / 3) <= ModelLimits.Default.MaxTriangles);
    }

    [Fact]
    public void Damaged_bytes_anywhere_give_a_model_or_a_refusal_never_another_failure()
    {
        // Seeded damage: JSON numbers changed, numbers turned into other kinds of value, and runs of
        // random bytes over the JSON and binary chunks.
        var glb = Car().Glb();
        // The fixed seed makes a failing trial repeatable. Each draw shifts all later ones, so
        // adding, removing or reordering calls to random changes every trial that follows.
        var random = new Random(17);
        var unexpected = new List<string>();
        for (var trial = 0; trial < 600; trial++)
        {
            // Damage goes to a copy, so each trial starts from the good file and not from the sum
            // of earlier damage.
            var damaged = (byte[])glb.Clone();
            var (json, _) = GltfFixture.SplitGlb(glb);
            if (trial % 3 == 2)
            {
                var text = System.Text.Encoding.UTF8.GetString(json);
                // Finds numbers straight after a colon or an opening bracket, so a list offers
                // only its first item. Most replacements are of another JSON kind; the others are
                // negative, huge or fractional.
                var numbers = System.Text.RegularExpressions.Regex.Matches(text, "(?<=:)-?[0-9.]+|(?<=\\[)[0-9]+").ToList();
                var pick = numbers[random.Next(numbers.Count)];
                var replacement = new[] { "\"x\"", "[]", "{}", "null", "-1", "1e9", "2.5" }[random.Next(7)];
                damaged = GltfFixture.PackGlb(System.Text.Encoding.UTF8.GetBytes(text[..pick.Index] + replacement + text[(pick.Index + pick.Length)..]), GltfFixture.SplitGlb(glb).Bin);
            }
            else if (trial % 3 == 0)
            {
                var text = System.Text.Encoding.UTF8.GetString(json);
                var digits = text.Select((c, i) => (c, i)).Where(x => char.IsDigit(x.c)).Select(x => x.i).ToList();
                var chars = text.ToCharArray();
                for (var k = 0; k < 3; k++)
                {
                    // A digit for a digit keeps the text's length. Digits inside names and other
                    // strings count too, and the same place may be drawn twice.
                    chars[digits[random.Next(digits.Count)]] = (char)('0' + random.Next(10));
                }

                damaged = GltfFixture.PackGlb(System.Text.Encoding.UTF8.GetBytes(new string(chars)), GltfFixture.SplitGlb(glb).Bin);
            }
            else
            {
                // Starts after the 12-byte file header, so chunk headers can be hit as well. The
                // run is 1 to 7 bytes long, and the upper bound keeps it inside the array.
                var at = random.Next(12, damaged.Length - 8);
                random.NextBytes(damaged.AsSpan(at, random.Next(1, 8)));
            }

            try
            {
                // Returning any model counts as success; its contents are not checked.
                GltfReader.Read(damaged, "car.glb", null, Key, _ => { });
            }
            catch (ModelFormatException e) when (!e.Message.StartsWith(GltfReader.UnforeseenFault, StringComparison.Ordinal))
            {
            }
            catch (Exception e)
            {
                // Also reached by a ModelFormatException that starts with UnforeseenFault, because
                // the filter above lets it through. A failure the reader merely wrapped is
                // therefore still listed, by its innermost cause and the place it was thrown.
                var inner = e.GetBaseException();
                unexpected.Add($"trial {trial}: {inner.GetType().Name}: {inner.Message} at {inner.StackTrace?.Split('\n')[0].Trim()}");
            }
        }

        // Fails only after all 600 trials, so one run lists every failing case.
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
    }
}
