/*
 * Checks that a model's node tree comes out the same whether it is expanded into a scene file or
 * instantiated in a running world, and that expanding it again respects hand edits. Each test gets
 * a temporary folder with scenes/ and models/ side by side, writes the car model there, lets
 * ModelExpand or the content builder rewrite the scene file, and then opens that scene. The order
 * is fixed: the model must be on disk before it is expanded, and the scene file finished before it
 * is opened. The JSON helpers at the end read ids and objects straight from the file.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Transforms;
using Showroom.ContentBuilder.Bundles;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.SceneTool;
using Showroom.Tests.Support;

namespace Showroom.Tests.Models;

/// <summary>A model's nodes as scene objects: expanded into a scene file, or placed at run time.</summary>
public sealed class ModelTreeTests : IDisposable
{
    private readonly TestWorld _t;
    private readonly string _bundleFolder;
    private readonly string _sceneFile;
    /// <summary>
    /// Capturing keeps the tool's lines in memory, so a test can assert what an expansion reported.
    /// </summary>
    private readonly EngineLog _toolLog = new(capture: true);

    public ModelTreeTests()
    {
        // A bundle's source folder: scenes/ for the scene files, models/ beside it.
        var root = Directory.CreateTempSubdirectory("showroom-tree-").FullName;
        _bundleFolder = root;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "models"));
        _sceneFile = Path.Combine(root, "scenes", "showroom.scene.json");
        File.WriteAllText(_sceneFile, """{ "scene": "showroom", "objects": [ { "id": 1, "name": "Stage", "position": [0, 0.5, 0] } ] }""");
        // The world looks for scenes in the temporary folder, so opening "showroom" finds whatever
        // a test has written there by then.
        _t = new TestWorld(extraScenes: Path.Combine(root, "scenes"));
    }

    public void Dispose()
    {
        // The world goes first, as the folder deleted last is the one it takes scenes and models
        // from.
        _t.Dispose();
        _toolLog.Dispose();
        Directory.Delete(_bundleFolder, recursive: true);
    }

    /// <summary>A car: body with two doors (one a matrix node), two wheels of the same name, an empty anchor.</summary>
    private static GltfFixture Car(bool changed = false)
    {
        var f = new GltfFixture();
        var panel = f.Mesh("panel", GltfFixture.Triangle);
        var tyre = f.Mesh("tyre", GltfFixture.Triangle);
        var body = f.Scene.CreateNode("body");
        body.Mesh = panel;
        body.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), new Vector3(0, 0.3f, 0));
        var left = body.CreateNode("door_l");
        left.Mesh = panel;
        // System.Numerics multiplies row vectors, so the turn is applied first and the offset
        // after it. The changed car swings the door from 0.2 to 1.2 radians, which a second
        // expansion has to carry over.
        left.LocalMatrix = Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, changed ? 1.2f : 0.2f) * Matrix4x4.CreateTranslation(0.8f, 0.5f, 0.2f);
        // The changed car loses door_r and gains bonnet, giving one removed and one added node
        // under the same parent.
        if (!changed)
        {
            body.CreateNode("door_r").Mesh = panel;
        }
        else
        {
            body.CreateNode("bonnet").Mesh = panel;
        }

        var front = f.Scene.CreateNode("wheel");
        front.Mesh = tyre;
        front.LocalTransform = new AffineTransform(new Vector3(1, 1, 1), Quaternion.Identity, new Vector3(-0.7f, 0.3f, 1.2f));
        f.Scene.CreateNode("wheel").Mesh = tyre;
        // It has no mesh, so the tree holds a node without a renderer. Being a child of the body,
        // it comes before both wheels in a depth-first walk, though it is created after them.
        body.CreateNode("anchor_seat");
        return f;
    }

    /// <summary>
    /// Writes the file that the tools and the world will read, and returns the same bytes parsed,
    /// so a test can compare against the model's own nodes. A second call overwrites car.glb.
    /// </summary>
    private ModelAsset WriteModel(GltfFixture f)
    {
        var bytes = f.Glb();
        File.WriteAllBytes(Path.Combine(_bundleFolder, "models", "car.glb"), bytes);
        return GltfReader.Read(bytes, "models/car.glb", null, "car.glb", _ => { });
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Transform.SelfAndDescendants().Select(t => t.Owner);

    [Theory]
    [InlineData("scene tool")]
    [InlineData("content builder")]
    public void A_model_expanded_into_a_scene_file_builds_the_same_tree_as_one_placed_at_run_time(string writer)
    {
        var asset = WriteModel(Car());
        if (writer == "scene tool")
        {
            ModelExpand.Run(_sceneFile, "Stage", "models/car.glb", _toolLog);
        }
        else
        {
            var stage = new SceneNode("Stage").At(0, 0.5, 0).Holding(ModelSceneNodes.Holder(asset, "models/car.glb"));
            File.WriteAllBytes(_sceneFile, SceneFileWriter.Write("showroom", [stage]));
        }

        _t.World.Scenes.OpenNow("showroom");
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));
        // Looked up before the run-time copy is placed, because that copy's holder is named "car"
        // too and the search by name would become ambiguous.
        var fromFile = _t.World.FindObject("car")!;
        // Placed under the same stage, so that world positions of the two trees can be compared
        // directly.
        var atRunTime = ModelTree.Instantiate(_t.World, asset, "models/car.glb", _t.World.FindObject("Stage"));

        Assert.Equal(_t.World.FindObject("Stage"), fromFile.Parent);
        var a = Tree(fromFile).ToList();
        var b = Tree(atRunTime).ToList();
        Assert.Equal(
            ["car", "body", "door_l", "door_r", "anchor_seat", "wheel", "wheel"],
            a.Select(o => o.Name));
        Assert.Equal(a.Select(o => o.Name), b.Select(o => o.Name));
        for (var i = 0; i < a.Count; i++)
        {
            Assert.True(Vector3.Distance(a[i].Transform.Position, b[i].Transform.Position) < 1e-4f, a[i].Name);
            // A quaternion and its negative are the same rotation, so the size of the dot product
            // is compared: close to 1 means the same turn, whatever the sign.
            Assert.True(Math.Abs(Quaternion.Dot(a[i].Transform.Rotation, b[i].Transform.Rotation)) > 0.99999f, a[i].Name);
            var (ra, rb) = (a[i].GetBehaviour<MeshRenderer>(), b[i].GetBehaviour<MeshRenderer>());
            // A node without a mesh gives a pair of nulls on both sides, so this also fails when
            // only one of the trees has a renderer there.
            Assert.Equal((ra?.model, ra?.mesh), (rb?.model, rb?.mesh));
            Assert.Equal(ra?.Asset?.Meshes.Count, rb?.Asset?.Meshes.Count);
        }

        // The holder and the anchor have no mesh name and drop out, leaving the body, two doors
        // and two wheels in tree order.
        Assert.Equal(["panel", "panel", "panel", "tyre", "tyre"], a.Select(o => o.GetBehaviour<MeshRenderer>()?.Mesh?.Name).OfType<string>());
        // The expanded wheel sits where the model puts it: the file's (-0.7, 0.3, 1.2) mirrored, under the stage.
        Assert.True(Vector3.Distance(new Vector3(0.7f, 0.8f, 1.2f), a[5].Transform.Position) < 1e-4f);
        var instance = fromFile.GetBehaviour<ModelInstance>()!;
        Assert.Equal(asset.Nodes.Select(n => n.Path), instance.nodes);
        // The second of two siblings with one name has the path "wheel#2". Its index among the
        // model's nodes must lead to the last object in the tree, not to the first wheel.
        Assert.Same(a[6], instance.Part(asset.Nodes.ToList().FindIndex(n => n.Path == "wheel#2")));
    }

    [Fact]
    public void Expanding_a_changed_model_again_keeps_ids_and_what_was_attached_by_node_path()
    {
        WriteModel(Car());
        ModelExpand.Run(_sceneFile, "Stage", "models/car.glb", _toolLog);
        var first = JsonNode.Parse(File.ReadAllText(_sceneFile))!;
        // Taken before the hand edits, so it holds just the ids that the first expansion and the
        // stage use.
        var ids = Ids(first);
        // By hand: a collider on the left door and a hotspot under it, and one under the right door.
        var door = Find(first, "door_l")!;
        // Find returns nodes of the parsed document itself, so these edits change it in place and
        // are written back below.
        door["behaviours"]!.AsArray().Add(JsonNode.Parse("""{ "id": 900, "type": "Collider", "fields": { } }"""));
        door["children"] = new JsonArray(JsonNode.Parse("""{ "id": 901, "name": "hotspot" }"""));
        Find(first, "door_r")!["children"] = new JsonArray(JsonNode.Parse("""{ "id": 902, "name": "handle_marker" }"""));
        File.WriteAllText(_sceneFile, first.ToJsonString());

        // The file keeps its name, which is what makes the next run an update of the existing
        // tree.
        var changed = WriteModel(Car(changed: true));
        ModelExpand.Run(_sceneFile, "Stage", "models/car.glb", _toolLog);

        var second = JsonNode.Parse(File.ReadAllText(_sceneFile))!;
        var after = Ids(second);
        foreach (var kept in new[] { "car", "body", "door_l", "wheel", "anchor_seat" })
        {
            Assert.Equal(ids[kept], after[kept]);
        }

        Assert.DoesNotContain("door_r", after.Keys);
        // A new node needs an id that nothing had before, not even the removed door, or references
        // to the old part would point at the new one.
        Assert.DoesNotContain(after["bonnet"], ids.Values);
        Assert.Equal(901, after["hotspot"]);
        Assert.Equal(902, after["handle_marker"]);
        Assert.Contains(_toolLog.Lines, l => l == "models/car.glb: 1 part the model no longer has removed (body/door_r)");

        _t.World.Scenes.OpenNow("showroom");
        var left = _t.World.FindObject("door_l")!;
        Assert.NotNull(left.GetBehaviour<Collider>());
        Assert.Equal("hotspot", Assert.Single(left.Transform.Children).Owner.Name);
        // The orphaned marker moved up to the model's holder rather than vanish.
        Assert.Equal("car", _t.World.FindObject("handle_marker")!.Parent!.Name);
        var expected = changed.Nodes.Single(n => n.Name == "door_l").Rotation;
        Assert.True(Math.Abs(Quaternion.Dot(expected, left.Transform.LocalRotation)) > 0.99999f);
        // A second holder here would mean that the model was added again beside the first
        // expansion.
        Assert.Single(_t.World.FindAllWithTag(""), o => o.Name == "car");
    }

    [Fact]
    public void A_folder_with_an_expanded_scene_and_its_model_packs_into_a_bundle_that_draws_it()
    {
        WriteModel(Car());
        ModelExpand.Run(_sceneFile, "Stage", "models/car.glb", _toolLog);
        // The manifest has to be in the folder before packing, since it gives the bundle its id
        // and lists the scene.
        File.WriteAllText(Path.Combine(_bundleFolder, "manifest.json"), new Platform.Bundles.BundleManifest { Id = "showroom", Scenes = ["showroom"] }.ToJson());
        var packed = Path.Combine(_t.Root, "showroom.bundle");
        Platform.Bundles.BundleWriter.PackFolder(_bundleFolder, packed);

        var bundle = _t.World.Bundles.LoadFromFile(packed)!;
        _t.World.Scenes.OpenNow("showroom");
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));

        var renderers = _t.World.FindBehaviours<MeshRenderer>();
        // Five nodes carry a mesh: the body, two doors and two wheels. Their keys must start with
        // the bundle's path, which shows that the model came out of the bundle and not from the
        // loose folder holding the same scene.
        Assert.Equal(5, renderers.Count);
        Assert.All(renderers, r => Assert.Equal(bundle.Path + "!/models/car.glb", r.Asset?.Key));
        Assert.Equal(1, _t.World.Models.ReadCounts[bundle.Path + "!/models/car.glb"]);
    }

    [Theory]
    [InlineData("Nobody", "models/car.glb", "has no object named 'Nobody'")]
    [InlineData("Stage", "models/missing.glb", "there is no model at")]
    [InlineData("Stage", "models/broken.glb", "can't be read: truncated .glb")]
    [InlineData("Stage", "../outside.glb", "leaves its folder or bundle")]
    public void A_wrong_parent_or_model_is_refused_and_the_scene_file_left_alone(string parent, string model, string expected)
    {
        WriteModel(Car());
        // Fifty bytes keep the header with its full declared length, so the reader can tell that
        // the file was cut.
        File.WriteAllBytes(Path.Combine(_bundleFolder, "models", "broken.glb"), Car().Glb()[..50]);
        var before = File.ReadAllText(_sceneFile);

        // The kind of exception is left open; the message and the untouched file are what is held
        // to.
        var e = Assert.ThrowsAny<Exception>(() => ModelExpand.Run(_sceneFile, parent, model, _toolLog));

        Assert.Contains(expected, e.Message);
        Assert.Equal(before, File.ReadAllText(_sceneFile));
    }

    /// <summary>
    /// The first match in depth-first order, or null when no object has the name.
    /// </summary>
    private static JsonObject? Find(JsonNode scene, string name) => All(scene["objects"]!.AsArray()).FirstOrDefault(o => o["name"]!.GetValue<string>() == name);

    /// <summary>
    /// Grouped first because the two wheels share a name, and a plain dictionary would throw on the
    /// second. The first wheel's id is the one kept.
    /// </summary>
    private static Dictionary<string, int> Ids(JsonNode scene) =>
        All(scene["objects"]!.AsArray()).GroupBy(o => o["name"]!.GetValue<string>()).ToDictionary(g => g.Key, g => g.First()["id"]!.GetValue<int>());

    /// <summary>
    /// Yields an object before its children, at any depth; one without a "children" array simply
    /// adds nothing more.
    /// </summary>
    private static IEnumerable<JsonObject> All(JsonArray objects) =>
        objects.OfType<JsonObject>().SelectMany(o => new[] { o }.Concat(o["children"] is JsonArray c ? All(c) : []));
}
