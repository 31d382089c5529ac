/*
 * Fills a World with the objects the model benchmarks draw. Showroom writes the sample models to
 * disk, loads them through the world's own loader and adds balls, sky, light, camera and
 * interface, while Scale repeats one generated sphere in a grid. Both go through AddMesh and
 * AddCamera, and Triangles counts what the world then draws. Showroom runs frames of the world
 * while its models load, so the world has already advanced when it returns.
 */
using System.Numerics;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using static Showroom.Tests.Window.ModelFixtures;

namespace Showroom.Bench;

/// <summary>
/// Scenes for the model benchmarks: the sample saloon on its studio floor as its showroom places
/// it (with 76 small balls, the showroom's sky, a key light with shadow and an interface), and a
/// scale model of a million triangles in 300 nodes, built in code.
/// </summary>
internal static class ShowroomBenchScene
{
    public const int Balls = 76;

    /// <summary>The sample saloon on its studio floor, as showroom A places it, with 76 balls around it.</summary>
    public static void Showroom(World world)
    {
        var folder = Path.Combine(world.PersistentDataPath, "showroom");
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        File.WriteAllBytes(Path.Combine(folder, SampleVehicles.SaloonFile), SampleVehicles.Saloon());
        File.WriteAllBytes(Path.Combine(folder, StudioModel.File), StudioModel.Glb());
        var files = new FolderAssetFiles(folder);
        var placement = SampleVehicles.SaloonPlacement;
        // The floor model is lowered by the plinth's height, which brings the plinth's top level
        // with the saloon's placement.
        Place(world, files, StudioModel.File, placement - new Vector3(0, StudioModel.PlinthHeight, 0), castShadows: false);
        Place(world, files, SampleVehicles.SaloonFile, placement, castShadows: true);

        var balls = Model("bench!/balls.glb", [Sphere(1f, 10, 16, 0)], [new ModelMaterial { Name = "ball", BaseColour = new Vector4(0.1f, 0.5f, 1f, 1f), Metallic = 0f, Roughness = 0.4f }]);
        for (var i = 0; i < Balls; i++)
        {
            // The balls stand on an ellipse 2.4 by 1.1 around the saloon, their heights cycling
            // through 0.4, 0.7, 1.0 and 1.3 as i % 4 goes from 0 to 3. They share one model asset,
            // each with its own renderer.
            var angle = i * MathF.Tau / Balls;
            var at = placement + new Vector3(MathF.Cos(angle) * 2.4f, 0.4f + (0.9f * ((i % 4) / 3f)), MathF.Sin(angle) * 1.1f);
            AddMesh(world, balls, 0, at, new Vector3(0.05f)).castShadows = false;
        }

        var sky = world.CreateObject("sky").AddBehaviour<Sky>();
        (sky.zenith, sky.horizon, sky.ground) = (Colour.FromHex("#49536AFF"), Colour.FromHex("#C6CDD6FF"), Colour.FromHex("#2B2D31FF"));
        var light = world.CreateObject("key light");
        light.Transform.LocalEulerAngles = new Vector3(53f, 235f, 0f);
        light.AddBehaviour<Light>().intensity = 2.4f;

        // The showroom's default view: ahead and to the left, the whole length across the screen.
        var target = placement + new Vector3(0, 0.75f, 0);
        // Half the horizontal view angle, from half the 34 degree vertical one on a 1080 x 1920
        // screen: atan(tan 17° × 0.5625) is about 9.8°. Dividing 2.75 by its sine puts the camera
        // about 16.2 away, where a sphere of radius 2.75 around the target just touches the
        // screen's sides. The 17 here and the field of view of 34 must change together.
        var across = MathF.Atan(MathF.Tan(17f * MathF.PI / 180f) * 1080f / 1920f);
        AddCamera(world, target + (Vector3.Normalize(new Vector3(0.8f, 0.22f, 0.56f)) * (2.75f / MathF.Sin(across))), target).fieldOfView = 34f;
        Interface(world);
    }

