using System.Numerics;
using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>
/// Each sample vehicle in its own showroom scene, drawn in the window from the front, the side,
/// the rear, three-quarters and the driver's seat: the body shows in its paint from outside, and
/// the cabin (dashboard below the glass) from inside.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleVehicleWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-vehicle-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_vehicle_looks_like_a_vehicle_from_every_side_and_from_the_drivers_seat(int index)
    {
        var showroom = ShowroomScenes.All[index];
        var world = _world.World;
        var path = Path.Combine(_world.Root, showroom.Name + ".bundle");
        File.WriteAllBytes(path, SampleBundles.Pack(showroom));
        Assert.NotNull(world.Bundles.LoadFromFile(path));
        var load = world.Scenes.OpenAsync(showroom.Name);
        Assert.True(_world.Host.RunUntilReal(() => load.IsDone && !world.HasBackgroundWork));
        var camera = world.Drawables.MainCamera!;
        // The shots place the camera themselves: the scene's orbit control would put it back.
        foreach (var orbit in camera.Object.GetBehaviours<ZTools.DragCamera>())
        {
            orbit.Enabled = false;
        }

        var vehicle = world.FindObject(ModelTree.ContainerName(showroom.ModelFile))!;
        var parts = world.FindBehaviours<MeshRenderer>().Where(r => Below(r.Transform, vehicle.Transform)).ToList();
        var bounds = parts.Aggregate(Bounds.Empty, (b, r) => b.Include(r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld)));
        var paint = parts.Select(r => r.Asset!).First().Materials.Single(m => m.Name == "Paint").BaseColour;

        // Far enough that the bounds' sphere fits across the portrait view.
        var across = MathF.Atan(MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * Width / Height);
        var distance = bounds.Size.Length() * 0.5f / MathF.Sin(across);
        (string Name, Vector3 From)[] outside = [("front", new(1f, 0.15f, 0f)), ("side", new(0f, 0.15f, 1f)), ("rear", new(-1f, 0.15f, 0f)), ("three-quarter", new(0.75f, 0.35f, 0.65f))];
        foreach (var (name, from) in outside)
        {
            Place(camera, bounds.Centre + (Vector3.Normalize(from) * distance), bounds.Centre);
            var png = _shots.Take(_world, $"{showroom.Name}-{name}.png", Width, Height, frames: 10);
            vehicle.SetActive(false);
            var empty = _shots.Take(_world, $"{showroom.Name}-{name}-empty.png", Width, Height, frames: 3);
            vehicle.SetActive(true);

            // The vehicle covers a good part of the view, and its lit side shows its paint.
            var covered = Fraction(png, 0, Height, (x, y, c) => Png.Distance(c, empty.At(x, y)) > 40);
            var painted = Fraction(png, 0, Height, (_, _, c) => Hue(c) == Hue(paint) && Spread(c) > 30);
            Assert.True(covered > 0.05, $"{showroom.Name} from the {name}: the vehicle covers {covered:P1} of the view");
            Assert.True(painted > 0.01 || name == "rear", $"{showroom.Name} from the {name}: {painted:P1} of the view in its paint");
        }

        // The driver's eye looking ahead and a little down: the dashboard fills the bottom of the view.
        var eye = SampleVehicles.Viewpoints.Single(v => v.Name == "zuo").Position;
        Place(camera, eye, eye + new Vector3(1f, -0.12f, 0f));
        camera.fieldOfView = 60f;
        var inside = _shots.Take(_world, $"{showroom.Name}-driver.png", Width, Height, frames: 10);
        var sky = inside.At(Width / 2, Height / 3);
        var cabin = Fraction(inside, Height * 3 / 4, Height, (_, _, c) => Png.Distance(c, sky) > 60);
        Assert.True(cabin > 0.8, $"{showroom.Name} from the driver's seat: {cabin:P1} of the bottom quarter is cabin, not the view out");
    }

    private static bool Below(Transform t, Transform holder) => t.Parent is { } p && (p == holder || Below(p, holder));

    private static void Place(Camera camera, Vector3 position, Vector3 target)
    {
        var forward = Vector3.Normalize(target - position);
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0f);
    }

    private static double Fraction(Png png, int y0, int y1, Func<int, int, (int R, int G, int B), bool> test)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4, all++)
            {
                hits += test(x, y, png.At(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)all;
    }

    private static int Hue((int R, int G, int B) c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

    private static int Hue(Vector4 c) => Hue(((int)(c.X * 255), (int)(c.Y * 255), (int)(c.Z * 255)));

    private static int Spread((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
}
