using System.Numerics;
using SharpGLTF.Schema2;
using Showroom.Platform.Bundles;

namespace Showroom.Tests.Content;

/// <summary>
/// A sample vehicle read back from its bundle with the glTF library and turned into vehicle space
/// (engine axes, X mirrored, then turned from the file's +Z front to +X as the showroom stands it),
/// with each node's triangles placed in that space for ray tests.
/// </summary>
public sealed class VehicleGlb
{
    public VehicleGlb(string bundlePath, string entry)
    {
        using var bundle = AssetBundle.Open(bundlePath);
        Bytes = bundle.Read(entry) ?? throw new InvalidOperationException($"{entry} is not in {bundlePath}");
        Model = ModelRoot.ParseGLB(Bytes);
        _rest = Model.LogicalNodes.Where(node => node.Mesh != null).ToDictionary(node => node.Name, node => Triangles(node).ToArray());
    }

    private readonly Dictionary<string, (Vector3 A, Vector3 B, Vector3 C)[]> _rest;

    public byte[] Bytes { get; }

    public ModelRoot Model { get; }

    public Node Node(string name) => Model.LogicalNodes.Single(node => node.Name == name);

    /// <summary>A point of the model in vehicle space: X forward, Y up, Z to the vehicle's left.</summary>
    public static Vector3 ToEngine(Vector3 gltf) => Vector3.Transform(new Vector3(-gltf.X, gltf.Y, gltf.Z), _facing);

    private static readonly Quaternion _facing = ContentBuilder.Showrooms.VehicleFit.Turn(ContentBuilder.Vehicles.SampleVehicles.Front);

    /// <summary>A node's origin in engine space, at rest or at a time of a clip.</summary>
    public static Vector3 Origin(Node node, Animation? clip = null, float time = 0) =>
        ToEngine((clip == null ? node.WorldMatrix : node.GetWorldMatrix(clip, time)).Translation);

    /// <summary>Every triangle of a node's mesh in engine space, at rest or at a time of a clip.</summary>
    public static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Node node, Animation? clip = null, float time = 0)
    {
        if (node.Mesh == null)
        {
            yield break;
        }

        var world = clip == null ? node.WorldMatrix : node.GetWorldMatrix(clip, time);
        foreach (var primitive in node.Mesh.Primitives)
        {
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // Mirroring X reverses the winding, so b and c swap to stay front-facing.
                yield return (ToEngine(Vector3.Transform(positions[a], world)), ToEngine(Vector3.Transform(positions[c], world)), ToEngine(Vector3.Transform(positions[b], world)));
            }
        }
    }

    public IEnumerable<Vector3> Points(Node node) => _rest.TryGetValue(node.Name, out var triangles) ? triangles.SelectMany(t => new[] { t.A, t.B, t.C }) : [];

    /// <summary>The nearest node whose mesh a ray from <paramref name="from"/> along <paramref name="direction"/> meets, and how far.</summary>
    public (string Node, float Distance)? Cast(Vector3 from, Vector3 direction)
    {
        (string, float)? best = null;
        foreach (var (name, triangles) in _rest)
        {
            foreach (var (a, b, c) in triangles)
            {
                if (Hit(from, direction, a, b, c) is { } t && (best == null || t < best.Value.Item2))
                {
                    best = (name, t);
                }
            }
        }

        return best;
    }

    private static float? Hit(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f)
        {
            return null;
        }

        var s = origin - a;
        var u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) / det;
        var t = Vector3.Dot(e2, q) / det;
        return u < 0 || v < 0 || u + v > 1 || t <= 1e-4f ? null : t;
    }
}
