/*
 * Loads a packed sample scene into the real window, places the camera by hand and judges the
 * screenshots by single pixels or by pixel counts. Open has to run first, because the test looks
 * up objects, materials and the camera by name in the loaded scene. For the lamps, Look moves the
 * camera, Take draws the picture, and Box or Centre then projects the part through that same
 * camera to find which pixels to read. A projection made after the camera has moved on would no
 * longer match the picture.
 */
using System.Numerics;
using Showroom.ContentBuilder.Bundles;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Content;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The sample showrooms in the real window, seen from outside on every side and from the driver's seat.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowroomWindowTests : IDisposable
{
    /// <summary>
    /// Screenshots and WorldToScreenPoint share this size, so a projected point can be used
    /// directly as a pixel position in the picture.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _t = new();
    private readonly WindowShots _shots = new("showroom-vehicle-");
    private readonly TempFolder _bundles = new();

    /// <summary>
    /// The world loaded its bundle from a path inside _bundles, so it is disposed before that
    /// folder.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        _shots.Dispose();
        _bundles.Dispose();
    }

    [Theory]
    [InlineData("showroom_a", "saloon")]
    [InlineData("showroom_b", "suv")]
    public void The_vehicle_reads_as_painted_lit_and_glazed_from_every_side_and_from_the_drivers_seat(string name, string vehicle)
    {
        Open(name);
        // The camera is placed by hand here: the orbit camera, the interface and the balls are put aside.
        _t.World.FindBehaviours<ZTools.ZelmorSmoothUi3DCamera>().Single().Enabled = false;
        _t.World.FindObject("Canvas")!.SetActive(false);
        _t.World.FindObject("Hotspots")!.SetActive(false);
        var camera = _t.World.Drawables.MainCamera!;
        var origin = _t.World.FindObject(vehicle)!.Transform.Position;
        // The expected colour comes from the loaded material, so repainting a vehicle needs no
        // change here. Single also fails the test if the body has no "Paint" material or more than
        // one.
        var paint = _t.World.FindObject("Body")!.GetBehaviour<MeshRenderer>()!.Asset!.Materials.Single(m => m.Name == "Paint").BaseColour;

        // The default view: the body's side shows its paint, not the sky behind.
        var shot = _shots.Take(_t, $"{vehicle}-default.png", Width, Height, frames: 10);
        // Projected while the camera still has the scene's own pose; the Look calls further down
        // would move the door to other pixels.
        var door = Centre(camera, "DoorFrontLeft");
        Assert.True(Hue(shot.At(door.X, door.Y), paint), $"{vehicle} door at {door} shows {shot.At(door.X, door.Y)}, paint {paint}");

        // Head lamps glow from the front, tail lamps are red from behind.
        camera.fieldOfView = 50f;
        // The nose points along +X, so the front view stands 11 units out on that side and the
        // rear view on the -X side.
        Look(camera, origin + new Vector3(11f, 1.3f, 0f), origin + new Vector3(0f, 0.7f, 0f));
        var front = _shots.Take(_t, $"{vehicle}-front.png", Width, Height, frames: 4);
        var (x0, y0, x1, y1) = Box(camera, "HeadlampLeft");
        // Counting over the whole box instead of reading its centre leaves room for lamp parts
        // that are not near white; 20 matching pixels are enough.
        var glowing = front.CountNear(x0, y0, x1, y1, (255, 255, 255), 45);
        Assert.True(glowing >= 20, $"{glowing} near-white pixels in the head lamp's box ({x0}, {y0})-({x1}, {y1})");

        Look(camera, origin + new Vector3(-11f, 1.5f, 0f), origin + new Vector3(0f, 0.75f, 0f));
        var rear = _shots.Take(_t, $"{vehicle}-rear.png", Width, Height, frames: 4);
        var tail = Centre(camera, "TailLampRight");
        var red = rear.At(tail.X, tail.Y);
        Assert.True(red.R > red.G + 60 && red.R > red.B + 60, $"tail lamp at {tail} shows {red}");

        Look(camera, origin + new Vector3(0f, 1.4f, 12f), origin + new Vector3(0f, 0.75f, 0f));
        _shots.Take(_t, $"{vehicle}-side.png", Width, Height, frames: 4);
        Look(camera, origin + new Vector3(-8.5f, 3f, -8f), origin + new Vector3(0f, 0.7f, 0f));
        _shots.Take(_t, $"{vehicle}-rear-three-quarter.png", Width, Height, frames: 4);

        // From the driver's seat: the sky through the windscreen above a dark dashboard.
        var seat = SampleVehicles.Viewpoints.Single(v => v.Name == "zuo").Position;
        camera.Transform.Position = seat;
        // Yaw 90 faces +X, the way the nose points, and a positive pitch of 8 degrees tilts the
        // view down, which brings the dashboard into the lower half.
        camera.Transform.Rotation = Euler.ToRotation(8f, 90f, 0f);
        camera.fieldOfView = 70f;
        var inside = _shots.Take(_t, $"{vehicle}-driver.png", Width, Height, frames: 4);
        // Reads pixel (270, 192), a fifth of the way down the picture. The dark count starts at
        // row 480, so the two checks look at separate regions.
        var sky = Brightness(inside.At(Width / 2, Height / 5));
        // 540 * 480 = 259200 pixels, so more than 86400 of them have to be dark.
        var lowerHalf = Width * (Height / 2);
        var dark = inside.CountNear(0, Height / 2, Width, Height, (20, 20, 22), 150);
        Assert.True(sky > 90 && dark > lowerHalf / 3, $"from the driver's seat the windscreen is {sky} bright, {dark} of {lowerHalf} pixels below are dark cabin");
    }

    /// <summary>The screen box around a part's bounds.</summary>
    private (int X0, int Y0, int X1, int Y1) Box(Camera camera, string part)
    {
        var renderer = _t.World.FindObject(part)!.GetBehaviour<MeshRenderer>()!;
        var b = renderer.Mesh!.Bounds;
        // The three low bits of i pick Min or Max for X, Y and Z: i = 5 gives Max.X, Min.Y, Max.Z.
        // Each corner goes to world space before projection, so the box also holds for a turned or
        // scaled part.
        var corners = Enumerable.Range(0, 8)
            .Select(i => camera.WorldToScreenPoint(renderer.Transform.TransformPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z)), Width, Height))
            .ToList();
        return ((int)corners.Min(c => c.X), (int)corners.Min(c => c.Y), (int)corners.Max(c => c.X), (int)corners.Max(c => c.Y));
    }

    /// <summary>
    /// Projects the middle of the mesh bounds, not the object's origin, which may lie elsewhere.
    /// Nothing here tests whether the part is covered, so the pixel shows whatever is drawn in
    /// front at that point.
    /// </summary>
    private (int X, int Y) Centre(Camera camera, string part)
    {
        var renderer = _t.World.FindObject(part)!.GetBehaviour<MeshRenderer>()!;
        var centre = renderer.Transform.TransformPoint(renderer.Mesh!.Bounds.Centre);
        var screen = camera.WorldToScreenPoint(centre, Width, Height);
        return ((int)screen.X, (int)screen.Y);
    }

    /// <summary>
    /// Yaw 0 faces +Z and positive pitch looks down. From (11, 1.3, 0) to (0, 0.7, 0) this gives a
    /// yaw of -90 and a pitch of about 3 degrees. The two points must differ, or the direction
    /// cannot be normalised.
    /// </summary>
    private static void Look(Camera camera, Vector3 from, Vector3 at)
    {
        var d = Vector3.Normalize(at - from);
        camera.Transform.Position = from;
        camera.Transform.Rotation = Euler.ToRotation(MathF.Asin(-d.Y) * Euler.RadToDeg, MathF.Atan2(d.X, d.Z) * Euler.RadToDeg, 0f);
    }

    private static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    /// <summary>The same dominant channel as the paint, and clearly so.</summary>
    private static bool Hue((int R, int G, int B) seen, Vector4 paint)
    {
        // The margin of 15 is measured against the weaker of the other two channels. With red
        // paint, (120, 110, 70) passes because red is the largest and 120 > 70 + 15. On a tie
        // IndexOf takes the first channel, so pure grey counts as red.
        int[] s = [seen.R, seen.G, seen.B];
        float[] p = [paint.X, paint.Y, paint.Z];
        var strongest = Array.IndexOf(p, p.Max());
        return Array.IndexOf(s, s.Max()) == strongest && s[strongest] > s.Where((_, k) => k != strongest).Min() + 15;
    }

    private void Open(string name)
    {
        // Only the bundle shown is packed, not the whole sample content.
        var path = _bundles.PathOf(name + ".bundle");
        File.WriteAllBytes(path, SampleBundles.Pack(ShowroomScenes.All.Single(showroom => showroom.Name == name)));
        Assert.NotNull(_t.World.Bundles.LoadFromFile(path));
        // Opening only starts the load. The host has to run until it is done and no background
        // work is left, otherwise the first screenshot could show a half-loaded scene.
        var load = _t.World.Scenes.OpenAsync(name);
        Assert.True(_t.Host.RunUntilReal(() => load.IsDone && !_t.World.HasBackgroundWork));
        Assert.Null(load.Error);
    }
}
