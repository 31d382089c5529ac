using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>The interior fittings, each built in vehicle space around the occupants' eye points.</summary>
internal static class Cabin
{
    private const float Recline = 0.35f;

    /// <summary>A front seat for the occupant whose eye is at <paramref name="eye"/>: base, cushion, reclined back and headrest.</summary>
    public static MeshData FrontSeat(string name, Vector3 eye, float floor)
    {
        var mesh = new MeshData(name);
        var hip = VehicleDesign.HipFor(eye);
        Seat(mesh, hip, 0.25f, floor);
        Shapes.Blob(mesh[Finish.Leather], hip + Back(0.7f) + new Vector3(-0.02f, 0.08f, 0), new Vector3(0.05f, 0.11f, 0.14f), 0.45f, Tilt(Recline - 0.15f));
        // Bolsters either side of the back.
        foreach (var side in new[] { -1f, 1f })
        {
            Shapes.Blob(mesh[Finish.Leather], hip + Back(0.28f) + new Vector3(0.03f, 0, side * 0.22f), new Vector3(0.06f, 0.24f, 0.05f), 0.5f, Tilt(Recline));
        }

        return mesh;
    }

    /// <summary>The rear bench across the car, with three headrests.</summary>
    public static MeshData RearBench(Vector3 hip, float halfWidth, float floor)
    {
        var mesh = new MeshData("SeatRear");
        Seat(mesh, hip, halfWidth, floor);
        foreach (var z in new[] { -0.42f, 0f, 0.42f })
        {
            Shapes.Blob(mesh[Finish.Leather], hip + Back(0.66f) + new Vector3(-0.02f, 0.06f, z), new Vector3(0.045f, 0.09f, 0.12f), 0.45f, Tilt(Recline - 0.15f));
        }

        return mesh;
    }

