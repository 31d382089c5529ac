/*
 * Builds a whole vehicle as a tree of nodes from a VehicleDesign. Build places the shell's panels,
 * then doors with their mirrors, wheels and running gear, blocks, wipers and the cabin, and
 * records the nodes by name in one dictionary, parts. Anchors and clips are made last because both
 * find their nodes in that dictionary. Meshes modelled in vehicle space are shifted so that each
 * node's origin is its pivot, which lets a clip open a panel by rotation alone. The root stays
 * unrotated at the origin, so positions given to its direct children are vehicle-space positions.
 */
using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>Rotation keys for one node of a clip, in vehicle space.</summary>
internal sealed record ClipChannel(PartNode Node, float[] Times, Quaternion[] Rotations);

/// <summary>
/// The channels of a clip play together; Clips gives them the same key times, so the four doors
/// move in step.
/// </summary>
internal sealed record ClipData(string Name, IReadOnlyList<ClipChannel> Channels);

/// <summary>A finished vehicle: its node tree in vehicle space, its clips and its anchor nodes.</summary>
internal sealed record VehicleModelData(VehicleDesign Design, PartNode Root, IReadOnlyList<ClipData> Clips, IReadOnlyList<PartNode> Anchors);

/// <summary>Puts a vehicle together: body panels on their hinges, wheels, running gear, cabin, anchors and clips.</summary>
internal static class VehicleAssembly
{
    /// <summary>
    /// The boot clip turns the BootLid node in both designs, whether that is a roof-hinged tailgate
    /// or a lid on the deck.
    /// </summary>
    public const string DoorsClip = "OpenDoors";
    public const string BonnetClip = "OpenBonnet";
    public const string BootClip = "OpenBoot";

    /// <summary>
    /// In radians, about 66 degrees; Clips negates it for the right-hand doors.
    /// </summary>
    private const float DoorAngle = 1.15f;

    public static VehicleModelData Build(VehicleDesign d)
    {
        var shell = new BodyShell(d);
        var root = new PartNode(d.Name);
        // Holds the first node registered under each name. Place and the wheel loop use TryAdd and
        // keep the earlier node, while Add and Block throw on a repeated name.
        var parts = new Dictionary<string, PartNode>(StringComparer.Ordinal);

        // Takes pivot and mesh in vehicle space and hangs them under any parent, even a turned
        // one. A null mesh gives a bare node, as the anchors need.
        PartNode Place(PartNode parent, string name, MeshData? mesh, Vector3 pivot, Quaternion? rotation = null)
        {
            var node = new PartNode(name) { Rotation = rotation ?? Quaternion.Identity };
            var parentRotation = parent.WorldRotation;
            // The offset from the parent is turned back by the parent's rotation. On the Saloon's
            // right front wheel, turned half about Y, the anchor offset (0.12, -0.12, -0.1475)
            // becomes (-0.12, -0.12, 0.1475).
            node.Position = Vector3.Transform(pivot - parent.WorldPosition, Quaternion.Inverse(parentRotation));
            if (mesh != null)
            {
                // Row-vector order: the left matrix acts first. The pivot must move to the origin
                // before the rotation is undone, or the mesh would swing about the vehicle's
                // origin instead.
                var toLocal = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(parentRotation * node.Rotation));
                node.Mesh = new MeshData(mesh.Name).Add(mesh, toLocal);
            }

            parent.Add(node);
            parts.TryAdd(name, node);
            return node;
        }

        // Panels: hinged ones pivot on their hinge line, the rest on their own middle.
        var profile = shell.Profile;
        // Sorted by name so the node order does not depend on how the shell's collection
        // enumerates.
        foreach (var (name, mesh) in shell.Parts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Doors wait for the loop below, which adds their handles first and gives them hinge
            // pivots.
            if (name.StartsWith("Door", StringComparison.Ordinal))
            {
                continue;
            }

            // Body and Cabin keep the vehicle's origin. The bonnet turns at its rear edge, X 0.88
            // on the Saloon; BootLid turns at the roof's rear edge with a tailgate (-1.92 on the
            // Suv), else just behind the rear window (-1.75 on the Saloon).
            var pivot = name switch
            {
                "Body" or "Cabin" => Vector3.Zero,
                "Bonnet" => new Vector3(d.WindscreenBase + 0.03f, profile.Deck(d.WindscreenBase + 0.03f), 0),
                "BootLid" when d.Tailgate => new Vector3(d.RoofRear, shell.RoofAt(d.RoofRear), 0),
                "BootLid" => new Vector3(d.RearWindowBase - 0.03f, profile.Deck(d.RearWindowBase - 0.03f), 0),
                _ => Centre(mesh),
            };
            Place(root, name, mesh, pivot);
        }

