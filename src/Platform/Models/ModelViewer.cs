using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Models;

/// <summary>
/// The viewer scene's model root: once the model named by <see cref="file"/> arrives it is expanded
/// below this object, the floor goes under it, the orbit view frames it from its bounds, and its
/// first animation clip plays looping, the others listed to choose from.
/// </summary>
public sealed class ModelViewer : Behaviour
{
    /// <summary>The program's viewer scene.</summary>
    public const string SceneName = "ModelViewer";

    /// <summary>The .glb or .gltf to show.</summary>
    public string file = "";

    /// <summary>The axis the model faces in its file: +Z as glTF has it, or +X, -X, -Z for a file that breaks the rule.</summary>
    public string front = "+Z";

    /// <summary>The orbit view framed from the model's bounds.</summary>
    public OrbitView? view;
    /// <summary>The floor put under the model's lowest point.</summary>
    public SceneObject? floor;

    /// <summary>Where the list of the file's clips goes; without one the first clip just plays.</summary>
    public SceneObject? canvas;

    /// <summary>Where a model that can't be shown says so.</summary>
    public ScreenText? status;

    /// <summary>How far below the model's lowest point the floor lies, as a share of the model's radius.</summary>
    public const float FloorGap = 0.002f;

    private ModelLoad? _load;

    /// <summary>The model shown, once it has arrived.</summary>
    public ModelAsset? Asset { get; private set; }

    /// <summary>The object holding the model's nodes, once placed.</summary>
    public SceneObject? Holder { get; private set; }

    /// <summary>Opens the viewer scene at once, its model root told to show that file.</summary>
    public static ModelViewer Open(World world, string file)
    {
        world.Scenes.OpenNow(SceneName);
        var viewer = world.FindBehaviours<ModelViewer>().FirstOrDefault()
            ?? throw new InvalidOperationException($"The scene '{SceneName}' has no {nameof(ModelViewer)}");
        viewer.file = file;
        return viewer;
    }

    protected internal override void OnFirstActivate()
    {
        if (floor != null)
        {
            floor.AddBehaviour(new MeshRenderer { model = "viewer floor", mesh = 0, castShadows = false, Asset = ViewerFloor.Model() });
        }

        if (file.Length > 0)
        {
            var full = Path.GetFullPath(file);
            _load = World.Models.Load(new FolderAssetFiles(Path.GetDirectoryName(full)!), Path.GetFileName(full));
        }
    }

    protected internal override void OnFrame()
    {
        if (_load is { IsDone: true } load)
        {
            _load = null;
            if (load.Asset != null)
            {
                Present(load.Asset);
            }
            else
            {
                Failed(load.Error ?? "it couldn't be read");
            }
        }
    }

    /// <summary>Shows a model that has arrived: its nodes below this object, framed, floored, animated.</summary>
    public void Present(ModelAsset asset)
    {
        Asset = asset;
        Holder = ModelTree.Instantiate(World, asset, file, Object);
        if (asset.Clips.Count > 0)
        {
            var player = Holder.AddBehaviour<AnimationPlayer>();
            player.loop = true;
            ModelArrival.Deliver(player, asset);
            if (canvas != null)
            {
                Object.AddBehaviour<ViewerClipList>().Show(canvas, player, asset);
            }
            else
            {
                player.Play(asset.Clips[0].Name);
            }
        }

        if (asset.Variants.Count > 0 && canvas != null)
        {
            Object.AddBehaviour<ViewerVariantList>().Show(canvas, Holder, asset, rowsAbove: asset.Clips.Count);
        }

        LightByFile(asset);
        var bounds = ModelFraming.WorldBounds(Object);
        var radius = ModelFraming.Radius(bounds);
        var centre = ModelFraming.Centre(bounds);
        // Just under the lowest point: a flat underside lying on the floor itself would flicker through it.
        var ground = bounds.IsEmpty ? centre.Y : bounds.Min.Y - (radius * FloorGap);
        if (floor != null)
        {
            floor.Transform.Position = new Vector3(centre.X, ground, centre.Z);
            floor.Transform.LocalScale = new Vector3(radius * 40f, 1f, radius * 40f);
        }

        if (view != null)
        {
            Frame(view, bounds, radius, centre);
        }

        Log(string.Create(CultureInfo.InvariantCulture, $"Viewer: '{asset.Key}', {asset.Nodes.Count} nodes, {asset.Meshes.Count} meshes, {asset.Clips.Count} clips, {asset.Variants.Count} variants, size {bounds.Size.X:0.###} x {bounds.Size.Y:0.###} x {bounds.Size.Z:0.###}"));
        if (bounds.IsEmpty)
        {
            Say($"{Path.GetFileName(file)}: nothing to draw");
        }
    }

    /// <summary>A file with lights is lit by them alone: the scene's key light goes out.</summary>
    private void LightByFile(ModelAsset asset)
    {
        if (asset.Lights.Count == 0)
        {
            return;
        }

        var instance = Holder!.GetBehaviour<ModelInstance>();
        foreach (var light in asset.Lights)
        {
            instance?.Part(light.Node)?.AddBehaviour(FileLight.From(light));
        }

        foreach (var key in World.FindBehaviours<Light>())
        {
            key.Enabled = false;
        }

        Log($"Viewer: lit by the file's {asset.Lights.Count} light{(asset.Lights.Count > 1 ? "s" : "")}, not the scene's");
    }

    /// <summary>Says on screen that the model could not be shown (the load has logged why).</summary>
    public void Failed(string reason)
    {
        Say($"{Path.GetFileName(file)}: {reason}");
    }

    private void Frame(OrbitView orbit, Bounds bounds, float radius, Vector3 centre)
    {
        var camera = orbit.GetBehaviour<Camera>();
        var input = World.Input;
        var aspect = input.ScreenWidth / (float)Math.Max(1, input.ScreenHeight);
        orbit.target = centre;
        orbit.heading = FrontHeading(front) ?? orbit.heading;
        orbit.distance = ModelFraming.Distance(bounds, camera?.fieldOfView ?? 60f, aspect);
        orbit.minDistance = radius * 0.3f;
        orbit.maxDistance = orbit.distance * 6f;
        if (camera != null)
        {
            // Clip planes follow the model's scale, so centimetre models are neither cut nor flickering.
            camera.nearClip = radius * 0.01f;
            camera.farClip = (orbit.maxDistance + radius) * 4f;
        }

        orbit.Place();
    }

    /// <summary>
    /// The first view's heading for a model facing that axis of its file: from ahead and 35° to
    /// the model's left (engine X is the file's mirrored). Null for an axis not named so.
    /// </summary>
    public static float? FrontHeading(string axis) => axis switch
    {
        "+Z" => 145f,
        "-Z" => -35f,
        "+X" => 55f,
        "-X" => 235f,
        _ => null,
    };

    private void Say(string text)
    {
        if (status != null)
        {
            status.text = text;
        }
    }
}
