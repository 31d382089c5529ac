/*
 * Checks how the models that a scene's renderers name are read, shared, kept and released. Most
 * cases pack a small garage scene and its glTF bytes into a bundle, open it, and wait until the
 * world has no background work before looking at assets, read counts and log lines. That wait
 * matters because models arrive after their scene, so an asset read too early is null. xUnit
 * builds the class anew for each test, so the world in the field is never shared between cases.
 */
using System.Text;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Models;

public sealed class ModelLibraryTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Two parts drawing the same model, one naming a broken file, one plain object.</summary>
    private const string Garage = """
        { "scene": "garage", "objects": [
          { "id": 1, "name": "car", "children": [
            { "id": 2, "name": "body", "behaviours": [ { "id": 3, "type": "MeshRenderer", "fields": { "model": "models/car.glb", "mesh": 0 } } ] },
            { "id": 4, "name": "wheel", "behaviours": [ { "id": 5, "type": "MeshRenderer", "fields": { "model": "models/car.glb", "mesh": 1 } } ] } ] },
          { "id": 6, "name": "wreck", "behaviours": [ { "id": 7, "type": "MeshRenderer", "fields": { "model": "models/broken.glb", "mesh": 0 } } ] },
          { "id": 8, "name": "Sign" } ] }
        """;

    private const string Empty = """{ "scene": "empty", "objects": [ { "id": 1, "name": "Nothing" } ] }""";

    /// <summary>
    /// The meshes are made in this order because the garage text picks them by number: 0 has to be
    /// the body and 1 the wheel.
    /// </summary>
    private static byte[] CarGlb()
    {
        var f = new GltfFixture();
        f.Scene.CreateNode("body").Mesh = f.Mesh("body", GltfFixture.Triangle);
        f.Scene.CreateNode("wheel").Mesh = f.Mesh("wheel", GltfFixture.Triangle);
        return f.Glb();
    }

    private string PackBundle()
    {
        var path = Path.Combine(_t.Root, "garage.bundle");
        // Each key is the entry's name inside the bundle, and the model keys must match the
        // scene's "model" fields letter for letter. The broken entry is the first 30 bytes of a
        // good file: the 12-byte .glb header survives and still declares the full length.
        var entries = new Dictionary<string, byte[]>
        {
            [BundleManifest.SceneEntry("garage")] = Encoding.UTF8.GetBytes(Garage),
            [BundleManifest.SceneEntry("empty")] = Encoding.UTF8.GetBytes(Empty),
            ["models/car.glb"] = CarGlb(),
            ["models/broken.glb"] = CarGlb()[..30],
        };
        BundleWriter.Write(path, new BundleManifest { Id = "garage", Scenes = ["garage", "empty"] }, entries);
        return path;
    }

    private List<MeshRenderer> Renderers() => _t.World.FindBehaviours<MeshRenderer>();

    /// <summary>
    /// The result is asserted so that a run which gives up while work remains fails here, not later
    /// as a puzzling null asset.
    /// </summary>
    private void Settle() => Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));

    [Fact]
    public void A_bundle_scene_reads_each_model_once_and_a_broken_one_logs_one_line()
    {
        var bundle = _t.World.Bundles.LoadFromFile(PackBundle())!;
        _t.World.Scenes.OpenNow("garage");
        // No frame has run since the scene opened: its objects exist already, while their models
        // are still being read.
        Assert.True(_t.World.HasBackgroundWork);
        Assert.All(Renderers(), r => Assert.Null(r.Asset));

        Settle();

        var car = Renderers().Where(r => r.model == "models/car.glb").ToList();
        Assert.Equal(2, car.Count);
        Assert.NotNull(car[0].Asset);
        // One shared instance is expected, not two equal ones; each renderer then takes its own
        // mesh out of it by index.
        Assert.Same(car[0].Asset, car[1].Asset);
        Assert.Equal(["body", "wheel"], car.Select(r => r.Mesh!.Name));
        // An entry's key is the bundle's path, then "!/", then the entry name, and read counts are
        // looked up by that same key.
        var key = bundle.Path + "!/models/car.glb";
        Assert.Equal(key, car[0].Asset!.Key);
        Assert.Equal(1, _t.World.Models.ReadCounts[key]);
        Assert.Null(Renderers().Single(r => r.model == "models/broken.glb").Asset);
        var line = Assert.Single(_t.Lines, l => l.Contains("broken.glb"));
        // The declared length comes from building the car again, so CarGlb has to give the same
        // size on each call; 30 is the cut made in PackBundle.
        Assert.Equal($"Model {bundle.Path}!/models/broken.glb couldn't be read: truncated .glb: its header says {CarGlb().Length} bytes, the file has 30", line);
        Assert.NotNull(_t.World.FindObject("Sign"));
    }

    [Fact]
    public void A_model_is_kept_across_a_scene_change_that_uses_it_and_released_after_one_that_doesnt()
    {
        var bundle = _t.World.Bundles.LoadFromFile(PackBundle())!;
        var released = new List<ModelAsset>();
        _t.World.Models.Released += released.Add;
        _t.World.Scenes.OpenNow("garage");
        Settle();
        var asset = Renderers().First().Asset!;

        // Reopening the same scene replaces its objects, yet the new renderers must get the old
        // asset, with the read count still 1 and nothing released.
        _t.World.Scenes.Open("garage");
        _t.Host.Step(3);
        Assert.Same(asset, Renderers().First().Asset);
        Assert.Equal(1, _t.World.Models.ReadCounts[bundle.Path + "!/models/car.glb"]);
        Assert.Empty(released);

        _t.World.Scenes.Open("empty");
        _t.Host.Step(3);
        // One release for the whole garage: two renderers shared the car, and the broken model
        // never became an asset.
        Assert.Same(asset, Assert.Single(released));
        Assert.DoesNotContain(asset, _t.World.Models.Loaded);
    }

    [Fact]
    public void A_built_in_scene_reads_its_models_from_the_folder_above_its_scenes()
    {
        using var t = new TestWorld();
        var root = Directory.CreateTempSubdirectory("showroom-assets-").FullName;
        try
        {
            // The source below is given only scenes/, while "models/car.glb" is looked up from its
            // parent, so the two folders must be siblings.
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "models"));
            File.WriteAllText(Path.Combine(root, "scenes", "garage.scene.json"), Garage);
            File.WriteAllBytes(Path.Combine(root, "models", "car.glb"), CarGlb());
            t.World.Scenes.AddSource(new Platform.Scenes.FolderSceneSource(Path.Combine(root, "scenes")));
            t.World.Scenes.OpenNow("garage");
            Assert.True(t.Host.RunUntilReal(() => !t.World.HasBackgroundWork));

            var body = t.World.FindObject("body")!.GetBehaviour<MeshRenderer>()!;
            // The model's name is joined on as one piece, since the key keeps its forward slash as
            // the scene wrote it.
            Assert.Equal(Path.Combine(root, "models/car.glb"), body.Asset!.Key);
            // The broken model is simply not there in this folder.
            Assert.Contains(t.Lines, l => l.EndsWith("broken.glb couldn't be read: there is no such file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_model_opened_directly_is_placed_at_run_time_and_drawn_at_once()
    {
        var bundle = _t.World.Bundles.LoadFromFile(PackBundle())!;
        var load = _t.World.Models.Load(new BundleAssetFiles(bundle), "models/car.glb");
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone));

        var holder = ModelTree.Instantiate(_t.World, load.Asset!, "models/car.glb");
        _t.Host.Step(3);

        Assert.Equal(["body", "wheel"], holder.Transform.Children.Select(c => c.Owner.Name));
        Assert.All(Renderers(), r => Assert.Same(load.Asset, r.Asset));
        Assert.Contains(load.Asset!, _t.World.Models.Loaded);
        // Part takes a node's index in the model: 1 is the wheel, which is also the holder's
        // second child as both nodes are roots.
        Assert.Same(holder.Transform.Children[1].Owner, holder.GetBehaviour<ModelInstance>()!.Part(1));
    }
}