        foreach (var side in new[] { "Left", "Right" })
        {
            // Z points left, so the sign mirrors widths for the right side.
            var sign = side == "Left" ? 1f : -1f;
            foreach (var (door, front, back) in new[] { ("Front", d.FrontDoorFront, d.BPillar), ("Rear", d.BPillar - 0.004f, d.RearDoorRear) })
            {
                // A flush handle near the door's back edge.
                var handleX = back + 0.16f;
                var handleY = shell.Shoulder(handleX).Y - 0.08f;
                // The handle goes into the door's own mesh, and before Place copies that mesh into
                // the node, so it swings with the door.
                Shapes.Blob(shell.Parts["Door" + door + side][Finish.Chrome], new Vector3(handleX, handleY, sign * (shell.SideAt(handleX, handleY) + 0.004f)), new Vector3(0.09f, 0.014f, 0.008f), 0.3f, Quaternion.Identity);
                // The hinge sits on the skin at the door's front edge. The doors turn about the
                // vertical, so this height sets the node's origin but not the path of the swing.
                var hingeY = shell.Shoulder(front).Y - 0.25f;
                var node = Place(root, "Door" + door + side, shell.Parts["Door" + door + side], new Vector3(front, hingeY, sign * shell.SideAt(front, hingeY)));
                if (door == "Front")
                {
                    // The same point as mirror in VehicleAnchors.Place; keep the two in step. The
                    // mirror is a child of the door and so moves with it.
                    var x = d.FrontDoorFront - 0.14f;
                    var at = new Vector3(x, shell.Shoulder(x).Y + 0.1f, sign * (shell.Shoulder(x).X + 0.16f));
                    Place(node, "Mirror" + side, Mirror(d, at, sign), at);
                }
            }
        }

        // Wheels, brakes and struts at the four corners; the right-hand ones turned half about Y so their faces look out.
        var wheel = RunningGear.Wheel(d);
        // Index 0 is left and 1 is right. The half turn that faces a right-hand part outwards also
        // reverses front and back, so brakes are made per side while one wheel mesh serves all
        // four corners.
        var brakes = new[] { RunningGear.Brake(d, rightSide: false), RunningGear.Brake(d, rightSide: true) };
        var strut = RunningGear.Strut(d);
        var wheelZ = d.HalfWidth - (d.TyreWidth / 2) - 0.03f;
        foreach (var (axle, x) in new[] { ("Front", d.FrontAxle), ("Rear", d.RearAxle) })
        {
            foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
            {
                var turn = sign > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var centre = new Vector3(x, d.TyreRadius, sign * wheelZ);
                // Added straight to the root without Place's conversion, since these meshes are
                // already built around their own centres.
                root.Add(new PartNode("Wheel" + axle + side) { Position = centre, Rotation = turn, Mesh = wheel });
                root.Add(new PartNode("Brake" + axle + side) { Position = centre, Rotation = turn, Mesh = brakes[sign > 0 ? 0 : 1] });
                root.Add(new PartNode("Suspension" + axle + side) { Position = new Vector3(x, d.TyreRadius + 0.02f, sign * (wheelZ - 0.3f)), Mesh = strut });
            }
        }

        // The corner parts above bypassed Place, so they are registered here for the anchors to
        // find; panels already listed are left as they are.
        foreach (var node in root.Children)
        {
            parts.TryAdd(node.Name, node);
        }

