/*
 * Drives the model viewer in a test world and checks what a user would see: the framing, the
 * floor, the playing clip, the status text and the controls. Most tests open the ModelViewer scene
 * through OpenViewer, hand a model built in memory to Present and step the host before measuring.
 * One goes through ModelViewer.Open with a file on disk instead, and so has to wait for the result
 * to arrive. The measuring is shared: AssertOnScreen projects the corners of the model's bounds
 * through the camera, and AssertJustUnder holds the floor to a gap that scales with the model.
 */
using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;
using static Showroom.Tests.Models.TestModels;

namespace Showroom.Tests.Models;

public sealed class ModelViewerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a screen size, scene or log line
    /// left here doesn't reach the next one.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Scale of the model's units, where it stands, whether its root turns a Z-up model upright, and the window's shape.</summary>
    public static TheoryData<string, float, Vector3, bool, bool> Models => new()
    {
        { "metres at the origin", 1f, Vector3.Zero, false, false },
        { "centimetres", 100f, Vector3.Zero, false, false },
        { "off-centre", 1f, new Vector3(40f, 3f, -25f), false, false },
        { "centimetres, off-centre, Z up under a turned root", 100f, new Vector3(300f, 0f, 120f), true, false },
        { "the same in a landscape window", 100f, new Vector3(300f, 0f, 120f), true, true },
        { "a toy", 0.01f, new Vector3(0.02f, 0f, 0f), false, false },
        { "a toy in a landscape window", 0.01f, new Vector3(0.02f, 0f, 0f), false, true },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Frames_any_model_whole_with_the_floor_under_it(string name, float unit, Vector3 offset, bool zUp, bool landscape)
    {
        // Set before the scene opens, so the viewer meets the wide window from its first frame.
        // The usual window is portrait, 1080 by 1920, as the drag test's pixel positions assume.
        if (landscape)
        {
            (_t.Host.ScreenWidth, _t.Host.ScreenHeight) = (1920, 1080);
        }

        var (viewer, camera) = OpenViewer();

        viewer.Present(Car(unit, offset, zUp));
        _t.Host.Step();

        var bounds = ModelFraming.WorldBounds(viewer.Object);
        Assert.False(bounds.IsEmpty, name);
        // A car is longer than tall, whichever way its file stands.
        Assert.True(bounds.Size.Y < bounds.Size.X, $"{name}: stands {bounds.Size}");
        AssertOnScreen(camera, bounds, name);

        var floor = _t.World.FindObject("Floor")!.Transform;
        AssertJustUnder(bounds, floor.Position.Y, name);
        Assert.True(floor.LocalScale.X > bounds.Size.X && floor.LocalScale.Z > bounds.Size.Z, $"{name}: floor {floor.LocalScale}");
    }

    /// <summary>The axis a file's model faces, and that axis in engine space (X mirrored).</summary>
    [Theory]
    [InlineData("+Z", 0f, 1f)]
    [InlineData("-Z", 0f, -1f)]
    [InlineData("+X", -1f, 0f)]
    [InlineData("-X", 1f, 0f)]
    public void The_first_view_looks_at_the_front_the_file_says_from_ahead_and_left(string front, float x, float z)
    {
        var (viewer, camera) = OpenViewer();
        // Set before the model is presented, so that the first framing already goes by it.
        viewer.front = front;

        viewer.Present(Car(1f, Vector3.Zero, zUp: false));
        _t.Host.Step();

        var facing = new Vector3(x, 0f, z);
        var towardsCamera = Vector3.Normalize(camera.Transform.Position - ModelFraming.Centre(ModelFraming.WorldBounds(viewer.Object)));
        // The dot product of two unit vectors is the cosine of their angle, so 0.6 lets the camera
        // stand up to about 53 degrees off the front, its height included.
        Assert.True(Vector3.Dot(facing, towardsCamera) > 0.6f, $"{front}: the camera stands at {towardsCamera}, the model faces {facing}");
        // Its right in engine space (the file's -X for a +Z front, mirrored), turned with the front: the camera is on the other side.
        var right = Vector3.Cross(Vector3.UnitY, facing);
        // For a +Z front, right is Y x Z = +X, so the camera must have a negative X; -0.2 asks for
        // at least 11.5 degrees to the left.
        Assert.True(Vector3.Dot(right, towardsCamera) < -0.2f, $"{front}: the camera at {towardsCamera} is not on the model's left");
    }

    /// <summary>How the file is written: a .glb, a .gltf with its buffer beside it, or a .glb cut short.</summary>
    [Theory]
    [InlineData("glb")]
    [InlineData("gltf")]
    [InlineData("truncated")]
    public void Opens_a_file_framed_floored_and_playing_or_says_it_cant(string form)
    {
        var folder = Path.Combine(_t.Root, "models");
        Directory.CreateDirectory(folder);
        var f = ZUpCentimetreCar();
        var path = Path.Combine(folder, "car.glb");
        switch (form)
        {
            case "gltf":
                path = f.SaveGltf(folder, "car");
                break;
            case "truncated":
                // The first 200 bytes keep the 12-byte header whole, which still declares the full
                // length, so the file starts like a good one and ends too early.
                File.WriteAllBytes(path, f.Glb()[..200]);
                break;
            default:
                File.WriteAllBytes(path, f.Glb());
                break;
        }

        // Taken before Open, so that LinesSince returns only what this opening logs.
        var before = _t.Lines.Count;
        var viewer = ModelViewer.Open(_t.World, path);
        var status = _t.World.FindObject("Status")!.GetBehaviour<ScreenText>()!;
        var hint = status.text;
        // Success shows as an asset and failure as a changed status text, so the wait ends on
        // either; waiting for the asset alone would run the truncated case to its time limit.
        Assert.True(_t.Host.RunUntilReal(() => viewer.Asset != null || status.text != hint), "nothing arrived");

        if (form == "truncated")
        {
            Assert.Null(viewer.Asset);
            Assert.Contains("car.glb", status.text);
            Assert.Contains(_t.LinesSince(before), l => l.Contains("car.glb") && l.Contains("couldn't be read"));
            return;
        }

        _t.Host.Step(10);
        var camera = _t.World.Drawables.MainCamera!;
        var bounds = ModelFraming.WorldBounds(viewer.Object);
        // The file's 400 x 180 x 140 box comes out as 400 x 140 x 180 because the root's turn
        // brings its Z up to Y. The root's shift and the mirrored X leave the size alone, and the
        // spinning wheel has no mesh to change it.
        Assert.True(Vector3.Distance(new Vector3(400, 140, 180), bounds.Size) < 0.01f, $"{form}: size {bounds.Size}");
        AssertOnScreen(camera, bounds, form);
        AssertJustUnder(bounds, _t.World.FindObject("Floor")!.Transform.Position.Y, form);
        var player = viewer.Holder!.GetBehaviour<AnimationPlayer>()!;
        Assert.Equal(("spin", true), (player.CurrentClip, player.IsPlaying));
        Assert.Contains(_t.LinesSince(before), l => l.StartsWith("Viewer: ", StringComparison.Ordinal) && l.Contains("1 clips"));
    }

    [Fact]
    public void Plays_the_first_clip_looping_and_says_when_there_is_nothing_to_draw()
    {
        var (viewer, _) = OpenViewer();
        // Moves node 1, the wheel, from y = 0 to y = 2 over one second. Neither node has a mesh,
        // which is what brings up the message checked at the end.
        var spin = new AnimationClip("spin", [new AnimationChannel(1, AnimationPath.Translation, Interpolation.Linear, [0f, 1f], [0, 0, 0, 0, 2, 0])]);
        var asset = Asset([Node("Body"), Node("Body/Wheel", parent: 0)], clips: [spin, new AnimationClip("other", [])]);

        viewer.Present(asset);
        _t.Host.FrameSeconds = 0.25f;
        // Six frames of 0.25 s make 1.5 s. A looping one-second clip is then at 0.5 s, halfway to
        // 2, so the wheel stands at y = 1; a clip that stopped at its end would leave it at 2.
        _t.Host.Step(6);

        var player = viewer.Holder!.GetBehaviour<AnimationPlayer>()!;
        Assert.Equal("spin", player.CurrentClip);
        Assert.True(player.IsPlaying);
        Assert.Equal(1f, viewer.Holder!.GetBehaviour<ModelInstance>()!.Parts()["Body/Wheel"].Transform.LocalPosition.Y, 3);
        Assert.Contains("nothing to draw", _t.World.FindObject("Status")!.GetBehaviour<ScreenText>()!.text);
    }

    [Fact]
    public void A_drag_orbits_the_wheel_zooms_and_the_home_control_returns()
    {
        var (viewer, camera) = OpenViewer();
        viewer.Present(Car(1f, Vector3.Zero, false));
        _t.Host.Step();
        var orbit = camera.GetBehaviour<OrbitView>()!;
        var (heading, distance) = (orbit.heading, orbit.distance);
        // Kept from before the drag, so the later distance check also shows that orbiting and
        // zooming left the target where it was.
        var target = orbit.target;

        var centre = new Vector2(540, 960);
        _t.Host.MoveMouse(centre);
        _t.Host.Press();
        // A frame with the button down and the mouse still gives the drag its starting point; the
        // next frame then sees a move of exactly 100 pixels.
        _t.Host.Step();
        _t.Host.MoveMouse(centre + new Vector2(100, 0));
        _t.Host.Step();
        _t.Host.Release();
        _t.Host.Step();
        // 100 pixels at 0.3 degrees each.
        Assert.Equal(heading + 30f, orbit.heading, 3);

        _t.Host.Scroll(2f);
        _t.Host.Step();
        // Each of the two wheel steps multiplies the distance by 0.88, so together they leave
        // 0.7744 of it.
        Assert.Equal(distance * 0.88f * 0.88f, orbit.distance, 3);
        Assert.Equal(distance * 0.88f * 0.88f, Vector3.Distance(camera.Transform.Position, target), 3);

        // The home button sits at the top right; a press there turns nothing and returns.
        _t.Host.Click(new Vector2(1080 - 60, 60));
        _t.Host.Step(2);
        // The same heading as after the drag: the press on the button didn't reach the orbit
        // control as well.
        Assert.Equal(heading + 30f, orbit.heading, 3);
        Assert.Equal("load", _t.World.Scenes.ActiveSceneName);
        Assert.Contains("back", _t.HostActivity.Calls);
    }

    [Fact]
    public void The_first_view_is_of_the_front_where_a_model_faces_from_its_left()
    {
        var (viewer, camera) = OpenViewer();
        viewer.Present(Car(1f, new Vector3(40f, 3f, -25f), false));
        _t.Host.Step();

        // Exported models face +Z; their left is -X here, the file's +X mirrored.
        var fromCentre = camera.Transform.Position - ModelFraming.Centre(ModelFraming.WorldBounds(viewer.Object));
        // Measured from the model's centre, not the origin, because the car stands about 47 units
        // away from it.
        Assert.True(fromCentre.Z > 0f && fromCentre.X < 0f && fromCentre.Y > 0f, $"the camera sits at {fromCentre} from the model");
        Assert.True(fromCentre.Z > Math.Abs(fromCentre.X), $"more ahead than aside: {fromCentre}");
    }

    /// <summary>Under the lowest point, by a sliver of the model's size: close enough to stand on, apart enough not to flicker.</summary>
    private static void AssertJustUnder(Bounds bounds, float floorY, string name)
    {
        // Positive when the floor is below the model. For a radius of 2 the gap must lie between
        // 0.001 and 0.02, and the same share holds for a toy or a model in centimetres.
        var gap = bounds.Min.Y - floorY;
        var radius = ModelFraming.Radius(bounds);
        Assert.True(gap > radius * 0.0005f && gap < radius * 0.01f, $"{name}: floor {gap} under a model of radius {radius}");
    }

    /// <summary>Every corner of the box inside the screen and between the camera's clip planes.</summary>
    private void AssertOnScreen(Camera camera, Bounds bounds, string name)
    {
        var view = camera.Transform.Position;
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i choose between minimum and maximum on X, Y and Z: i = 5 is the
            // corner with the greatest X, the least Y and the greatest Z.
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner, _t.Host.ScreenWidth, _t.Host.ScreenHeight);
            Assert.True(p.X >= 0 && p.X <= _t.Host.ScreenWidth && p.Y >= 0 && p.Y <= _t.Host.ScreenHeight, $"{name}: corner {corner} at {p}");
            Assert.InRange(Vector3.Distance(view, corner), camera.nearClip, camera.farClip);
        }
    }

    /// <summary>
    /// A car-sized box in centimetres, modelled Z up (400 long, 180 wide, 140 high), stood upright
    /// by its root's turn and placed well away from the origin, with a wheel that spins.
    /// </summary>
    private static GltfFixture ZUpCentimetreCar()
    {
        var f = new GltfFixture();
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The same bit order as in AssertOnScreen, with the base at z = 0 and the roof at z =
            // 140; the mesh's indices below rely on it.
            corners[i] = new Vector3((i & 1) == 0 ? -200 : 200, (i & 2) == 0 ? -90 : 90, (i & 4) == 0 ? 0 : 140);
        }

        // Two triangles a side, wound counterclockwise seen from outside. The first six indices
        // are the underside: 0, 2, 3 gives a normal along -Z.
        var mesh = f.Mesh("body", corners, [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5]);
        var root = f.Scene.CreateNode("root");
        // A turn of -90 degrees about X takes +Z to +Y, which stands the box on its base.
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector3(500, 0, -300));
        root.CreateNode("body").Mesh = mesh;
        var wheel = root.CreateNode("wheel");
        f.Root.CreateAnimation("spin").CreateRotationChannel(wheel, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f) });
        return f;
    }

    private (ModelViewer Viewer, Camera Camera) OpenViewer()
    {
        // The step after opening gives the scene a frame to start in before the viewer is looked
        // up; Single then fails if the scene holds none or several.
        _t.World.Scenes.OpenNow("ModelViewer");
        _t.Host.Step();
        var viewer = _t.World.FindBehaviours<ModelViewer>().Single();
        return (viewer, _t.World.Drawables.MainCamera!);
    }

    /// <summary>A car-shaped box (4 x 1.4 x 1.8 in its units) under a root, optionally modelled Z up with the root turning it upright.</summary>
    private static ModelAsset Car(float unit, Vector3 offset, bool zUp)
    {
        var half = new Vector3(2f, 0.7f, 0.9f) * unit;
        if (zUp)
        {
            // Height moves from Y to Z, giving half sizes of 2, 0.9 and 0.7; the root's -90
            // degrees about X brings it back to Y, so both forms stand equally tall in the world.
            half = new Vector3(half.X, half.Z, half.Y);
        }

        var root = zUp ? Euler.ToRotation(new Vector3(-90f, 0f, 0f)) : Quaternion.Identity;
        var body = Mesh("body", Box(-half, half));
        return Asset([Node("Root", rotation: root, position: offset), Node("Root/Body", parent: 0, mesh: 0)], [body]);
    }
}