    /// <summary>
    /// Loads one model and waits for it by running frames with an idle pointer, for a minute at
    /// most. A load that fails or runs out of time leaves no asset and throws with the path and the
    /// loader's error.
    /// </summary>
    private static void Place(World world, FolderAssetFiles files, string path, Vector3 at, bool castShadows)
    {
        var load = world.Models.Load(files, path);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        var input = new Showroom.Platform.Input.RawInput(Vector2.Zero, false, false, false, 0f, null, null, 540, 960);
        while (!load.IsDone && DateTime.UtcNow < deadline)
        {
            world.RunFrame(1f / 60f, input);
            Thread.Sleep(5);
        }

        var holder = ModelTree.Instantiate(world, load.Asset ?? throw new InvalidOperationException($"{path} didn't load: {load.Error}"), path);
        holder.Transform.LocalPosition = at;
        // The search covers the whole world, so the asset comparison keeps the shadow setting off
        // models placed earlier.
        foreach (var r in world.FindBehaviours<MeshRenderer>().Where(r => r.Asset == load.Asset))
        {
            r.castShadows = castShadows;
        }
    }

    /// <summary>300 nodes of about 3,360 triangles each: a million in all.</summary>
    public static void Scale(World world)
    {
        var model = Model("bench!/scale.glb", [Sphere(0.12f, 40, 42, 0)], [new ModelMaterial { BaseColour = new Vector4(0.8f, 0.7f, 0.5f, 1f), Metallic = 0.3f, Roughness = 0.5f }]);
        for (var i = 0; i < 300; i++)
        {
            // Twenty columns by fifteen rows, centred on the origin: x runs from -2.85 to 2.85 and
            // y from -2.1 to 2.1. The row relies on integer division, so i = 45 lands in column 5
            // of row 2.
            AddMesh(world, model, 0, new Vector3(((i % 20) - 9.5f) * 0.3f, ((i / 20) - 7f) * 0.3f, 0f), Vector3.One).castShadows = false;
        }

        var light = world.CreateObject("key light");
        light.Transform.LocalEulerAngles = new Vector3(40f, 20f, 0f);
        light.AddBehaviour<Light>().shadows = false;
        AddCamera(world, new Vector3(0f, 0f, -6f), Vector3.Zero).background = new Colour(0.2f, 0.2f, 0.22f);
    }

    /// <summary>
    /// Counts a shared mesh once for every renderer that draws it, so Scale gives 300 × 3,360 =
    /// 1,008,000. Each renderer's mesh must already be resolved, or this throws.
    /// </summary>
    public static int Triangles(World world) => world.Drawables.Meshes.Sum(r => r.Mesh!.Primitives.Sum(p => p.Indices.Length / 3));

    private static void Interface(World world)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var bar = Element<Image>(canvas, "bar", new Vector2(0, -860), new Vector2(1080, 200));
        bar.colour = new Colour(0f, 0f, 0f, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at -405, -135, 135 and 405, which leaves gaps of 50 between buttons and
            // 25 at each end of the 1080 wide bar.
            var button = Element<Image>(bar.Object, "button" + i, new Vector2(-405 + (i * 270), 0), new Vector2(220, 120));
            button.colour = new Colour(1f, 1f, 1f, 0.85f);
            var caption = Element<Text>(button.Object, "caption", Vector2.Zero, new Vector2(220, 120));
            caption.text = "视角 " + (i + 1);
            caption.fontSize = 40;
            caption.colour = Colour.Black;
            caption.alignment = TextAlignment.MiddleCenter;
        }
    }

    /// <summary>
    /// Creates a child with its box already placed and sized, then adds the requested behaviour to
    /// the same object and returns that.
    /// </summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : Behaviour, new()
    {
        var obj = parent.World.CreateObject(name, parent);
        var box = obj.AddBehaviour<RectBox>();
        box.anchoredPosition = offset;
        box.sizeDelta = size;
        return obj.AddBehaviour<T>();
    }

    private static Camera AddCamera(World world, Vector3 position, Vector3 target)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Transform.LocalPosition = position;
        var forward = Vector3.Normalize(target - position);
        // Turns the +Z axis towards the target. A positive pitch would tip +Z downwards, hence the
        // minus sign; from (0, 0, -6) to the origin both angles are 0. Position and target must
        // differ, or the normalised direction is not a number.
        obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0f);
        var camera = obj.AddBehaviour<Camera>();
        camera.clearFlags = ClearFlags.Skybox;
        return camera;
    }

    /// <summary>
    /// The mesh number indexes model.Meshes, which also supplies the object's name. Callers get the
    /// renderer back to adjust it, such as turning its shadows off.
    /// </summary>
    private static MeshRenderer AddMesh(World world, ModelAsset model, int mesh, Vector3 position, Vector3 scale)
    {
        var obj = world.CreateObject(model.Meshes[mesh].Name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddBehaviour<MeshRenderer>();
        r.mesh = mesh;
        Give(r, model);
        return r;
    }
}
