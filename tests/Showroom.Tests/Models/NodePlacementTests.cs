/*
 * Checks that a node's rotation and scale survive reading across eleven orders of magnitude,
 * whether the file gives them as separate values or as one matrix. TinyGlb writes a one-node model
 * in either form and GltfReader reads it back. The engine mirrors X, so AssertSameTurn and Mirror
 * first carry the file's values into engine space and only then compare. A further test sends such
 * a model through the scene tool and reads the angles and scale out of the scene file it rewrites.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Transforms;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Models;
using Showroom.SceneTool;

namespace Showroom.Tests.Models;

/// <summary>A node's placement read as the file means it, from micrometre parts to kilometre ones.</summary>
public sealed class NodePlacementTests
{
    public static TheoryData<float, string, bool> Cases()
    {
        var data = new TheoryData<float, string, bool>();
        // Six scales, five turns and two ways of writing make 60 cases. In matrix form the
        // determinant is the cube of the scale, 1e-21 at 1e-7, so a fixed threshold for "no
        // volume" would wrongly catch the small ones.
        foreach (var scale in new[] { 1e-7f, 5e-5f, 1e-4f, 2e-4f, 1f, 1e4f })
        {
            foreach (var turn in Turns.Keys)
            {
                data.Add(scale, turn, false);
                data.Add(scale, turn, true);
            }
        }

        return data;
    }

    private static readonly Dictionary<string, Quaternion> Turns = new()
    {
        ["none"] = Quaternion.Identity,
        ["90 about X"] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        ["180 about Y"] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        ["120 about (1,1,1)"] = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.One), 2 * MathF.PI / 3),
        ["-35 about (0.3,-1,0.2)"] = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), -0.61f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_node_keeps_its_turn_and_scale_at_any_scale(float scale, string turn, bool asMatrix)
    {
        var rotation = Turns[turn];
        // Three different sizes, so that swapped axes show. The tolerance below is a share of
        // their length, as a fixed one would pass anything at 1e-7.
        var sizes = new Vector3(scale, scale * 2, scale * 0.5f);
        var node = TinyModel(rotation, sizes, asMatrix).Nodes[0];

        AssertSameTurn(rotation, node.Rotation);
        Assert.True(Vector3.Distance(sizes, node.Scale) <= sizes.Length() * 1e-4f, $"scale {node.Scale}, the file says {sizes}");
    }

    [Fact]
    public void A_mirroring_matrix_keeps_its_mirror()
    {
        var rotation = Turns["90 about X"];
        var f = new GltfFixture();
        var n = f.Scene.CreateNode("mirrored");
        n.Mesh = f.Mesh("m", GltfFixture.Triangle);
        // One negative factor makes the determinant negative, which no rotation with positive
        // scales can express.
        var matrix = Matrix4x4.CreateScale(-3e-5f, 3e-5f, 3e-5f) * Matrix4x4.CreateFromQuaternion(rotation);
        n.LocalMatrix = matrix;
        var node = GltfReader.Read(f.Glb(), "m.glb", null, "m.glb", _ => { }).Nodes[0];

        // Whole matrices are compared because a mirror can be split into scale and turn in several
        // ways: negative X, or negative Y with another turn, give the same matrix.
        var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation);
        var expected = Mirror(matrix);
        Assert.True(Close(expected, local, 3e-5f * 1e-4f), $"read {local}, the file's is {expected}");
    }

    [Theory]
    [InlineData(5e-5f)]
    [InlineData(1e-7f)]
    public void The_scene_tool_writes_a_tiny_nodes_turn_as_the_file_gives_it(float scale)
    {
        var root = Directory.CreateTempSubdirectory("showroom-placement-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "models"));
            var sceneFile = Path.Combine(root, "scenes", "s.scene.json");
            File.WriteAllText(sceneFile, """{ "scene": "s", "objects": [ { "id": 1, "name": "Stage" } ] }""");
            var rotation = Turns["90 about X"];
            File.WriteAllBytes(Path.Combine(root, "models", "tiny.glb"), TinyGlb(rotation, new Vector3(scale), asMatrix: false));
            using var log = new EngineLog(capture: true);

            // The model's path is given from the folder that holds both scenes and models. The
            // tool writes its result into the same scene file, which is read again below.
            ModelExpand.Run(sceneFile, "Stage", "models/tiny.glb", log);

            var part = FindObject(JsonNode.Parse(File.ReadAllText(sceneFile))!["objects"]!.AsArray(), "part")!;
            var euler = part["euler"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            // Compared as a rotation, since different triples of angles can name the same turn.
            var written = Platform.Mathematics.Euler.ToRotation(new Vector3(euler[0], euler[1], euler[2]));
            AssertSameTurn(rotation, written);
            var writtenScale = part["scale"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            Assert.Equal(scale, writtenScale[0], scale * 1e-4f);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Searches depth first and returns the first object of that name, or null when neither the
    /// list nor its children hold one. An object without a name would throw.
    /// </summary>
    private static JsonObject? FindObject(JsonArray objects, string name) =>
        objects.OfType<JsonObject>().Select(o => o["name"]!.GetValue<string>() == name ? o : o["children"] is JsonArray c ? FindObject(c, name) : null).FirstOrDefault(o => o != null);

    private static ModelAsset TinyModel(Quaternion rotation, Vector3 scale, bool asMatrix) =>
        GltfReader.Read(TinyGlb(rotation, scale, asMatrix), "tiny.glb", null, "tiny.glb", _ => { });

    private static byte[] TinyGlb(Quaternion rotation, Vector3 scale, bool asMatrix)
    {
        var f = new GltfFixture();
        var n = f.Scene.CreateNode("part");
        n.Mesh = f.Mesh("m", GltfFixture.Triangle);
        // Shrinks with the node, so the offset keeps its proportion to the part at any scale.
        var translation = new Vector3(0.5f, 1, -2) * scale;
        if (asMatrix)
        {
            // System.Numerics multiplies row vectors, so the leftmost factor applies first: scale,
            // then turn, then shift, the order glTF gives the separate values.
            n.LocalMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        }
        else
        {
            n.LocalTransform = new AffineTransform(scale, rotation, translation);
        }

        return f.Glb();
    }

    /// <summary>The file's turn in engine space (X mirrored) against what was read.</summary>
    private static void AssertSameTurn(Quaternion file, Quaternion read)
    {
        // Mirroring X keeps a turn about X and reverses those about Y and Z, hence the two changed
        // signs.
        var expected = new Quaternion(file.X, -file.Y, -file.Z, file.W);
        // A quaternion and its negative are the same turn, so the sign is dropped. The dot is the
        // cosine of half the angle between the turns: 1 - 1e-5 allows about half a degree.
        var dot = MathF.Abs(Quaternion.Dot(expected, read));
        Assert.True(dot > 1 - 1e-5f, $"turn read as {read}, the file's is {expected} in engine space (|dot| {dot})");
    }

    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var flip = Matrix4x4.CreateScale(-1, 1, 1);
        // The flip is its own inverse, so this restates the matrix in mirrored axes. Two flips
        // cancel in the determinant, and a matrix that mirrors still does.
        var r = flip * m * flip;
        r.Translation = Vector3.Zero;
        return r;
    }

    private static bool Close(Matrix4x4 a, Matrix4x4 b, float tolerance)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