        // Under the floor and the bonnet.
        var between = (d.FrontAxle + d.RearAxle) / 2;
        // Sizes are half extents. The pack stops 50 cm short of each axle: on the Saloon the
        // centre is X 0.025 and the half length 1.425 - 0.5 = 0.925, so it runs from -0.9 to 0.95.
        Block(root, parts, "BatteryPack", new(between, d.Clearance + 0.06f, 0), new((d.FrontAxle - d.RearAxle) / 2 - 0.5f, 0.05f, d.HalfWidth - 0.28f), 0.2f, Finish.Mechanical);
        Block(root, parts, "FrontDriveUnit", new(d.FrontAxle, d.TyreRadius, 0), new(0.2f, 0.17f, 0.3f), 0.4f, Finish.Mechanical);
        Block(root, parts, "RearDriveUnit", new(d.RearAxle, d.TyreRadius, 0), new(0.22f, 0.17f, 0.34f), 0.4f, Finish.Mechanical);
        Block(root, parts, "Subframe", new(d.FrontAxle, d.Clearance + 0.06f, 0), new(0.3f, 0.03f, d.HalfWidth - 0.35f), 0.3f, Finish.Mechanical);
        Block(root, parts, "SteeringRack", new(d.FrontAxle - 0.16f, d.TyreRadius + 0.02f, 0), new(0.03f, 0.03f, wheelZ - 0.15f), 0.8f, Finish.Mechanical);
        Block(root, parts, "FrontTrunk", new(d.FrontAxle + 0.12f, profile.Deck(d.FrontAxle) - 0.25f, 0), new(0.3f, 0.12f, 0.5f), 0.3f, Finish.Trim);
        Block(root, parts, "ThermalModule", new(d.HalfLength - 0.3f, d.TyreRadius + 0.12f, 0), new(0.08f, 0.14f, 0.5f), 0.3f, Finish.Mechanical);
        Block(root, parts, "JunctionBox", new(d.WindscreenBase + 0.2f, d.BonnetRear - 0.22f, 0.3f), new(0.1f, 0.07f, 0.14f), 0.3f, Finish.Caliper);
        Block(root, parts, "OnBoardCharger", new(d.RearAxle + 0.45f, d.Clearance + 0.12f, -0.3f), new(0.14f, 0.05f, 0.18f), 0.3f, Finish.Mechanical);
        if (d.RoofRails)
        {
            foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
            {
                var x = (d.RoofFront + d.RoofRear) / 2;
                // The rail ends 12 cm inside the roof at each end; on the Suv that is 1.04 - 0.12
                // = 0.92 either side of X -0.88.
                var half = (d.RoofFront - d.RoofRear) / 2 - 0.12f;
                Block(root, parts, "RoofRail" + side, new(x, shell.RoofAt(x, 0.52f) + 0.045f, sign * 0.52f), new(half, 0.018f, 0.022f), 0.5f, Finish.Chrome);
                foreach (var end in new[] { -1f, 1f })
                {
                    // Pulled in by the foot's own half length, 6 cm, so the foot ends flush with
                    // the rail.
                    var footX = x + (end * (half - 0.06f));
                    Block(root, parts, "RoofRailFoot" + side + (end > 0 ? "Front" : "Rear"), new(footX, shell.RoofAt(footX, 0.52f) + 0.02f, sign * 0.52f), new(0.06f, 0.03f, 0.02f), 0.4f, Finish.Trim);
                }
            }
        }

