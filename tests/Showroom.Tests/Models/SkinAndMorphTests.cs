/*
 * Checks how glTF skins and morph targets are read, bent and played. Most tests build a small bar
 * in memory with SkinFixture, some with its JSON then edited, read it with GltfReader while
 * collecting the reported lines, and place it in a test world to look at the bent vertices. The
 * last test takes sample files from disk through the same steps and samples their first clip at
 * two times. xUnit makes a new instance for each case, so each has its own world, disposed
 * afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Models;

/// <summary>Skins and morph targets read, bent on the CPU (as picks, bounds and the headless run see them) and played.</summary>
public sealed class SkinAndMorphTests : IDisposable
{
    /// <summary>
    /// Read passes this as the file name too, and the expected lines start with "Model bar.glb: ".
    /// </summary>
    private const string Key = "bar.glb";
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Samples are looked up beside the test binaries, so they must be copied to the output folder.
    /// </summary>
    public static string Sample(string relative) => Path.Combine(AppContext.BaseDirectory, "Models", "Samples", relative);

    private static ModelAsset Read(byte[] file, List<string> lines) => GltfReader.Read(file, Key, null, Key, lines.Add);

    /// <summary>
    /// Parts are keyed by node path: the mesh node is "bar" at the top level and the upper joint is
    /// "root/tip".
    /// </summary>
    private (MeshRenderer Renderer, Dictionary<string, Platform.Engine.SceneObject> Parts) Place(ModelAsset asset)
    {
        var holder = ModelTree.Instantiate(_t.World, asset, Key);
        var parts = holder.GetBehaviour<ModelInstance>()!.Parts();
        return (parts["bar"].GetBehaviour<MeshRenderer>()!, parts);
    }

    /// <summary>
    /// The first string picks the file in BadFile, the second is the whole expected line after its
    /// prefix. A new name needs its own arm there, because an unmatched one falls through to the
    /// animated weights file.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "weights summing to a half", "primitive 0 of mesh 'bar': the joint weights of 1 vertices don't sum to one (vertex 0: 0.5); they are normalised" },
        { "a joint past the skin", "mesh 'bar' leans on joint 7, past the 2 joints of skin 'arm'; those weights are left out" },
        { "a morph target shorter than the mesh", "primitive 0 of mesh 'bar': morph target 0: its POSITION has 4 items for 6 positions; the target leaves its POSITION as it is" },
        { "weights of the wrong shape", "primitive 0 of mesh 'bar': its WEIGHTS_0 is VEC3, not VEC4; it is drawn unbent" },
        { "a skin of no joints", "skin 'arm' has no joints; its meshes are drawn unbent" },
        { "animated weights for a mesh of no targets", "animation 'grow' is dropped: channel 0 has 2 weights for 2 key times and 0 morph targets" },
    };

    /// <summary>
    /// Joints come four to a vertex, so the 7 is the first joint of vertex 5, which carries that
    /// vertex's full weight. In the last arm node 0 is "root", created first and without a mesh;
    /// two times and two outputs give the "2 weights for 2 key times and 0 morph targets" of the
    /// message.
    /// </summary>
    private static byte[] BadFile(string name) => name switch
    {
        "weights summing to a half" => SkinFixture.Bar(weights: [new(0.5f, 0, 0, 0), Vector4.UnitX, new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), Vector4.UnitX, Vector4.UnitX]).Glb(),
        "a joint past the skin" => SkinFixture.Bar(joints: [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 7, 0, 0, 0]).Glb(),
        "a morph target shorter than the mesh" => SkinFixture.Bar(targetItems: 4).Glb(),
        "weights of the wrong shape" => GltfFixture.EditGlb(SkinFixture.Bar().Glb(), j => j["accessors"]![WeightsAccessor(j)]!["type"] = "VEC3"),
        "a skin of no joints" => GltfFixture.EditGlb(SkinFixture.Bar().Glb(), j => j["skins"]![0]!["joints"] = new JsonArray()),
        _ => GltfFixture.EditGlb(SkinFixture.Bar().Glb(), j =>
        {
            // The foot's translation keys (two times) read as weights for the node without a mesh.
            j["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "grow",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = TimesAccessor(j), ["output"] = TimesAccessor(j) }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "weights" } }),
            });
        }),
    };

    /// <summary>
    /// Looked up through the primitive, so it holds whatever order the fixture writes its accessors
    /// in.
    /// </summary>
    private static int WeightsAccessor(JsonObject j) => (int)j["meshes"]![0]!["primitives"]![0]!["attributes"]!["WEIGHTS_0"]!;

    // A SCALAR float accessor of two items to borrow: a pair of made-up key times appended to the file.
    private static int TimesAccessor(JsonObject j)
    {
        var accessors = j["accessors"]!.AsArray();
        // The animation asks for this twice, as input and as output. The name lets the second call
        // find the accessor the first one appended, as long as nothing else is added after it.
        if (accessors[^1]!["name"]?.GetValue<string>() != "times")
        {
            // Two floats from the start of the positions' view: 0 and 0, increasing enough to read.
            var view = (int)accessors[0]!["bufferView"]!;
            accessors.Add(new JsonObject { ["name"] = "times", ["bufferView"] = view, ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR" });
        }

        return accessors.Count - 1;
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void A_bad_skin_weight_or_target_gives_one_line_and_the_mesh_is_drawn(string name, string expected)
    {
        var lines = new List<string>();
        var asset = Read(BadFile(name), lines);

        // Assert.Single fails on no line as well as on two, so a problem must be reported exactly
        // once.
        Assert.Equal($"Model {Key}: {expected}", Assert.Single(lines));
        var bar = Assert.Single(asset.Meshes[0].Primitives);
        Assert.Equal(6, bar.Positions.Length);
        // A null Deform doesn't match the pattern, so a mesh left unbent is checked only by its
        // line and its six positions.
        if (bar.Deform is { IsSkinned: true } d)
        {
            // Whatever was fixed, every vertex leans on joints the skin has, with weights summing to one.
            Assert.All(d.Weights!, w => Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 4));
            Assert.True(d.HighestJoint < 2, $"joint {d.HighestJoint} is still used");
        }
    }

    [Fact]
    public void A_turned_joint_carries_its_vertices_and_picks_and_bounds_follow()
    {
        var lines = new List<string>();
        var (renderer, parts) = Place(Read(SkinFixture.Bar().Glb(), lines));
        Assert.Empty(lines);
        var collider = renderer.Object.AddBehaviour<Collider>();
        collider.kind = ColliderKind.Mesh;
        // X is mirrored, so the bar spans -1 to 0; this ray passes through its middle just under
        // the top at 2.
        var throughTheTop = new Ray(new Vector3(-0.5f, 1.9f, -5f), Vector3.UnitZ);
        Assert.NotNull(collider.Raycast(throughTheTop));

        // A quarter turn of the tip about Z folds the top pair down to the left (X is mirrored into engine space).
        parts["root/tip"].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The tip joint sits at (0, 1, 0) and the turn takes (x, y) to (-y, x) about it. Vertex 4
        // at (0, 2) is (0, 1) from the joint, turns to (-1, 0) and lands at (-1, 1). Vertex 3 at
        // (-1, 1) would go to (0, 0) with the tip alone; half on each joint it ends midway, at
        // (-0.5, 0.5).
        var bent = renderer.Pose!.Deformed().Primitives[0].Positions;

        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), bent[0]) < 1e-5f, $"the foot moved to {bent[0]}");
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0.5f, 0), bent[3]) < 1e-5f, $"the middle, half on each joint, is at {bent[3]}");
        Assert.True(Vector3.Distance(new Vector3(-1, 1, 0), bent[4]) < 1e-5f, $"the top is at {bent[4]}");
        Assert.Null(collider.Raycast(throughTheTop));
        // At x -0.5 the folded sheet reaches from the middle pair up to y 1, so 0.8 still hits.
        Assert.NotNull(collider.Raycast(new Ray(new Vector3(-0.5f, 0.8f, -5f), Vector3.UnitZ)));
        var bounds = renderer.LocalBounds;
        // The unbent bar reaches y 2, so a top near 1 shows that the bounds come from the bent
        // vertices.
        Assert.True(bounds.Max.Y < 1.01f && bounds.Min.X < -0.99f, $"the bounds {bounds} don't follow the fold");
        Assert.True(ModelFraming.WorldBounds(renderer.Object.Parent!).Max.Y < 1.01f);
    }

    /// <summary>
    /// The target lifts the top pair by 0.5 at full weight: no weights leave the top at 2, a mesh
    /// weight of 1 gives 2.5, and a node weight of 0.5 overrides that to give 2.25.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2f)]
    [InlineData(new[] { 1f }, null, 2f + SkinFixture.Lift)]
    [InlineData(new[] { 1f }, new[] { 0.5f }, 2f + (SkinFixture.Lift / 2))] // the node's weights come before the mesh's
    public void Morph_weights_come_from_the_node_else_the_mesh(float[]? meshWeights, float[]? nodeWeights, float topY)
    {
        var lines = new List<string>();
        var (renderer, _) = Place(Read(SkinFixture.Bar(meshWeights: meshWeights, nodeWeights: nodeWeights).Glb(), lines));

        Assert.Empty(lines);
        // Vertex 5 is in the lifted top pair and the joints are at rest, so only the morph moves
        // it.
        Assert.Equal(topY, renderer.Pose!.Deformed().Primitives[0].Positions[5].Y, 4);
        Assert.Equal(topY, renderer.LocalBounds.Max.Y, 4);
    }

    /// <summary>Each sample, two times of its first clip and the least its furthest vertex must move between them, as a share of its mesh's size.</summary>
    public static TheoryData<string, float, float, float> Samples => new()
    {
        { "RiggedSimple/RiggedSimple.glb", 0f, 1.25f, 0.15f },
        { "RiggedFigure/RiggedFigure.glb", 0f, 0.75f, 0.1f },
        { "SimpleSkin/SimpleSkin.gltf", 0f, 1f, 0.15f },
        { "AnimatedMorphCube/AnimatedMorphCube.glb", 0f, 1.5f, 0.25f },
        { "AnimatedMorphCube/glTF-Quantized/AnimatedMorphCube.gltf", 0f, 1.5f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_reads_without_a_line_and_its_clip_bends_its_mesh(string file, float from, float to, float least)
    {
        var lines = new List<string>();
        // The folder is passed along so that a .gltf can find the files it refers to.
        var asset = GltfReader.Read(File.ReadAllBytes(Sample(file)), Path.GetFileName(file), new FolderAssetFiles(Path.GetDirectoryName(Sample(file))!), file, lines.Add);
        Assert.Empty(lines);
        var holder = ModelTree.Instantiate(_t.World, asset, Path.GetFileName(file));
        var player = holder.AddBehaviour<AnimationPlayer>();
        // The player needs the asset before Pose samples a clip by name.
        ModelArrival.Deliver(player, asset);
        // Renderers without a pose have nothing to bend. The list is fixed here so that both poses
        // list their primitives in the same order and can be paired.
        var renderers = holder.GetBehavioursInChildren<MeshRenderer>().Where(r => r.Pose != null).ToList();
        Assert.NotEmpty(renderers);

        Vector3[][] Pose(float time)
        {
            Assert.True(player.Sample(asset.Clips[0].Name, time));
            // One array of bent positions per primitive, with the pose updated after the clip has
            // been sampled so that it sees the new time.
            return [.. renderers.SelectMany(r => Enumerable.Range(0, r.Mesh!.Primitives.Count).Select(p => { r.Pose!.Update(); return r.Pose.Bent(p).Positions; }))];
        }

        var a = Pose(from);
        // Must be taken before the second Pose call, while the model still stands at the first
        // time.
        var bounds0 = ModelFraming.WorldBounds(holder);
        var b = Pose(to);
        var size = renderers.Max(r => r.Mesh!.Bounds.Size.Length());
        // Pairs primitives, then vertices, and keeps the longest move, divided by the largest mesh
        // diagonal so that one threshold suits any scale: 0.15 asks for more than 15% of that
        // diagonal.
        var moved = a.Zip(b).Max(pair => pair.First.Zip(pair.Second).Max(v => Vector3.Distance(v.First, v.Second))) / size;
        Assert.True(moved > least, $"the furthest vertex moved {moved:0.###} of the mesh's size between {from} s and {to} s");
        Assert.NotEqual(bounds0, ModelFraming.WorldBounds(holder));
    }
}
