using System.Diagnostics;
using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>
/// The sample saloon rewritten by other programs' glTF writers (a mesh optimiser that quantises
/// attributes and merges meshes, a model converter writing a .gltf with a separate buffer, and one
/// going through OBJ and back): each reads whole, in the same place and size.
/// </summary>
public sealed class OtherToolsGltfTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-other-tools-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Rewrites => ["quantised", "unquantised", "converted gltf", "through obj"];

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_model_written_by_another_tool_reads_whole(string rewrite)
    {
        var saloon = Path.Combine(_folder, "saloon.glb");
        File.WriteAllBytes(saloon, ContentBuilder.Vehicles.SampleVehicles.Saloon());
        var original = Read(saloon, []);
        string At(string name) => Path.Combine(_folder, name);
        var written = rewrite switch
        {
            "quantised" => Tool(At("q.glb"), "gltfpack", "-i", saloon, "-o", At("q.glb")),
            "unquantised" => Tool(At("n.glb"), "gltfpack", "-i", saloon, "-o", At("n.glb"), "-noq"),
            "converted gltf" => Tool(At("c.gltf"), "assimp", "export", saloon, At("c.gltf"), "-fgltf2"),
            _ => Tool(At("o.glb"), "assimp", "export", Tool(At("o.obj"), "assimp", "export", saloon, At("o.obj")), At("o.glb"), "-fglb2"),
        };

        var lines = new List<string>();
        var model = Read(written, lines);

        // Only optional extensions the writer adds may be mentioned: ignored, or the volume it adds to glass read as thin-walled.
        Assert.All(lines, l => Assert.True(l.Contains("ignores the optional extension", StringComparison.Ordinal) || l.Contains("KHR_materials_volume as thin-walled", StringComparison.Ordinal), l));
        Assert.InRange(Triangles(model), Triangles(original) * 0.98, Triangles(original) * 1.02);
        Assert.True(Vector3.Distance(original.Bounds.Min, model.Bounds.Min) < 0.01f && Vector3.Distance(original.Bounds.Max, model.Bounds.Max) < 0.01f, $"bounds {model.Bounds} against {original.Bounds}");
    }

    internal static ModelAsset Read(string path, List<string> lines) =>
        GltfReader.Read(File.ReadAllBytes(path), Path.GetFileName(path), new FolderAssetFiles(Path.GetDirectoryName(path)!), Path.GetFileName(path), lines.Add);

    internal static int Triangles(ModelAsset model)
    {
        // Meshes shared by several nodes count once a node, as they are drawn.
        var perMesh = model.Meshes.Select(m => m.Primitives.Sum(p => p.Indices.Length / 3)).ToArray();
        return model.Nodes.Where(n => n.Mesh >= 0).Sum(n => perMesh[n.Mesh]);
    }

    /// <summary>Runs a tool the test set-up installs, which is to write <paramref name="output"/>; returns that file.</summary>
    internal static string Tool(string output, string name, params string[] arguments)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{name} did not start");
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = said.Result;
        Assert.True(process.ExitCode == 0 && File.Exists(output), $"{name} {string.Join(' ', arguments)} wrote no {output}: {errors}");
        return output;
    }
}