        // Wipers parked along the windscreen's foot.
        var wipers = new MeshData("Wipers");
        // Both blades go into one mesh and become a single node.
        foreach (var z in new[] { 0.42f, -0.12f })
        {
            var x = d.WindscreenBase - 0.06f;
            Shapes.Blob(wipers[Finish.Trim], new Vector3(x, profile.Roof(x) + 0.015f, z), new Vector3(0.012f, 0.01f, 0.3f), 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f));
        }

        Add(root, parts, wipers);
        Interior(d, shell, root, parts);

        var anchors = new List<PartNode>();
        // Runs after every part is registered. Each anchor becomes a child of its part, so a door
        // that opens carries its anchors along.
        foreach (var (name, part, at) in VehicleAnchors.Place(d, shell))
        {
            anchors.Add(Place(parts[part], name, null, at));
        }

        return new VehicleModelData(d, root, Clips(d, parts), anchors);
    }

    /// <summary>
    /// Cabin parts are set out from the eye points and the shell's inner width, then added under
    /// the root with Add.
    /// </summary>
    private static void Interior(VehicleDesign d, BodyShell shell, PartNode root, Dictionary<string, PartNode> parts)
    {
        var floor = d.Clearance + 0.03f;
        var eye = d.DriverEye;
        var passenger = d.PassengerEye;
        // Half width for the dashboard, measured on the shell 70 cm ahead of the eye at the height
        // of the bonnet's rear, less 10 cm to stay inside the skin.
        var inner = shell.SideAt(eye.X + 0.7f, d.BonnetRear) - 0.1f;
        Add(root, parts, Cabin.FrontSeat("SeatFrontLeft", eye, floor));
        Add(root, parts, Cabin.FrontSeat("SeatFrontRight", passenger, floor));
        Add(root, parts, Cabin.RearBench(d.RearHip, shell.SideAt(d.RearHip.X, d.RearHip.Y) - 0.2f, floor));
        Add(root, parts, Cabin.Dashboard(d, inner));

        // The wheel leans back towards the driver about 25 degrees from upright.
        var facing = FromTo(Vector3.UnitZ, Vector3.Normalize(new Vector3(-0.9f, 0.42f, 0)));
        var wheelCentre = eye + new Vector3(0.4f, -0.3f, 0);
        var wheel = Cabin.SteeringWheel(wheelCentre, facing);
        // The hub is passed as the pivot so the node's origin is the hub itself, not the middle of
        // the mesh's bounding box.
        Add(root, parts, wheel, wheelCentre);

        // About 14 degrees around the sideways axis. It only pitches a screen and never turns it
        // left or right, so one rotation suits all three.
        var towardsDriver = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f);
        Add(root, parts, Cabin.Screen("InstrumentCluster", new(eye.X + 0.64f, eye.Y - 0.07f, eye.Z), 0.14f, 0.045f, towardsDriver));
        Add(root, parts, Cabin.Screen("CentreDisplay", new(eye.X + 0.68f, eye.Y - 0.1f, 0), 0.17f, 0.1f, towardsDriver));
        Add(root, parts, Cabin.Screen("PassengerDisplay", new(passenger.X + 0.8f, eye.Y - 0.1f, passenger.Z), 0.16f, 0.05f, towardsDriver));
        var roofX = eye.X + 0.4f;
        var overhead = new MeshData("OverheadConsole");
        Shapes.Blob(overhead[Finish.Headliner], new Vector3(roofX, shell.RoofAt(roofX) - 0.06f, 0), new Vector3(0.1f, 0.025f, 0.13f), 0.4f, Quaternion.Identity);
        // Set 2.5 cm below the console's centre, which is that blob's half height, so the plate
        // shows at its underside.
        Shapes.Blob(overhead[Finish.Chrome], new Vector3(roofX, shell.RoofAt(roofX) - 0.085f, 0), new Vector3(0.04f, 0.004f, 0.08f), 0.4f, Quaternion.Identity);
        Add(root, parts, overhead);
        var screenX = d.BPillar - 0.25f;
        // A quarter turn about Z lays the vertical along the vehicle's length, so the screen lies
        // flat under the roof.
        Add(root, parts, Cabin.Screen("RearScreen", new(screenX, shell.RoofAt(screenX) - 0.05f, 0), 0.18f, 0.09f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
        // The end points carry no height; the floor and a level 12 cm above the driver's hip are
        // passed apart, 1.06 - 0.64 + 0.12 = 0.54 on the Saloon.
        Add(root, parts, Cabin.Console(new(eye.X + 0.62f, 0, 0), new(eye.X - 0.3f, 0, 0), floor, VehicleDesign.HipFor(eye).Y + 0.12f));
    }

    /// <summary>
    /// For meshes modelled in vehicle space: shifting by -at and placing the node at at leaves them
    /// where they were. The node takes the mesh's name, which must be new to parts.
    /// </summary>
    private static void Add(PartNode root, Dictionary<string, PartNode> parts, MeshData mesh, Vector3? pivot = null)
    {
        var at = pivot ?? Centre(mesh);
        var node = new PartNode(mesh.Name) { Position = at, Mesh = mesh.Moved(-at) };
        root.Add(node);
        parts.Add(node.Name, node);
    }

    /// <summary>
    /// Unlike Add, the mesh is made around its own origin, so only the node carries the position.
    /// </summary>
    private static void Block(PartNode root, Dictionary<string, PartNode> parts, string name, Vector3 at, Vector3 half, float roundness, Finish finish)
    {
        var node = new PartNode(name) { Position = at, Mesh = RunningGear.Block(name, half, roundness, finish) };
        root.Add(node);
        parts.Add(name, node);
    }

    private static MeshData Mirror(VehicleDesign d, Vector3 at, float sign)
    {
        var mesh = new MeshData("Mirror");
        Shapes.Blob(mesh[Finish.Paint], at, new Vector3(0.07f, 0.065f, 0.12f), 0.45f, Quaternion.Identity);
        // The glass faces backwards and stands 4 mm proud of the housing: 0.062 + 0.012 against
        // 0.07.
        Shapes.Blob(mesh[Finish.Chrome], at + new Vector3(-0.062f, 0, 0), new Vector3(0.012f, 0.052f, 0.1f), 0.3f, Quaternion.Identity);
        // The arm reaches towards the body, hence the negated sign.
        Shapes.Blob(mesh[Finish.Trim], at + new Vector3(0.02f, -0.06f, -sign * 0.1f), new Vector3(0.05f, 0.015f, 0.07f), 0.4f, Quaternion.Identity);
        _ = d;
        return mesh;
    }

    private static List<ClipData> Clips(VehicleDesign d, Dictionary<string, PartNode> parts)
    {
        float[] times = [0f, 0.3f, 0.7f, 1f];
        // Shares of the full angle at each key, slow at both ends and quick between: a door stands
        // at 0.23 rad at 0.3 and 0.8625 at 0.7. The first is 0, matching the closed pose the nodes
        // are built in.
        float[] ease = [0f, 0.2f, 0.75f, 1f];
        // The axis is in vehicle space, which works because the swung nodes are unrotated children
        // of the root.
        ClipChannel Swing(string part, Vector3 axis, float angle) =>
            new(parts[part], times, [.. ease.Select(f => Quaternion.CreateFromAxisAngle(axis, angle * f))]);

        // Doors reach back from their hinges, so a positive turn about Y carries a left door's
        // rear edge to +Z, outwards; the right side needs the opposite sign.
        var doors = new[] { "DoorFrontLeft", "DoorRearLeft", "DoorFrontRight", "DoorRearRight" }
            .Select(door => Swing(door, Vector3.UnitY, door.EndsWith("Left", StringComparison.Ordinal) ? DoorAngle : -DoorAngle))
            .ToList();
        // The bonnet reaches forward from its hinge and rises with a positive turn about Z; the
        // boot reaches back and needs a negative one.
        return
        [
            new ClipData(DoorsClip, doors),
            new ClipData(BonnetClip, [Swing("Bonnet", Vector3.UnitZ, 0.95f)]),
            new ClipData(BootClip, [Swing("BootLid", Vector3.UnitZ, d.Tailgate ? -1.25f : -1.05f)]),
        ];
    }

    /// <summary>
    /// The middle of the bounding box, not the average point, so densely meshed areas do not pull
    /// it. With no positions the two start values cancel and the result is the origin.
    /// </summary>
    private static Vector3 Centre(MeshData mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Primitives.SelectMany(primitive => primitive.Positions))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min + max) / 2;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // Both directions must be unit length, or the dot product is not the cosine. UnitZ to the
        // steering wheel's facing has dot product 0, giving a quarter turn.
        var axis = Vector3.Cross(from, to);
        // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
        // prevents that.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1, 1));
        // Equal directions leave no axis to normalise, so no rotation is returned.
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