    private static void Seat(MeshData mesh, Vector3 hip, float halfWidth, float floor)
    {
        var cushionTop = hip.Y - 0.02f;
        Shapes.Blob(mesh[Finish.Leather], new Vector3(hip.X + 0.15f, cushionTop - 0.07f, hip.Z), new Vector3(0.28f, 0.07f, halfWidth), 0.35f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f));
        Shapes.Blob(mesh[Finish.Leather], hip + Back(0.34f), new Vector3(0.07f, 0.33f, halfWidth), 0.35f, Tilt(Recline));
        var baseHeight = MathF.Max(0.03f, (cushionTop - 0.14f - floor) / 2);
        Shapes.Blob(mesh[Finish.Trim], new Vector3(hip.X + 0.12f, floor + baseHeight, hip.Z), new Vector3(0.22f, baseHeight, halfWidth * 0.8f), 0.3f, Quaternion.Identity);
        Shapes.Blob(mesh[Finish.Stitching], new Vector3(hip.X + 0.16f, cushionTop + 0.001f, hip.Z), new Vector3(0.2f, 0.004f, halfWidth * 0.35f), 0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f));
    }

    /// <summary>A point up the seat back, <paramref name="along"/> metres from the hip.</summary>
    private static Vector3 Back(float along) => new Vector3(-0.16f, 0.04f, 0) + (new Vector3(-MathF.Sin(Recline), MathF.Cos(Recline), 0) * along);

    private static Quaternion Tilt(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

    /// <summary>The dashboard across the cabin, from the firewall to a lip in front of the occupants.</summary>
    public static MeshData Dashboard(VehicleDesign d, float halfWidth)
    {
        var mesh = new MeshData("Dashboard");
        var e = d.DriverEye;
        var front = d.WindscreenBase - 0.1f;
        Vector2[] outline =
        [
            new(front, e.Y - 0.62f),
            new(front, d.BonnetRear + 0.01f),
            new(e.X + 0.95f, e.Y - 0.06f),
            new(e.X + 0.62f, e.Y - 0.09f),
            new(e.X + 0.58f, e.Y - 0.16f),
            new(e.X + 0.66f, e.Y - 0.3f),
            new(e.X + 0.75f, e.Y - 0.5f),
            new(e.X + 0.9f, e.Y - 0.62f),
        ];
        Shapes.Extrude(mesh[Finish.Dashboard], Rounded(outline), -halfWidth, halfWidth, Vector3.Zero);

        // Air vents: dark slots in the dash face.
        foreach (var z in new[] { -halfWidth + 0.12f, -0.12f, 0.12f, halfWidth - 0.12f })
        {
            Shapes.Blob(mesh[Finish.Trim], new Vector3(e.X + 0.6f, e.Y - 0.2f, z), new Vector3(0.015f, 0.035f, 0.08f), 0.3f, Quaternion.Identity);
        }

        return mesh;
    }

    /// <summary>Each corner of the outline replaced by a short arc, so the extrusion's shading stays soft.</summary>
    private static Vector2[] Rounded(Vector2[] outline)
    {
        var result = new List<Vector2>();
        for (var k = 0; k < outline.Length; k++)
        {
            var prev = outline[(k + outline.Length - 1) % outline.Length];
            var at = outline[k];
            var next = outline[(k + 1) % outline.Length];
            var r = MathF.Min(0.03f, MathF.Min((at - prev).Length(), (next - at).Length()) * 0.3f);
            var a = at + (Vector2.Normalize(prev - at) * r);
            var b = at + (Vector2.Normalize(next - at) * r);
            for (var s = 0; s <= 3; s++)
            {
                var t = s / 3f;
                result.Add(((1 - t) * (1 - t) * a) + (2 * (1 - t) * t * at) + (t * t * b));
            }
        }

        return [.. result];
    }

    /// <summary>The steering wheel: rim, hub and three spokes, its plane leaning back towards the driver.</summary>
    public static MeshData SteeringWheel(Vector3 centre, Quaternion facing)
    {
        var mesh = new MeshData("SteeringWheel");
        Shapes.Torus(mesh[Finish.Leather], centre, 0.185f, 0.017f, facing, 48, 12);
        Shapes.Blob(mesh[Finish.Dashboard], centre, new Vector3(0.06f, 0.05f, 0.035f), 0.5f, facing);
        foreach (var angle in new[] { 0f, MathF.PI, -MathF.PI / 2 })
        {
            var dir = Vector3.Transform(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0), facing);
            var turn = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            Shapes.Blob(mesh[Finish.Dashboard], centre + (dir * 0.11f) - (Vector3.Transform(Vector3.UnitZ, facing) * 0.01f), new Vector3(0.075f, 0.018f, 0.01f), 0.4f, turn);
        }

        // The column back into the dashboard.
        var axis = Vector3.Transform(Vector3.UnitZ, facing);
        Shapes.Blob(mesh[Finish.Trim], centre - (axis * 0.16f), new Vector3(0.035f, 0.035f, 0.15f), 0.6f, facing);
        return mesh;
    }

    /// <summary>A thin screen in a bezel, its face turned by <paramref name="facing"/> from looking back along -X.</summary>
    public static MeshData Screen(string name, Vector3 centre, float halfWidth, float halfHeight, Quaternion facing)
    {
        var mesh = new MeshData(name);
        Shapes.Blob(mesh[Finish.Screen], centre, new Vector3(0.012f, halfHeight, halfWidth), 0.2f, facing);
        Shapes.Blob(mesh[Finish.Trim], centre + Vector3.Transform(new Vector3(0.01f, 0, 0), facing), new Vector3(0.01f, halfHeight + 0.008f, halfWidth + 0.008f), 0.3f, facing);
        return mesh;
    }

    public static MeshData Console(Vector3 front, Vector3 back, float floor, float top)
    {
        var mesh = new MeshData("CentreConsole");
        var centre = new Vector3((front.X + back.X) / 2, (floor + top) / 2, 0);
        Shapes.Blob(mesh[Finish.Dashboard], centre, new Vector3((front.X - back.X) / 2, (top - floor) / 2, 0.11f), 0.25f, Quaternion.Identity);
        Shapes.Blob(mesh[Finish.Leather], new Vector3(back.X + 0.16f, top + 0.02f, 0), new Vector3(0.16f, 0.03f, 0.1f), 0.4f, Quaternion.Identity);
        Shapes.Blob(mesh[Finish.Screen], new Vector3(front.X - 0.12f, top + 0.002f, 0), new Vector3(0.08f, 0.004f, 0.06f), 0.25f, Quaternion.Identity);
        return mesh;
    }
}
