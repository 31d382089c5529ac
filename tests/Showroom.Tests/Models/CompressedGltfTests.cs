/*
 * Compresses a plain model with an outside tool, reads both files with the same reader and
 * compares them as shapes in world space, so the order of vertices and the split between node
 * transform and mesh data may differ. PlainCopy and Compress put the files in this instance's own
 * folder; WorldVertices flattens each model into points, and AssertNear matches the two point
 * lists in both directions.
 */
using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>
/// Draco and meshopt copies written by the compressing tools the set-up installs, read beside the
/// plain file: the same triangles, every vertex within the quantisation step of the plain one's.
/// </summary>
public sealed class CompressedGltfTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so rows for the same model don't meet each other's
    /// files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-compressed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Copies => new()
    {
        { "saloon", "draco" },
        { "saloon", "meshopt" },
        { "saloon", "meshopt high" },
        { "OrientationTest/OrientationTest.glb", "draco gltf" },
        { "OrientationTest/OrientationTest.glb", "meshopt" },
        { "MultiUVTest/MultiUVTest.glb", "draco" },
        { "TextureTransformTest/TextureTransformTest.gltf", "meshopt gltf" },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_compressed_copy_reads_as_the_same_model(string model, string compression)
    {
        var plainPath = PlainCopy(model, _folder);

        var copy = Compress(plainPath, compression);
        var lines = new List<string>();
        var plain = OtherToolsGltfTests.Read(plainPath, []);
        var compressed = OtherToolsGltfTests.Read(copy, lines);

        // An empty list passes as well; what fails is a line of another kind, such as one about a
        // dropped primitive.
        Assert.All(lines, l => Assert.Contains("ignores the optional extension", l));
        Assert.Equal(OtherToolsGltfTests.Triangles(plain), OtherToolsGltfTests.Triangles(compressed));
        // Positions are quantised to 11 bits (Draco) or more (meshopt) over the model's extent.
        var extent = plain.Bounds.Max - plain.Bounds.Min;
        // Eleven bits give 2048 levels and so 2047 steps: a model 4.094 units along its longest
        // side has a step of 0.002.
        var step = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / 2047;
        // Both directions are needed: this one finds vertices that moved or were added, the next
        // finds plain vertices the copy lost.
        AssertNear(WorldVertices(compressed), WorldVertices(plain), step, "compressed vertex");
        AssertNear(WorldVertices(plain), WorldVertices(compressed), step, "plain vertex");
    }

    /// <summary>The sample saloon, or a sample model with the files beside it, in <paramref name="folder"/>.</summary>
    internal static string PlainCopy(string model, string folder)
    {
        if (model == "saloon")
        {
            var saloon = Path.Combine(folder, "saloon.glb");
            File.WriteAllBytes(saloon, ContentBuilder.Vehicles.SampleVehicles.Saloon());
            return saloon;
        }

        var source = Window.SampleModelWindowTests.Sample(model);
        // The neighbours come along because a .gltf names its buffers and pictures by relative
        // path. File.Copy refuses to overwrite, so the folder must not hold these names yet.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(source)!))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        return Path.Combine(folder, Path.GetFileName(source));
    }

    /// <summary>A copy of <paramref name="plain"/> written by the compression's tool.</summary>
    internal static string Compress(string plain, string compression)
    {
        var folder = Path.GetDirectoryName(plain)!;
        // The compression's name carries the choices: "draco gltf" gives draco-gltf.gltf by
        // draco_transcoder, "meshopt high" gives meshopt-high.glb by gltfpack with -cc.
        var extension = compression.EndsWith(" gltf", StringComparison.Ordinal) ? ".gltf" : ".glb";
        var output = Path.Combine(folder, compression.Replace(' ', '-') + extension);
        return compression.StartsWith("draco", StringComparison.Ordinal)
            ? OtherToolsGltfTests.Tool(output, "draco_transcoder", "-i", plain, "-o", output)
            : OtherToolsGltfTests.Tool(output, "gltfpack", "-i", plain, "-o", output, compression.Contains("high", StringComparison.Ordinal) ? "-cc" : "-c");
    }

    /// <summary>Every drawn vertex of the model where it stands at rest.</summary>
    internal static List<Vector3> WorldVertices(ModelAsset model)
    {
        var world = new Matrix4x4[model.Nodes.Count];
        var done = new bool[model.Nodes.Count];
        // Works out a node's matrix after its parent's, whatever order the list has, and keeps it
        // so that shared ancestors are computed once. The parent links must not form a loop.
        Matrix4x4 World(int i)
        {
            if (!done[i])
            {
                var n = model.Nodes[i];
                // System.Numerics multiplies row vectors from the left, so the first factor acts
                // first: scale, rotation, translation, then the parent.
                var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
                world[i] = n.Parent < 0 ? local : local * World(n.Parent);
                done[i] = true;
            }

            return world[i];
        }

        var vertices = new List<Vector3>();
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            if (model.Nodes[i].Mesh >= 0)
            {
                var m = World(i);
                foreach (var p in model.Meshes[model.Nodes[i].Mesh].Primitives)
                {
                    // Goes through the indices, so unused vertices are left out and shared ones
                    // appear once per corner.
                    vertices.AddRange(p.Indices.Select(x => Vector3.Transform(p.Positions[x], m)));
                }
            }
        }

        return vertices;
    }

    /// <summary>Each of <paramref name="points"/> lies within <paramref name="step"/> of one of <paramref name="others"/>.</summary>
    private static void AssertNear(List<Vector3> points, List<Vector3> others, float step, string what)
    {
        (int, int, int) Cell(Vector3 v) => ((int)MathF.Floor(v.X / step), (int)MathF.Floor(v.Y / step), (int)MathF.Floor(v.Z / step));
        // Cells are one step wide, so a point within a step can only be in the same cell or one
        // touching it. Looking in 27 cells replaces comparing every pair.
        var grid = others.GroupBy(Cell).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var p in points)
        {
            var (x, y, z) = Cell(p);
            var near = false;
            for (var dx = -1; dx <= 1 && !near; dx++)
            {
                for (var dy = -1; dy <= 1 && !near; dy++)
                {
                    for (var dz = -1; dz <= 1 && !near; dz++)
                    {
                        near = grid.TryGetValue((x + dx, y + dy, z + dz), out var list) && list.Any(o => Vector3.Distance(o, p) <= step);
                    }
                }
            }

            Assert.True(near, $"{what} {p} is farther than {step} from every vertex of the other copy");
        }
    }
}
