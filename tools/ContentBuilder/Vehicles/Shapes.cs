using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>Smooth closed shapes the cabin, wheels and fittings are made of.</summary>
internal static class Shapes
{
    /// <summary>
    /// A rounded block: a superellipsoid with half sizes <paramref name="half"/>; <paramref name="roundness"/>
    /// near 0 is boxy with soft edges, 1 is an ellipsoid.
    /// </summary>
    public static void Blob(PrimitiveData into, Vector3 centre, Vector3 half, float roundness, Quaternion turn, int rings = 14, int segments = 20)
    {
        var points = new Vector3[rings + 1, segments + 1];
        var normals = new Vector3[rings + 1, segments + 1];
        var e = Math.Clamp(roundness, 0.1f, 1f);
        for (var i = 0; i <= rings; i++)
        {
            var u = -MathF.PI / 2 + (MathF.PI * i / rings);
            for (var j = 0; j <= segments; j++)
            {
                var v = -MathF.PI + (2 * MathF.PI * j / segments);
                var local = new Vector3(
                    half.X * Pow(MathF.Cos(u), e) * Pow(MathF.Cos(v), e),
                    half.Y * Pow(MathF.Sin(u), e),
                    half.Z * Pow(MathF.Cos(u), e) * Pow(MathF.Sin(v), e));
                var normal = new Vector3(
                    Pow(MathF.Cos(u), 2 - e) * Pow(MathF.Cos(v), 2 - e) / half.X,
                    Pow(MathF.Sin(u), 2 - e) / half.Y,
                    Pow(MathF.Cos(u), 2 - e) * Pow(MathF.Sin(v), 2 - e) / half.Z);
                if (normal.LengthSquared() < 1e-12f)
                {
                    normal = local;
                }

                points[i, j] = centre + Vector3.Transform(local, turn);
                normals[i, j] = Vector3.Transform(normal, turn);
            }
        }

        into.Grid(points, normals);
    }

    /// <summary>
    /// A surface of revolution about the Z axis through <paramref name="centre"/>: profile points are
    /// (radius, z). A repeated point makes a crease. Outward is to the right of the profile's direction
    /// in the (radius, z) plane.
    /// </summary>
    public static void Lathe(PrimitiveData into, Vector3 centre, IReadOnlyList<Vector2> profile, int segments, Quaternion turn, float fromAngle = 0, float sweep = MathF.Tau)
    {
        var count = profile.Count;
        var profileNormals = new Vector2[count];
        for (var k = 0; k < count; k++)
        {
            var before = k > 0 && profile[k - 1] != profile[k] ? SegmentNormal(profile[k - 1], profile[k]) : Vector2.Zero;
            var after = k + 1 < count && profile[k + 1] != profile[k] ? SegmentNormal(profile[k], profile[k + 1]) : Vector2.Zero;
            // A repeated point splits the normal: each copy takes only its own side.
            if (k + 1 < count && profile[k + 1] == profile[k])
            {
                after = Vector2.Zero;
            }

            if (k > 0 && profile[k - 1] == profile[k])
            {
                before = Vector2.Zero;
            }

            var sum = before + after;
            profileNormals[k] = sum == Vector2.Zero ? new Vector2(1, 0) : Vector2.Normalize(sum);
        }

        var points = new Vector3[count, segments + 1];
        var normals = new Vector3[count, segments + 1];
        for (var k = 0; k < count; k++)
        {
            for (var j = 0; j <= segments; j++)
            {
                var angle = fromAngle + (sweep * j / segments);
                var (sin, cos) = MathF.SinCos(angle);
                var (r, z) = (profile[k].X, profile[k].Y);
                points[k, j] = centre + Vector3.Transform(new Vector3(r * cos, r * sin, z), turn);
                normals[k, j] = Vector3.Transform(new Vector3(profileNormals[k].X * cos, profileNormals[k].X * sin, profileNormals[k].Y), turn);
            }
        }

        into.Grid(points, normals, (k, _) => profile[k] != profile[k + 1]);
    }

    /// <summary>A ring of round section (a steering wheel rim): radius <paramref name="major"/>, tube <paramref name="minor"/>.</summary>
    public static void Torus(PrimitiveData into, Vector3 centre, float major, float minor, Quaternion turn, int segments = 40, int sides = 12)
    {
        var profile = new Vector2[sides + 1];
        for (var k = 0; k <= sides; k++)
        {
            // Counter-clockwise in (r, z), so the outside is to the right.
            var a = MathF.Tau * k / sides;
            profile[k] = new Vector2(major + (minor * MathF.Cos(a)), minor * MathF.Sin(a));
        }

        Lathe(into, centre, profile, segments, turn);
    }

    /// <summary>
    /// A closed 2D outline (x, y; counter-clockwise) extruded across Z from <paramref name="z0"/> to
    /// <paramref name="z1"/>, smooth around the outline, with flat end caps.
    /// </summary>
    public static void Extrude(PrimitiveData into, IReadOnlyList<Vector2> outline, float z0, float z1, Vector3 offset)
    {
        var n = outline.Count;
        var points = new Vector3[n + 1, 2];
        var normals = new Vector3[n + 1, 2];
        for (var k = 0; k <= n; k++)
        {
            var p = outline[k % n];
            var tangent = outline[(k + 1) % n] - outline[(k + n - 1) % n];
            var normal = new Vector3(tangent.Y, -tangent.X, 0);
            points[k, 0] = offset + new Vector3(p, z0);
            points[k, 1] = offset + new Vector3(p, z1);
            normals[k, 0] = normal;
            normals[k, 1] = normal;
        }

        into.Grid(points, normals);
        var centre = outline.Aggregate(Vector2.Zero, (sum, p) => sum + p) / n;
        foreach (var (z, facing) in new[] { (z0, -1f), (z1, 1f) })
        {
            var hub = into.Add(offset + new Vector3(centre, z), new Vector3(0, 0, facing));
            var ring = outline.Select(p => into.Add(offset + new Vector3(p, z), new Vector3(0, 0, facing))).ToArray();
            for (var k = 0; k < n; k++)
            {
                into.Triangle(hub, ring[k], ring[(k + 1) % n]);
            }
        }
    }

    /// <summary>Signed power keeping the sign of the base.</summary>
    public static float Pow(float value, float exponent) => MathF.Sign(value) * MathF.Pow(MathF.Abs(value), exponent);

    private static Vector2 SegmentNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return Vector2.Normalize(new Vector2(d.Y, -d.X));
    }
}
