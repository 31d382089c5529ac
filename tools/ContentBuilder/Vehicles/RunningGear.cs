using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>Wheels (tyre, rim, hub), brakes, suspension and the drivetrain under the floor, each centred on its own origin.</summary>
internal static class RunningGear
{
    private const int Spokes = 5;

    /// <summary>A wheel about its axle (local Z), its spoked face towards +Z.</summary>
    public static MeshData Wheel(VehicleDesign d)
    {
        var mesh = new MeshData("Wheel");
        var r = d.TyreRadius;
        var hw = d.TyreWidth / 2;
        var rim = d.RimRadius;

        // Tyre: bead, bulging sidewall, rounded shoulders, tread; outward to the right of the profile.
        var tyre = new List<Vector2>();
        for (var k = 0; k <= 8; k++)
        {
            var t = k / 8f;
            var radius = rim + ((r - 0.04f - rim) * t);
            tyre.Add(new Vector2(radius, -(hw + (0.014f * MathF.Sin(MathF.PI * t)))));
        }

        for (var k = 1; k <= 6; k++)
        {
            var a = -MathF.PI / 2 + (MathF.PI / 2 * k / 6);
            tyre.Add(new Vector2(r - 0.04f + (0.04f * MathF.Cos(a)), -hw + 0.04f + (0.04f * MathF.Sin(a))));
        }

        for (var k = 0; k <= 6; k++)
        {
            var a = MathF.PI / 2 * k / 6;
            tyre.Add(new Vector2(r - 0.04f + (0.04f * MathF.Cos(a)), hw - 0.04f + (0.04f * MathF.Sin(a))));
        }

        for (var k = 1; k <= 8; k++)
        {
            var t = 1 - (k / 8f);
            var radius = rim + ((r - 0.04f - rim) * t);
            tyre.Add(new Vector2(radius, hw + (0.014f * MathF.Sin(MathF.PI * t))));
        }

        Shapes.Lathe(mesh[Finish.Rubber], Vector3.Zero, tyre, 48, Quaternion.Identity);

        // Rim barrel seen from inside the tyre, and the polished lip at its outer edge.
        Shapes.Lathe(mesh[Finish.Alloy], Vector3.Zero, [new(rim + 0.012f, hw + 0.004f), new(rim, hw - 0.01f), new(rim - 0.012f, hw - 0.02f), new(rim - 0.012f, -hw + 0.02f)], 48, Quaternion.Identity);

        // Twin spokes from the hub to the barrel, dished in towards the hub.
        for (var s = 0; s < Spokes; s++)
        {
            foreach (var offset in new[] { -0.11f, 0.11f })
            {
                var angle = (MathF.Tau * s / Spokes) + offset;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.12f);
                var length = (rim - 0.05f) / 2;
                var centre = Vector3.Transform(new Vector3(0.05f + length, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)) + new Vector3(0, 0, hw - 0.035f);
                Shapes.Blob(mesh[Finish.Alloy], centre, new Vector3(length + 0.01f, 0.016f, 0.014f), 0.35f, turn, 8, 12);
            }
        }

        Shapes.Lathe(mesh[Finish.Alloy], Vector3.Zero, [new(0.085f, hw - 0.06f), new(0.085f, hw - 0.035f), new(0.05f, hw - 0.015f), new(0.05f, hw - 0.015f), new(0, hw - 0.012f)], 32, Quaternion.Identity);
        Shapes.Lathe(mesh[Finish.Chrome], new Vector3(0, 0, hw - 0.012f), [new(0.035f, 0), new(0.028f, 0.006f), new(0, 0.008f)], 24, Quaternion.Identity);
        return mesh;
    }

    /// <summary>A ventilated disc and a caliper, which stay put while the wheel turns; the caliper sits towards the back and top.</summary>
    public static MeshData Brake(VehicleDesign d, bool rightSide)
    {
        var mesh = new MeshData(rightSide ? "BrakeRight" : "BrakeLeft");
        var outer = d.RimRadius - 0.035f;
        var z = (d.TyreWidth / 2) - 0.1f;
        Shapes.Lathe(mesh[Finish.BrakeDisc], new Vector3(0, 0, z), [new(0.09f, -0.014f), new(outer, -0.014f), new(outer, -0.014f), new(outer, 0.014f), new(outer, 0.014f), new(0.09f, 0.014f)], 40, Quaternion.Identity);
        Shapes.Lathe(mesh[Finish.BrakeDisc], new Vector3(0, 0, z), [new(0.09f, 0.014f), new(0.09f, 0.03f), new(0.09f, 0.03f), new(0, 0.03f)], 24, Quaternion.Identity);
        // A right-hand brake is turned half about Y like its wheel, so its caliper is drawn ahead to end up behind.
        var back = rightSide ? 1 : -1;
        var at = new Vector3(back * MathF.Cos(0.7f), MathF.Sin(0.7f), 0) * (outer - 0.03f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(at.Y, at.X) + (MathF.PI / 2));
        Shapes.Blob(mesh[Finish.Caliper], at + new Vector3(0, 0, z), new Vector3(0.075f, 0.035f, 0.04f), 0.3f, turn);
        return mesh;
    }

    /// <summary>A spring-and-damper strut standing inboard of a wheel.</summary>
    public static MeshData Strut(VehicleDesign d)
    {
        var mesh = new MeshData("Strut");
        var height = 0.34f + (d.TyreRadius - 0.33f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Shapes.Lathe(mesh[Finish.Mechanical], Vector3.Zero, [new(0, 0), new(0.025f, 0), new(0.025f, 0), new(0.025f, height), new(0.025f, height), new(0, height)], 16, turn);
        // Hidden under the body but for an open bonnet or a look from below: a few coils do.
        for (var k = 0; k < 4; k++)
        {
            Shapes.Torus(mesh[Finish.Caliper], new Vector3(0, 0.06f + (k * (height - 0.12f) / 3), 0), 0.055f, 0.01f, turn, 14, 5);
        }

        return mesh;
    }

    public static MeshData Block(string name, Vector3 half, float roundness, Finish finish)
    {
        var mesh = new MeshData(name);
        Shapes.Blob(mesh[finish], Vector3.Zero, half, roundness, Quaternion.Identity);
        return mesh;
    }
}
