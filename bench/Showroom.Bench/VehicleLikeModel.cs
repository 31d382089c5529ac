/*
 * Builds the vehicle entirely in memory from ellipsoids, so nothing is loaded from disk. Build
 * first collects a list of parts, then turns each entry into a mesh from Ellipsoid and a node that
 * refers to that mesh by its list index, while growing the bounds of the whole model. Parent, mesh
 * and material links are all plain indices, so the order in which the lists are filled matters.
 * Triangles counts what an asset holds, and HotspotPlaces computes points from constants that
 * follow the shell entry by hand, not from a built asset.
 */
using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Bench;

/// <summary>
/// A model shaped and sized like a car facing +X, about 200,000 triangles in 36 parts under a
/// "Body" node: shell, cabin, panels, wheels, lamps, seats, and glass (blended) in front of the seats.
/// </summary>
internal static class VehicleLikeModel
{
    public const string Path = "vehicle.glb";

    // Scales every part's segment count so the whole comes to about 200,000 triangles.
    private const float Detail = 1.45f;

    private static readonly ModelMaterial Paint = new() { Name = "paint", Metallic = 0.8f, Roughness = 0.3f };
    private static readonly ModelMaterial Glass = new() { Name = "glass", AlphaMode = AlphaMode.Blend, BaseColour = new Vector4(0.2f, 0.25f, 0.3f, 0.3f) };

    public static ModelAsset Build()
    {
        // Radii are half-extents in each axis, and Segments is the count before Detail is applied.
        // The Glass flag only selects the material.
        var parts = new List<(string Name, Vector3 Centre, Vector3 Radii, int Segments, bool Glass)>
        {
            ("shell", new(0, 0.75f, 0), new(2.3f, 0.45f, 0.9f), 110, false),
            ("cabin", new(-0.2f, 1.2f, 0), new(1.2f, 0.3f, 0.8f), 80, false),
            ("bonnet", new(1.5f, 1.0f, 0), new(0.7f, 0.08f, 0.75f), 60, false),
            ("boot", new(-1.8f, 1.0f, 0), new(0.45f, 0.08f, 0.75f), 50, false),
            ("grille", new(2.28f, 0.7f, 0), new(0.05f, 0.15f, 0.5f), 40, false),
            ("dashboard", new(0.55f, 1.0f, 0), new(0.2f, 0.12f, 0.7f), 60, false),
            ("steering", new(0.35f, 1.08f, -0.37f), new(0.04f, 0.18f, 0.18f), 40, false),
            ("windscreen", new(0.85f, 1.25f, 0), new(0.05f, 0.25f, 0.72f), 40, true),
            ("rear-window", new(-1.3f, 1.25f, 0), new(0.05f, 0.22f, 0.7f), 40, true),
        };
        // The sign of z mirrors each part across the car's centre plane; left is negative z, the
        // side the steering wheel is on.
        foreach (var (side, z) in new[] { ("left", -1f), ("right", 1f) })
        {
            parts.Add(($"door-front-{side}", new(0.25f, 0.8f, z * 0.88f), new(0.55f, 0.4f, 0.05f), 60, false));
            parts.Add(($"door-rear-{side}", new(-0.8f, 0.8f, z * 0.88f), new(0.5f, 0.4f, 0.05f), 60, false));
            parts.Add(($"window-front-{side}", new(0.25f, 1.3f, z * 0.8f), new(0.45f, 0.18f, 0.03f), 30, true));
            parts.Add(($"window-rear-{side}", new(-0.8f, 1.3f, z * 0.8f), new(0.4f, 0.16f, 0.03f), 30, true));
            parts.Add(($"mirror-{side}", new(0.75f, 1.1f, z * 1.0f), new(0.08f, 0.06f, 0.12f), 30, false));
            parts.Add(($"headlamp-{side}", new(2.2f, 0.85f, z * 0.65f), new(0.08f, 0.08f, 0.2f), 40, false));
            parts.Add(($"taillamp-{side}", new(-2.25f, 0.9f, z * 0.65f), new(0.05f, 0.07f, 0.2f), 40, false));
            parts.Add(($"seat-front-{side}", new(0.05f, 0.9f, z * 0.37f), new(0.25f, 0.35f, 0.22f), 50, false));
            parts.Add(($"seat-rear-{side}", new(-0.8f, 0.9f, z * 0.37f), new(0.25f, 0.35f, 0.22f), 50, false));
            foreach (var (axle, x) in new[] { ("front", 1.4f), ("rear", -1.4f) })
            {
                // Centre height equals the vertical radius, 0.33, so the tyres just touch y = 0.
                parts.Add(($"tyre-{axle}-{side}", new(x, 0.33f, z * 0.8f), new(0.33f, 0.33f, 0.12f), 70, false));
                parts.Add(($"rim-{axle}-{side}", new(x, 0.33f, z * 0.87f), new(0.22f, 0.22f, 0.04f), 40, false));
            }
        }

        // Body must stay at index 0, because every part names 0 as its parent; its own -1 values
        // mean no parent and no mesh.
        var nodes = new List<ModelNode> { new("Body", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1) { Path = "Body" } };
        var meshes = new List<ModelMesh>();
        var bounds = Bounds.Empty;
        foreach (var (name, centre, radii, segments, glass) in parts)
        {
            // Each part sits at its centre; its mesh is centred on the node.
            var mesh = Ellipsoid(name, radii, 2 * (int)(segments * Detail / 2f), glass ? 1 : 0);
            // Reads meshes.Count before the mesh is added, so the index is the one the mesh is
            // about to get; swapping these two lines would shift every link by one.
            nodes.Add(new ModelNode(name, 0, centre, Quaternion.Identity, Vector3.One, meshes.Count) { Path = $"Body/{name}" });
            meshes.Add(mesh);
            // Moving the box by the centre is enough, since neither Body nor the part rotates or
            // scales.
            bounds = bounds.Include(mesh.Bounds.Transformed(Matrix4x4.CreateTranslation(centre)));
        }

        return new ModelAsset(Path, nodes, meshes, [Paint, Glass], [], []) { Bounds = bounds };
    }

