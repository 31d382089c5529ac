using System.Numerics;
using Showroom.ContentBuilder;
using Showroom.Platform.Bundles;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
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
    [InlineData("showroom_a", "3D 展厅 A · Showroom A")]
    [InlineData("showroom_b", "3D 展厅 B · Showroom B")]
    public void Bundle_opens_into_its_own_scene_with_a_camera_and_a_turning_vehicle(string name, string title)
    {
        var bundle = AssetBundle.Open(BundlePath(name));
        Assert.Equal(name, bundle.Manifest.Id);
        Assert.Equal([name], bundle.Manifest.Scenes);

        Open(name);

        var camera = _t.World.Drawables.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal(ClearFlags.SolidColor, camera.clearFlags);
        var shapes = _t.World.Drawables.Shapes;
        Assert.Single(shapes, shape => shape.kind == ShapeKind.Plane);
        Assert.True(shapes.Count(shape => shape.kind == ShapeKind.Cube) >= 6, "too few boxes for a body");

        var wheels = shapes.Where(shape => shape.Object.Name.StartsWith("Wheel", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, wheels.Count);
        Assert.All(wheels, wheel =>
        {
            Assert.Equal(ShapeKind.Cylinder, wheel.kind);
            // A standing wheel has its cylinder axis level, across the vehicle.
            Assert.True(MathF.Abs(wheel.Transform.Up.Y) < 0.01f, $"{wheel.Object.Name} axis {wheel.Transform.Up}");
        });

        var texts = _t.World.Drawables.Texts.Select(text => text.text).ToList();
        Assert.Contains(title, texts);
        Assert.Contains("Esc · 返回主页 Back to home", texts);

        // Seen whole on the portrait reference screen while it turns.
        var vehicle = _t.World.FindObject("Vehicle")!;
        var turn = vehicle.Transform.Rotation;
        // 40 frames turn it 12 degrees; six looks cover side-on through the widest diagonal.
        for (var look = 0; look < 6; look++)
        {
            foreach (var shape in vehicle.GetBehavioursInChildren<Shape>())
            {
                AssertOnScreen(camera, shape, frames: look * 40);
            }

            _t.Host.Step(40);
        }

        Assert.NotEqual(turn, vehicle.Transform.Rotation);
    }

    [Theory]
    [InlineData("showroom_a")]
    [InlineData("showroom_b")]
    public void Escape_in_a_showroom_returns_to_the_start_scene(string name)
    {
        Open(name);

        _t.Host.HoldKey(Key.Escape);
        _t.Host.Step();
        _t.Host.ReleaseKey(Key.Escape);

        Assert.True(_t.Host.RunUntil(() => _t.World.Scenes.ActiveSceneName == ZTools.HostNames.StartScene), $"still in {_t.World.Scenes.ActiveSceneName}");
    }

    [Fact]
    public void Showroom_b_holds_a_taller_vehicle_in_another_colour_than_showroom_a()
    {
        Open("showroom_a");
        var saloon = Body();
        Open("showroom_b");
        var suv = Body();

        Assert.NotEqual(saloon.Colour, suv.Colour);
        Assert.True(suv.Top > saloon.Top + 0.2f, $"SUV body top {suv.Top}, saloon {saloon.Top}");
    }

    private (Colour Colour, float Top) Body()
    {
        var body = _t.World.FindObject("Body")!.GetBehaviour<Shape>()!;
        return (body.colour, body.Transform.Position.Y + (body.Transform.LossyScale.Y / 2f));
    }

    private string BundlePath(string name) => ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle(name));

    private void Open(string name)
    {
        Assert.NotNull(_t.World.Bundles.LoadFromFile(BundlePath(name)));
        var load = _t.World.Scenes.OpenAsync(name);
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone));
        Assert.Null(load.Error);
        Assert.Equal(name, _t.World.Scenes.ActiveSceneName);
    }

    private static void AssertOnScreen(Camera camera, Shape shape, int frames)
    {
        var (width, height) = (ScreenText.ReferenceWidth, ScreenText.ReferenceHeight);
        // The corners of the unit box around the shape, whatever its kind.
        foreach (var corner in new[] { -0.5f, 0.5f }.SelectMany(x => new[] { -0.5f, 0.5f }.SelectMany(y => new[] { -0.5f, 0.5f }.Select(z => new Vector3(x, y, z)))))
        {
            var screen = camera.WorldToScreenPoint(shape.Transform.TransformPoint(corner), (int)width, (int)height);
            Assert.True(
                screen.Z > 0 && screen.X is >= 0 and <= 1080 && screen.Y is >= 0 and <= 1920,
                $"{shape.Object.Name} reaches {screen} after {frames} frames of turning");
        }
    }
}
