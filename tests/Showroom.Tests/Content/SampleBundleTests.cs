/*
 * Opens the built sample showrooms in a test world and checks what a visitor would meet: the
 * scene's contents, the framing, the way back by Escape and the difference between the two
 * vehicles. The built content is shared by the whole class and only read, while each test case has
 * its own world. Tests go through Open, which loads the bundle, opens its scene and waits for the
 * models, so meshes and bounds can be read as soon as it returns.
 */
using System.Numerics;
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Bundles;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;
using Showroom.Tests.Support;

namespace Showroom.Tests.Content;

public sealed class SampleBundleTests(BuiltContent content) : IClassFixture<BuiltContent>, IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_builder_writes_one_bundle_per_showroom_load_code()
    {
        Assert.Equal(["files/bundles/showroom_a.bundle", "files/bundles/showroom_b.bundle"], SampleContent.Bundles);
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void Each_sample_bundle_passes_the_packers_check(string name)
    {
        // The packer's error text is captured so that a failing check shows its reason in the
        // assertion message.
        var error = new StringWriter();

        Assert.True(Showroom.BundlePacker.BundlePackerCli.Run(["--check", BundlePath(name)], new StringWriter(), error) == 0, error.ToString());
    }

    [Theory]
    [InlineData("showroom_a", "3D 展厅 A · Showroom A", "saloon")]
    [InlineData("showroom_b", "3D 展厅 B · Showroom B", "suv")]
    public void Bundle_opens_into_its_scene_with_the_vehicle_lit_on_its_floor_framed_from_outside(string name, string title, string vehicle)
    {
        var bundle = AssetBundle.Open(BundlePath(name));
        Assert.Equal(name, bundle.Manifest.Id);
        Assert.Equal([name], bundle.Manifest.Scenes);

        Open(name);

        var camera = _t.World.Drawables.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal(ClearFlags.Skybox, camera.clearFlags);
        Assert.Single(_t.World.Drawables.Skies);
        Assert.Single(_t.World.Drawables.Lights);
        // The only shapes are the hotspot balls.
        Assert.Equal(76, _t.World.Drawables.Shapes.Count);

        // The vehicle's parts are scene objects found by name, every anchor among them.
        var holder = _t.World.FindObject(vehicle)!;
        Assert.NotNull(holder.GetBehaviour<ModelInstance>());
        Assert.All(SampleVehicles.AnchorNames, anchor => Assert.NotNull(_t.World.FindObject(anchor)));
        // Taken from under the vehicle's holder, so the studio's meshes stay out of the framing
        // and stillness checks below.
        var parts = holder.GetBehavioursInChildren<MeshRenderer>();
        Assert.All(parts, part => Assert.NotNull(part.Mesh));
        Assert.Contains(parts, part => part.Object.Name == "DoorFrontLeft");
        Assert.NotNull(_t.World.FindObject("studio")!.GetBehaviour<ModelInstance>());
        Assert.Contains(_t.World.Drawables.Meshes, renderer => renderer.Object.Name == "Floor" && renderer.Mesh != null);

        var texts = _t.World.FindBehaviours<Text>().Select(text => text.text).ToList();
        Assert.Contains(title, texts);
        Assert.Contains("返回主页 Home", texts);

        // Whole on the portrait reference screen, and still: the viewing controls move the camera, not the vehicle.
        var rest = parts.ToDictionary(part => part, part => part.Transform.LocalToWorld);
        foreach (var part in parts)
        {
            AssertOnScreen(camera, part);
        }

        // The comparison after 60 steps is exact, so even a slight idle movement of a part fails
        // it.
        _t.Host.Step(60);
        Assert.All(parts, part => Assert.Equal(rest[part], part.Transform.LocalToWorld));
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void Escape_in_a_showroom_returns_to_the_start_scene(string name)
    {
        Open(name);

        // The key stays down across one step, so that a frame sees it pressed before it is
        // released.
        _t.Host.HoldKey(Key.Escape);
        _t.Host.Step();
        _t.Host.ReleaseKey(Key.Escape);

        Assert.True(_t.Host.RunUntil(() => _t.World.Scenes.ActiveSceneName == ZTools.HostNames.StartScene), $"still in {_t.World.Scenes.ActiveSceneName}");
    }

    [Fact]
    public void Showroom_b_holds_a_taller_vehicle_in_another_paint_than_showroom_a()
    {
        // The saloon is measured before the second scene opens, because Roof looks up "Roof" and
        // "Body", names that both vehicles use.
        Open("showroom_a");
        var saloon = Roof("saloon");
        Open("showroom_b");
        var suv = Roof("suv");

        Assert.NotEqual(saloon.Paint, suv.Paint);
        // Each height is measured from the vehicle's own position, so a difference in where the
        // two stand doesn't count.
        Assert.True(suv.Height > saloon.Height + 0.2f, $"SUV roof {suv.Height} m above its ground, saloon {saloon.Height}");
    }

    /// <summary>The roof's top above the vehicle's ground, and the body's paint colour.</summary>
    private (Vector4 Paint, float Height) Roof(string vehicle)
    {
        var roof = _t.World.FindObject("Roof")!.GetBehaviour<MeshRenderer>()!;
        // The mesh bounds are in the part's local space and have to be moved to world space before
        // their top means a height.
        var top = roof.Mesh!.Bounds.Transformed(roof.Transform.LocalToWorld).Max.Y;
        var body = _t.World.FindObject("Body")!.GetBehaviour<MeshRenderer>()!;
        // Single also fails when the model has no material of this name, or more than one.
        var paint = body.Asset!.Materials.Single(material => material.Name == "Paint");
        return (paint.BaseColour, top - _t.World.FindObject(vehicle)!.Transform.Position.Y);
    }

    private string BundlePath(string name) => ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle(name));

    private void Open(string name)
    {
        // The bundle has to be loaded first, since the scene is then opened by name alone.
        Assert.NotNull(_t.World.Bundles.LoadFromFile(BundlePath(name)));
        var load = _t.World.Scenes.OpenAsync(name);
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone));
        // A load can be done and still have failed, so the error is checked apart from IsDone.
        Assert.Null(load.Error);
        Assert.Equal(name, _t.World.Scenes.ActiveSceneName);
        // Models may go on loading after the scene is open; without this wait a part's mesh could
        // still be null.
        Assert.True(_t.Host.RunUntilReal(() => !_t.World.HasBackgroundWork), "the models are still loading");
    }

    private static void AssertOnScreen(Camera camera, MeshRenderer part)
    {
        var (width, height) = (ScreenText.ReferenceWidth, ScreenText.ReferenceHeight);
        var bounds = part.Mesh!.Bounds;
        // The three bits of i choose minimum or maximum on X, Y and Z: i = 5 is binary 101, giving
        // Max.X, Min.Y, Max.Z. If all eight corners are on screen, so is the mesh inside them.
        foreach (var corner in Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z)))
        {
            // A point behind the camera can still project to coordinates within the screen, hence
            // the test on Z as well.
            var screen = camera.WorldToScreenPoint(part.Transform.TransformPoint(corner), (int)width, (int)height);
            Assert.True(screen.Z > 0 && screen.X is >= 0 and <= 1080 && screen.Y is >= 0 and <= 1920, $"{part.Object.Name} reaches {screen}");
        }
    }
}