    /// <summary>Points spread over the shell, a little outside it, where hotspot balls would sit.</summary>
    public static Vector3[] HotspotPlaces(int count)
    {
        var places = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            // Evenly spaced heights at the middle of each slice, so the poles are never hit: a
            // count of 4 gives 0.75, 0.25, -0.25 and -0.75.
            var y = 1f - (2f * (i + 0.5f) / count);
            var r = MathF.Sqrt(1f - (y * y));
            var a = golden * i;
            // The absolute value folds the lower half upwards, so no point lies below the shell's
            // centre height of 0.75. Keep the offset and radii in step with the shell entry in
            // Build.
            places[i] = new Vector3(0, 0.75f, 0) + (new Vector3(MathF.Cos(a) * r * 2.35f, MathF.Abs(y) * 0.5f, MathF.Sin(a) * r * 0.95f) * 1.02f);
        }

        return places;
    }

    public static int Triangles(ModelAsset asset) => asset.Meshes.Sum(m => m.Primitives.Sum(p => p.Indices.Length / 3));

    private static ModelMesh Ellipsoid(string name, Vector3 radii, int segments, int material)
    {
        var rings = segments / 2;
        // One extra column repeats the first at a full turn, so a + 1 below never has to wrap
        // round to the start of its row.
        var positions = new Vector3[(segments + 1) * (rings + 1)];
        var normals = new Vector3[positions.Length];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions[(r * (segments + 1)) + s] = n * radii;
                normals[(r * (segments + 1)) + s] = n;
            }
        }

        // Two triangles per grid cell make the capacity exact; 158 segments and 79 rings give
        // 24,964 triangles, including those collapsed to no area at the poles.
        var indices = new List<uint>(segments * rings * 6);
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (uint)((r * (segments + 1)) + s);
                var b = a + (uint)(segments + 1);
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        // Taken from the radii rather than the vertices, so it encloses the mesh at any segment
        // count.
        var box = new Bounds(-radii, radii);
        var primitive = new MeshPrimitive { Positions = positions, Normals = normals, Indices = [.. indices], Material = material, Bounds = box };
        return new ModelMesh(name, [primitive], box);
    }
}
