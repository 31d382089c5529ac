/*
 * Runs the scene tool on a small car and checks the exploded poses it writes, both as data and by
 * playing them in a world. The constructor writes a scene with a Stage object and a car.glb into a
 * temporary folder. Prepared then expands the car under Stage, works out the poses and opens the
 * resulting scene, in that order, since the pose command needs the expanded 'car' object in the
 * file. Tests look up parts by name in that world and compare their InitialTransform with their
 * FinalTransform.
 */
using System.Numerics;
using SharpGLTF.Transforms;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.SceneTool;
using Showroom.Tests.Models;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// The authoring command that works out the exploded poses, run on a scene file with a car
/// expanded into it: length along x, width along z, parts placed at their hinges as a vehicle's are.
/// </summary>
public sealed class ExplodedLayoutTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("showroom-layout-").FullName;
    private readonly string _sceneFile;
    /// <summary>
    /// Keeps the tool's lines so that a test can read the summary; the opened world is a separate
    /// object and does not receive this log here.
    /// </summary>
    private readonly EngineLog _toolLog = new(capture: true);

    public ExplodedLayoutTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "models"));
        _sceneFile = Path.Combine(_root, "scenes", "explode.scene.json");
        File.WriteAllText(_sceneFile, """
            { "scene": "explode", "objects": [ { "id": 1, "name": "Stage", "position": [0, 0.5, 0],
              "behaviours": [ { "id": 2, "type": "ExplodePartManager", "fields": { "m_animationTime": 0.5, "m_key": "E" } } ] } ] }
            """);
        File.WriteAllBytes(Path.Combine(_root, "models", "car.glb"), Car().Glb());
    }

    public void Dispose()
    {
        // A test's own world is disposed when the test method ends, before this runs, so the
        // folder is deleted only after that world has gone.
        _toolLog.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static GltfFixture Car()
    {
        var f = new GltfFixture();
        void Part(string name, Vector3 at, Vector3 min, Vector3 max, Quaternion? turn = null)
        {
            var node = f.Scene.CreateNode(name);
            // One triangle is enough: its three corners touch the minimum and maximum on every
            // axis, so the mesh bounds are exactly min to max.
            node.Mesh = f.Mesh(name, [min, new Vector3(max.X, min.Y, min.Z), max]);
            node.LocalTransform = new AffineTransform(null, turn ?? Quaternion.Identity, at);
        }

        Part("Body", Vector3.Zero, new Vector3(-2, 0.3f, -0.9f), new Vector3(2, 1.3f, 0.9f));
        foreach (var (side, z) in new[] { ("Left", 0.85f), ("Right", -0.85f) })
        {
            Part("WheelFront" + side, new Vector3(1.4f, 0.35f, z), new Vector3(-0.35f, -0.35f, -0.12f), new Vector3(0.35f, 0.35f, 0.12f));
            // The mesh runs from x = -1.1 to 0, which puts the origin, and so the hinge, at the
            // door's front edge and leaves the rear edge free.
            Part("DoorFront" + side, new Vector3(1f, 0.8f, z + 0.05f), new Vector3(-1.1f, -0.4f, -0.03f), new Vector3(0, 0.4f, 0.03f));
        }

        // A wheel turned about its axle still moves sideways, in its parent's terms.
        Part("WheelRearLeft", new Vector3(-1.4f, 0.35f, 0.85f), new Vector3(-0.35f, -0.35f, -0.12f), new Vector3(0.35f, 0.35f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f));
        // The mesh extends forward from x = 0 to 1.1, so the hinge is at the rear and the free
        // edge at the front.
        Part("Bonnet", new Vector3(0.9f, 1.28f, 0), new Vector3(0, -0.02f, -0.8f), new Vector3(1.1f, 0.02f, 0.8f));
        Part("SeatFrontLeft", new Vector3(-0.2f, 0.6f, 0.4f), new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0.6f, 0.25f));
        Part("BatteryPack", new Vector3(0, 0.35f, 0), new Vector3(-1, -0.05f, -0.7f), new Vector3(1, 0.05f, 0.7f));
        return f;
    }

    private TestWorld Prepared()
    {
        // This changes the scene file on disk, and the next command reads the result from there.
        ModelExpand.Run(_sceneFile, "Stage", "models/car.glb", _toolLog);
        ExplodePoses.Run(_sceneFile, "car", _toolLog);
        var t = new TestWorld(extraScenes: Path.Combine(_root, "scenes"));
        t.World.Scenes.OpenNow("explode");
        // Opening can leave work running in the background, so the parts are used only once it has
        // finished; a timeout fails the test here.
        Assert.True(t.Host.RunUntilReal(() => !t.World.HasBackgroundWork));
        return t;
    }

    /// <summary>
    /// Expected move along the car's length (x) and side (z): 1 away from the middle on the part's
    /// own side, 0 none; up (y): 1 up, −1 down, 0 none.
    /// </summary>
    [Theory]
    [InlineData("Body", 0, 0, 0)]
    [InlineData("WheelFrontLeft", 0, 0, 1)]
    [InlineData("WheelFrontRight", 0, 0, 1)]
    [InlineData("WheelRearLeft", 0, 0, 1)]
    [InlineData("DoorFrontLeft", 0, 0, 1)]
    [InlineData("DoorFrontRight", 0, 0, 1)]
    [InlineData("Bonnet", 1, 1, 0)]
    [InlineData("SeatFrontLeft", 0, 1, 0)]
    [InlineData("BatteryPack", 0, -1, 0)]
    public void Each_part_moves_out_the_way_its_kind_does(string name, int x, int y, int z)
    {
        using var t = Prepared();
        var part = t.World.FindObject(name)!.GetBehaviour<ExplodePart>()!;
        var parent = part.Transform.Parent!;
        // Positions are in the parent's space, so their difference is taken to world axes.
        // TransformNormal leaves out translation, which keeps Stage's height of 0.5 from counting
        // as a move.
        var move = Vector3.TransformNormal(part.FinalTransform!.Position - part.InitialTransform!.Position, parent.LocalToWorld);
        var at = part.InitialTransform.Position;

        // Multiplying by the sign of the part's own position turns a direction into "outward": the
        // right wheel at z = -0.85 moves towards negative z, and -1 × -1 gives 1. A part standing
        // at 0 on x or z, such as Body, yields 0 on that axis whatever its move. Height keeps its
        // plain sign.
        Assert.Equal((x, y, z), (Math.Sign(Round(move.X)) * Math.Sign(at.X), Math.Sign(Round(move.Y)), Math.Sign(Round(move.Z)) * Math.Sign(at.Z)));
        // The scene has to open assembled, with each part exactly at its initial position.
        Assert.Equal(part.Transform.LocalPosition, part.InitialTransform.Position);
        Assert.Equal(part.InitialTransform.Scale, part.FinalTransform.Scale);
    }

    [Theory]
    [InlineData("DoorFrontLeft")]
    [InlineData("DoorFrontRight")]
    [InlineData("Bonnet")]
    public void Doors_swing_their_free_edge_out_and_the_bonnet_lifts_its_front(string name)
    {
        using var t = Prepared();
        var obj = t.World.FindObject(name)!;
        var part = obj.GetBehaviour<ExplodePart>()!;
        // The free edge, seen from the hinge (the part's origin), before and after the turn.
        var edge = 2f * obj.GetBehaviour<MeshRenderer>()!.Mesh!.Bounds.Centre;
        // Bounds are centred halfway along the part, so twice the centre reaches the far edge:
        // (-1.1, 0, 0) for a door and (1.1, 0, 0) for the bonnet. These parts start unrotated, so
        // the final rotation alone gives the swing. With an edge 1.1 long, a shift of 0.3 needs a
        // turn of about 16° or more.
        var turned = Vector3.Transform(edge, part.FinalTransform!.Rotation);
        if (name == "Bonnet")
        {
            Assert.True(turned.Y > 0.3f, $"{name}: free edge at {turned}");
        }
        else
        {
            // The sign of the door's z position makes outward positive on both sides of the car.
            Assert.True(turned.Z * MathF.Sign(part.InitialTransform!.Position.Z) > 0.3f, $"{name}: free edge at {turned}");
        }
    }

    [Fact]
    public void The_prepared_scene_explodes_to_the_poses_and_assembles_again()
    {
        using var t = Prepared();
        Assert.Contains(_toolLog.Lines, l => l.StartsWith("'car': exploded poses for 9 parts", StringComparison.Ordinal));
        var manager = t.World.FindObject("Stage")!.GetBehaviour<ExplodePartManager>()!;
        // The nine are the body, three wheels, two doors, the bonnet, the seat and the battery
        // pack.
        Assert.Equal(9, manager.Parts.Count);
        var wheel = t.World.FindObject("WheelFrontLeft")!.Transform;
        // Read before the first key press, while the wheel is still in its assembled place.
        var assembled = wheel.LocalPosition;

        // The first press and release explodes the car and the second assembles it, so the
        // expected positions are listed in that order. The 60 frames give the 0.5 animation time
        // room to finish, and the wheel must then land exactly on its pose.
        foreach (var expected in new[] { wheel.Owner.GetBehaviour<ExplodePart>()!.FinalTransform!.Position, assembled })
        {
            t.Host.HoldKey(Key.E);
            t.Host.Step();
            t.Host.ReleaseKey(Key.E);
            t.Host.Step(60);
            Assert.Equal(expected, wheel.LocalPosition);
        }
    }

    [Fact]
    public void A_holder_without_meshes_or_a_missing_object_is_refused_and_the_file_is_kept()
    {
        var before = File.ReadAllText(_sceneFile);
        // The model has not been expanded in this test, so 'car' is missing and Stage has nothing
        // with a mesh below it. Both refusals must come before anything is written, which the text
        // comparison at the end confirms.
        Assert.Contains("has no object named 'car'", Assert.Throws<ArgumentException>(() => ExplodePoses.Run(_sceneFile, "car", _toolLog)).Message);
        Assert.Contains("'Stage' has no part with a mesh", Assert.Throws<ArgumentException>(() => ExplodePoses.Run(_sceneFile, "Stage", _toolLog)).Message);
        Assert.Equal(before, File.ReadAllText(_sceneFile));
    }

    /// <summary>
    /// Math.Sign would report 1 or -1 for a tiny rounding remainder, so moves under 0.0001 are
    /// treated as none.
    /// </summary>
    private static float Round(float v) => MathF.Abs(v) < 1e-4f ? 0f : v;
}
