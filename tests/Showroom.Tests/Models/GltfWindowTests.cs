/*
 * Takes a generated model the whole way from a bundle to a rendered picture and decides by its
 * colours whether left, right and winding came out correctly. Vehicle builds the .glb; the test
 * reads it for its node structure, writes scene and model into one bundle, loads that into a
 * TestWorld and counts pixels in a screenshot. The world and the screenshot folder belong to the
 * instance and are released after each test.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Showroom.ContentBuilder.Bundles;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;
using Showroom.Tests.Support;
using Showroom.Tests.Window;

namespace Showroom.Tests.Models;

/// <summary>A glTF file from a bundle, through the reader, the library and a scene, to the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GltfWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly TestWorld _t = new();
    private readonly WindowShots _shots = new("showroom-gltf-tests-");

    public void Dispose()
    {
        _t.Dispose();
        _shots.Dispose();
    }

    /// <summary>
    /// A vehicle facing +Z as glTF has it: a red lamp on its right (-X in the file), a blue one on
    /// its left, each a single-sided quad facing forward, so a wrong winding would hide it.
    /// </summary>
    private static byte[] Vehicle()
    {
        var f = new GltfFixture();
        // Counter-clockwise seen from +Z, so both triangles of the quad face the vehicle's front.
        var quad = new[] { new Vector3(-0.4f, -0.4f, 0), new Vector3(0.4f, -0.4f, 0), new Vector3(0.4f, 0.4f, 0), new Vector3(-0.4f, 0.4f, 0) };
        Material Lamp(string name, Vector3 colour)
        {
            var m = f.Root.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            m.FindChannel("BaseColor")!.Value.Parameters[0].Value = new Vector4(colour, 1);
            // The test adds no light to its scene, so the lamps also emit their colour and stay
            // visible without one.
            m.FindChannel("Emissive")!.Value.Parameters[0].Value = colour;
            return m;
        }

        foreach (var (name, x, colour) in new[] { ("lamp_right", -1f, Vector3.UnitX), ("lamp_left", 1f, Vector3.UnitZ) })
        {
            var mesh = f.Mesh(name, quad, [0, 1, 2, 0, 2, 3]);
            mesh.Primitives[0].Material = Lamp(name, colour);
            var node = f.Scene.CreateNode(name);
            node.Mesh = mesh;
            // Centred at 1 on either side and 0.4 wide each way, a lamp covers 0.6 to 1.4 from the
            // middle, so neither crosses the line between the two halves that are counted.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(x, 0, 0));
        }

        return f.Glb();
    }

    [Fact]
    public void Seen_from_its_front_a_models_right_side_is_on_the_viewers_left()
    {
        var glb = Vehicle();
        var asset = GltfReader.Read(glb, "models/car.glb", null, "car.glb", _ => { });
        // Stands at z = 8 and is turned half round to look along -Z at the front. Its own right is
        // then -X, so the red lamp, at -1 in the file and +1 in the engine, appears on the left.
        var camera = new SceneNode("Main Camera").Tagged("MainCamera").At(0, 0, 8).Turned(0, 180, 0)
            .With("Camera", ("clearFlags", "SolidColor"), ("background", "#000000FF"), ("fieldOfView", 40.0));
        var scene = SceneFileWriter.Write("garage", [camera, ModelSceneNodes.Holder(asset, "models/car.glb")]);
        var bundle = Path.Combine(_t.Root, "garage.bundle");
        // The model is stored under the same path that the holder node was given,
        // "models/car.glb".
        BundleWriter.Write(bundle, new BundleManifest { Id = "garage", Scenes = ["garage"] }, new Dictionary<string, byte[]>
        {
            [BundleManifest.SceneEntry("garage")] = scene,
            ["models/car.glb"] = glb,
        });
        _t.World.Bundles.LoadFromFile(bundle);
        _t.World.Scenes.OpenNow("garage");
        // Opening the scene can leave work running; the shot has to wait for it, or the lamps
        // might be missing.
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork));
        // Hidden before the shot, so that it cannot cover the lamps or add to the counted pixels.
        App.Shell.HomeScreen.Create(_t.World).Visible = false;

        var png = _shots.Take(_t, "front.png", Width, Height, frames: 8);

        // Counts only the middle half of the height, rows 240 to 720, since lamps and camera are
        // both at y = 0.
        int Count(int x0, int x1, (int, int, int) colour) => png.CountNear(x0, Height / 4, x1, Height * 3 / 4, colour, 90);
        var (left, right) = (Count(0, Width / 2, (255, 0, 0)), Count(Width / 2, Width, (255, 0, 0)));
        Assert.True(left > 500 && right == 0, $"the red right lamp on the viewer's left: {left} red pixels left, {right} right");
        Assert.True(Count(Width / 2, Width, (0, 0, 255)) > 500 && Count(0, Width / 2, (0, 0, 255)) == 0, "the blue left lamp on the viewer's right");
    }
}
