/*
 * Reads both sample vehicles back from their built bundles and measures the geometry: anchors,
 * opening clips, viewpoints, size, orientation and triangle winding. Each test calls Read, which
 * picks the bundle and model file for the vehicle and wraps them in a VehicleGlb; its points,
 * origins and ray casts are then used in vehicle space, where +X is forward, +Y up and +Z the
 * driver's left. Two checks read raw file coordinates instead: the first head lamp check and the
 * winding test.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Vehicles;

namespace Showroom.Tests.Content;

/// <summary>The two sample vehicles as their bundles carry them, read back with the glTF library.</summary>
public sealed class SampleVehicleTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    public static TheoryData<string> Vehicles => ["saloon", "suv"];

    private static readonly string[] _doors = ["DoorFrontLeft", "DoorRearLeft", "DoorFrontRight", "DoorRearRight"];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Both_carry_the_same_76_anchors_as_plain_ids_spread_over_the_parts_they_name(string vehicle)
    {
        var glb = Read(vehicle);
        var names = SampleVehicles.AnchorNames;
        Assert.Equal(76, names.Count);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, name => Assert.Matches("^[A-Za-z0-9]+$", name));

        var nodes = glb.Model.LogicalNodes;
        // Assert.Single returns the one match, so a name that is missing from the file or used
        // twice fails here.
        var anchors = names.Select(name => Assert.Single(nodes, node => node.Name == name)).ToList();
        Assert.All(anchors, anchor => Assert.True(anchor.Mesh == null && !anchor.VisualChildren.Any(), $"{anchor.Name} should be an empty point"));

        // Each anchor hangs under a part that draws something, and no two share a spot.
        var parents = anchors.Select(anchor => anchor.VisualParent!).ToList();
        // The parent may be a plain group node, in which case a direct child has to carry the
        // mesh.
        Assert.All(parents, part => Assert.True(part.Mesh != null || part.VisualChildren.Any(child => child.Mesh != null), $"{part.Name} draws nothing"));
        var at = anchors.Select(anchor => VehicleGlb.Origin(anchor)).ToList();
        // Each pair is compared once, 76 × 75 / 2 = 2850 pairs, and has to be more than 5 cm
        // apart.
        for (var i = 0; i < at.Count; i++)
        {
            for (var j = i + 1; j < at.Count; j++)
            {
                Assert.True(Vector3.Distance(at[i], at[j]) > 0.05f, $"{names[i]} and {names[j]} are {Vector3.Distance(at[i], at[j]):0.000} m apart");
            }
        }

        string[] mustHold =
        [
            "WheelFrontLeft", "WheelFrontRight", "WheelRearLeft", "WheelRearRight", .. _doors, "MirrorLeft", "MirrorRight",
            "HeadlampLeft", "HeadlampRight", "TailLampLeft", "SeatFrontLeft", "SeatFrontRight", "SeatRear", "Dashboard",
            "SteeringWheel", "Bonnet", "BootLid", "Grille", "Windscreen",
        ];
        // A set, because several anchors may hang under one part.
        var held = parents.Select(part => part.Name).ToHashSet(StringComparer.Ordinal);
        Assert.All(mustHold, part => Assert.Contains(part, held));
        Assert.True(held.Count >= 50, $"anchors sit on only {held.Count} parts");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_opening_clips_swing_doors_bonnet_and_boot_out_about_their_hinges(string vehicle)
    {
        var glb = Read(vehicle);
        var doors = glb.Model.LogicalAnimations.Single(clip => clip.Name == "OpenDoors");
        // Both sides are sorted, so the channels may come in any order, but there must be exactly
        // one per door.
        Assert.Equal(_doors.Order(), doors.Channels.Select(channel => channel.TargetNode.Name).Order());
        Assert.All(doors.Channels, channel => Assert.Equal(PropertyPath.rotation, channel.TargetNodePath));

        foreach (var name in _doors)
        {
            var door = glb.Node(name);
            var hinge = VehicleGlb.Origin(door);
            // The door's points at rest; their order matters, because an index into this list is
            // used on the opened points below.
            var skin = glb.Points(door).ToList();

            // The pivot is on the door's front edge, on the body side.
            Assert.InRange(skin.Max(p => p.X) - hinge.X, -0.02f, 0.02f);
            // Absolute values let one range serve both sides of the vehicle. A hinge at 0.85 with
            // the skin reaching 0.90 gives -0.05 and passes; the pivot may lie up to 8 cm inside
            // the skin or 2 cm outside it.
            Assert.InRange(MathF.Abs(hinge.Z) - skin.Max(p => MathF.Abs(p.Z)), -0.08f, 0.02f);

            // The same door posed at the end of the clip and flattened to corners. This has to
            // list points in the same order as Points does, or the index below would compare two
            // different corners.
            var open = VehicleGlb.Triangles(door, doors, doors.Duration).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
            // A rotation about the node's own origin leaves that origin where it was.
            Assert.True(Vector3.Distance(hinge, VehicleGlb.Origin(door, doors, doors.Duration)) < 1e-4f, $"{name}'s hinge moves");
            // Forward is +X, so the smallest X is the edge farthest from the front hinge.
            var rearmost = skin.IndexOf(skin.MinBy(p => p.X));
            var outwards = MathF.Abs(open[rearmost].Z) - MathF.Abs(skin[rearmost].Z);
            Assert.True(outwards > 0.5f, $"{name}'s back edge moves {outwards:0.00} m away from the body");
        }

        // The function grows with distance from the hinge: the bonnet's free edge is its foremost
        // point, the boot lid's its rearmost, hence the minus sign.
        AssertLifts(glb, "OpenBonnet", "Bonnet", p => p.X, front: true);
        AssertLifts(glb, "OpenBoot", "BootLid", p => -p.X, front: false);
    }

    private static void AssertLifts(VehicleGlb glb, string clipName, string part, Func<Vector3, float> awayFromHinge, bool front)
    {
        var clip = glb.Model.LogicalAnimations.Single(clip => clip.Name == clipName);
        var node = glb.Node(part);
        var rest = glb.Points(node).ToList();
        // The index of the free edge's point, looked up again in the opened pose to see how far
        // that same point rose. The front flag only words the failure message.
        var far = rest.IndexOf(rest.MaxBy(awayFromHinge)!);
        var open = VehicleGlb.Triangles(node, clip, clip.Duration).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.True(open[far].Y - rest[far].Y > 0.4f, $"{part}'s {(front ? "front" : "rear")} edge rises {open[far].Y - rest[far].Y:0.00} m");
    }

    /// <summary>
    /// The last value is the node expected straight below the eye; the two centre viewpoints sit
    /// over the console, not a seat.
    /// </summary>
    public static TheoryData<string, string, string> ViewpointSeats => new()
    {
        { "saloon", "zuo", "SeatFrontLeft" },
        { "saloon", "you", "SeatFrontRight" },
        { "saloon", "hou", "SeatRear" },
        { "saloon", "Iint", "CentreConsole" },
        { "saloon", "Iint1", "CentreConsole" },
        { "suv", "zuo", "SeatFrontLeft" },
        { "suv", "you", "SeatFrontRight" },
        { "suv", "hou", "SeatRear" },
        { "suv", "Iint", "CentreConsole" },
        { "suv", "Iint1", "CentreConsole" },
    };

    [Theory]
    [MemberData(nameof(ViewpointSeats))]
    public void Each_fixed_viewpoint_is_inside_the_cabin_at_eye_height_over_its_seat(string vehicle, string viewpoint, string seat)
    {
        var glb = Read(vehicle);
        var world = SampleVehicles.Viewpoints.Single(v => v.Name == viewpoint).Position;
        // Viewpoints are stored in world space, where the vehicle has been placed; taking the
        // placement away gives the vehicle space that Cast works in.
        var eye = world - (vehicle == "saloon" ? SampleVehicles.SaloonPlacement : SampleVehicles.SuvPlacement);

        // Shut in on every side, and not inside anything.
        foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // No hit means the ray left the vehicle through a gap. A hit has to lie between 4 cm,
            // so the eye isn't up against a surface, and 1.8 m, so it is the cabin that stops the
            // ray.
            var hit = glb.Cast(eye, direction);
            Assert.True(hit != null, $"{viewpoint} looks out of the vehicle along {direction}");
            Assert.True(hit.Value.Distance > 0.04f, $"{viewpoint} is {hit.Value.Distance:0.000} m from {hit.Value.Node} along {direction}");
            Assert.True(hit.Value.Distance < 1.8f, $"{viewpoint} is {hit.Value.Distance:0.00} m from {hit.Value.Node} along {direction}");
        }

        // The loop has already shown that the downward and forward rays hit something, so these
        // values can't be null.
        var below = glb.Cast(eye, -Vector3.UnitY)!.Value;
        Assert.Equal(seat, below.Node);
        Assert.InRange(below.Distance, 0.3f, 0.95f);
        // From the rear seat, the way forward may end at a front seat or its screen instead of the
        // dashboard or windscreen.
        Assert.Contains(glb.Cast(eye, Vector3.UnitX)!.Value.Node, new[] { "Windscreen", "SeatFrontLeft", "SeatFrontRight", "Dashboard", "InstrumentCluster", "CentreDisplay", "RearScreen" });
    }

    [Theory]
    [InlineData("saloon", 1.35f, 1.55f)]
    [InlineData("suv", 1.62f, 1.9f)]
    public void The_vehicle_stands_on_the_ground_facing_forward_at_real_size(string vehicle, float minHeight, float maxHeight)
    {
        var glb = Read(vehicle);
        // Length and width are taken from the body alone, so parts such as the mirrors don't widen
        // it; the height and ground checks below use all nodes.
        var body = glb.Points(glb.Node("Body")).ToList();
        Assert.InRange(body.Max(p => p.X) - body.Min(p => p.X), 4.3f, 5.2f);
        Assert.InRange(body.Max(p => p.Z) - body.Min(p => p.Z), 1.75f, 2.05f);
        var all = glb.Model.LogicalNodes.SelectMany(glb.Points).ToList();
        Assert.InRange(all.Max(p => p.Y), minHeight, maxHeight);
        Assert.InRange(all.Min(p => p.Y), -0.01f, 0.01f);

        // The file faces +Z, glTF's front, with the driver's side at its +X (glTF's left).
        var lamp = glb.Node("HeadlampLeft").Mesh!.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array().Select(v => Vector3.Transform(v, glb.Node("HeadlampLeft").WorldMatrix)));
        // Checked without the conversion to vehicle space, so a wrong facing in the file can't be
        // hidden by it: file +Z becomes vehicle +X, and file +X becomes vehicle +Z.
        Assert.All(lamp, p => Assert.True(p.Z > 1.5f && p.X > 0, $"head lamp point {p} in the file"));

        // In vehicle space, facing +X with the driver on the left (+Z), head lamps ahead, tail lamps behind.
        Assert.All(glb.Points(glb.Node("HeadlampLeft")), p => Assert.True(p.X > 1.5f && p.Z > 0, $"head lamp point {p}"));
        // Zero is allowed on Z because the lamp may reach the centre line.
        Assert.All(glb.Points(glb.Node("TailLampRight")), p => Assert.True(p.X < -1.5f && p.Z <= 0, $"tail lamp point {p}"));
        var wheel = VehicleGlb.Origin(glb.Node("SteeringWheel"));
        Assert.True(wheel.Z > 0.2f && wheel.X > VehicleGlb.Origin(glb.Node("SeatFrontLeft")).X, $"steering wheel at {wheel}");

        Assert.True(glb.Bytes.Length < 8_000_000, $"{vehicle} is {glb.Bytes.Length} bytes");
        Assert.True(new FileInfo(BundlePath(vehicle)).Length <= 20_000_000);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Triangles_face_the_way_their_normals_point(string vehicle)
    {
        var glb = Read(vehicle);
        foreach (var mesh in glb.Model.LogicalMeshes)
        {
            foreach (var primitive in mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
                var normals = primitive.GetVertexAccessor("NORMAL").AsVector3Array();
                // The cross product of two edges gives the side a triangle faces by its winding.
                // For A (0,0,0), B (1,0,0), C (0,1,0) it is (0,0,1); with normals of (0,0,1) the
                // cosine is 1, and swapping B and C makes it -1.
                var triangles = primitive.GetTriangleIndices().ToList();
                // A sliver where a smooth normal turns across a fold may lean a little; a wound-backwards one points the other way.
                var away = triangles.Where(t => Cosine(Vector3.Cross(positions[t.B] - positions[t.A], positions[t.C] - positions[t.A]), normals[t.A] + normals[t.B] + normals[t.C]) < -0.2f).ToList();
                // The message is built even when the test passes, so the first triangle is read
                // only if there is one.
                Assert.True(away.Count == 0, $"{mesh.Name} {primitive.Material.Name}: {away.Count} of {triangles.Count} triangles face away from their normals, first at {(away.Count > 0 ? positions[away[0].A] : default)}");
            }
        }
    }

    /// <summary>
    /// The floor on the divisor keeps a triangle of no area from dividing by zero; its cosine comes
    /// out as 0 and isn't counted as facing away.
    /// </summary>
    private static float Cosine(Vector3 a, Vector3 b) => Vector3.Dot(a, b) / MathF.Max(1e-12f, a.Length() * b.Length());

    /// <summary>
    /// Any name other than "saloon" is taken as the SUV, here and in Read.
    /// </summary>
    private string BundlePath(string vehicle) => ContentPaths.ToFilePath(content.Dir, ContentPaths.Bundle(vehicle == "saloon" ? "showroom_a" : "showroom_b"));

    private VehicleGlb Read(string vehicle) => new(BundlePath(vehicle), vehicle == "saloon" ? SampleVehicles.SaloonFile : SampleVehicles.SuvFile);
}
