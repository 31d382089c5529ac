/*
 * Packs one saloon model three ways, each as the single entry of its own bundle, and times loading
 * each bundle. Run writes the plain .glb to a temporary folder, has two external tools make the
 * compressed copies from it, loads each copy repeatedly through ModelLoadBench.LoadOnce, and
 * yields one line per copy. It is an iterator, so nothing happens until it is enumerated, and the
 * temporary folder goes when the enumeration ends.
 */
using System.Diagnostics;
using System.Globalization;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;

namespace Showroom.Bench;

/// <summary>
/// The sample saloon loaded from a bundle as it ships, as a Draco copy and as a meshopt copy
/// (written by the tools the set-up installs): each copy's load against the plain one's, and each
/// bundle's size. Headless: the load ends at the asset ready, as in model-load.
/// </summary>
internal static class CompressedLoadBench
{
    public const string Name = "model-load-compressed";
    private const string Entry = "models/saloon.glb";

    public static IEnumerable<string> Run()
    {
        var root = Directory.CreateTempSubdirectory("showroom-bench-compressed-").FullName;
        try
        {
            var plain = Path.Combine(root, "saloon.glb");
            File.WriteAllBytes(plain, ContentBuilder.Vehicles.SampleVehicles.Saloon());
            // Plain must stay first, since loads[0] is the basis for the ratios, and the tools
            // below write to the paths at index 1 and 2.
            var copies = new (string Name, string File)[]
            {
                ("plain", plain),
                ("draco", Path.Combine(root, "draco.glb")),
                ("meshopt", Path.Combine(root, "meshopt.glb")),
            };
            Fuzz.CompressingTools.Run("draco_transcoder", "-i", plain, "-o", copies[1].File);
            Fuzz.CompressingTools.Run("gltfpack", "-i", plain, "-o", copies[2].File, "-cc");
            using var bench = new BenchWorld();
            var loads = new List<(string Name, long Bundle, int Triangles, double Ms, double Low, double High)>();
            foreach (var (name, file) in copies)
            {
                var bundlePath = Path.Combine(root, name + ".bundle");
                BundleWriter.Write(bundlePath, new BundleManifest { Id = "bench-" + name, Scenes = [] }, new Dictionary<string, byte[]> { [Entry] = File.ReadAllBytes(file) });
                using var bundle = AssetBundle.Open(bundlePath);
                var files = new BundleAssetFiles(bundle);
                var times = new List<double>();
                ModelAsset? asset = null;
                for (var round = 0; round < 11; round++)
                {
                    // The clock covers LoadOnce alone; writing and opening the bundle happen once
                    // per copy, before the rounds.
                    var clock = Stopwatch.StartNew();
                    asset = ModelLoadBench.LoadOnce(bench, files, Entry);
                    // Two warm-up rounds: code and pools.
                    if (round >= 2)
                    {
                        times.Add(clock.Elapsed.TotalMilliseconds);
                    }
                }

                // Sorting gives all three figures: of the 9 kept times, index 9 / 2 = 4 is the
                // median, and the ends are the lowest and highest.
                times.Sort();
                // Three indices make a triangle; the count comes from the last round's asset and
                // shows whether a copy kept the plain one's number.
                var triangles = asset!.Meshes.Sum(m => m.Primitives.Sum(p => p.Indices.Length / 3));
                loads.Add((name, new FileInfo(bundlePath).Length, triangles, times[times.Count / 2], times[0], times[^1]));
            }

            var basis = loads[0];
            foreach (var l in loads)
            {
                yield return string.Create(
                    CultureInfo.InvariantCulture,
                    $"model-load-{l.Name}: saloon {l.Name}, {l.Triangles} triangles, bundle {l.Bundle / 1024.0:0} KB ({100.0 * l.Bundle / basis.Bundle:0} % of plain), load {l.Ms:0.0} ms (median of 9, {l.Low:0.0} to {l.High:0.0}), {l.Ms / basis.Ms:0.00}x the plain load");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
