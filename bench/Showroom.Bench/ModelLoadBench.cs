using System.Globalization;
using Raylib_cs;
using Showroom.Platform.Bundles;
using Showroom.Platform.Models;

namespace Showroom.Bench;

/// <summary>
/// A model from a bundle entry to the asset ready (read, parsed, converted, textures decoded,
/// published to the frame) against the peer loader on the same .glb; then the rise in resident
/// memory while the asset is held, against its vertex, index and texture bytes.
/// </summary>
internal static class ModelLoadBench
{
    public const string Name = "model-load";
    public const double Goal = 1.5;
    public const double MemoryGoal = 3;
    private const string Entry = "models/bench.glb";

    public static IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return $"{Name}: skipped, no display (run it under xvfb-run)";
            yield break;
        }

        var root = Directory.CreateTempSubdirectory("showroom-bench-model-").FullName;
        try
        {
            var glb = BenchModel.Glb();
            var glbPath = Path.Combine(root, "bench.glb");
            File.WriteAllBytes(glbPath, glb);
            var bundlePath = Path.Combine(root, "bench.bundle");
            BundleWriter.Write(bundlePath, new BundleManifest { Id = "bench", Scenes = [] }, new Dictionary<string, byte[]> { [Entry] = glb });
            using var bundle = AssetBundle.Open(bundlePath);
            using var bench = new BenchWorld();
            var files = new BundleAssetFiles(bundle);

            ModelAsset LoadOurs() => LoadOnce(bench, files, Entry);

            var memory = Memory(LoadOurs);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, Name);
            try
            {
                Check(LoadOurs(), glbPath);
                var comparison = Harness.Compare(Name, () => LoadOurs(), () => Raylib.UnloadModel(Raylib.LoadModel(glbPath)), iterationsPerRound: 1, rounds: 9, warmupRounds: 2);
                bench.EnsureQuiet(Name);
                yield return comparison.Format(Goal) + " (the peer also uploads to the GPU; ours stops at the asset ready)";
            }
            finally
            {
                Raylib.CloseWindow();
            }

            yield return memory;
            yield return ModelDrawnBench.Run(bench, files, Entry, glbPath);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One load of a bundle's model to the asset ready, in frames as fast as they come.</summary>
    internal static ModelAsset LoadOnce(BenchWorld bench, IAssetFiles files, string entry)
    {
        var load = bench.World.Models.Load(files, entry);
        while (!load.IsDone)
        {
            // Not paced to 60 a second, so the figure is the load's.
            Thread.Sleep(1);
            bench.Host.Step();
        }

        // Two idle frames let the library release it, so the next load reads it again.
        bench.Host.Step(2);
        return load.Asset ?? throw new InvalidOperationException($"{Name}: {load.Error}");
    }

    /// <summary>Both sides must hold the same geometry: the same primitive count and the same box, X mirrored.</summary>
    private static void Check(ModelAsset ours, string glbPath)
    {
        var model = Raylib.LoadModel(glbPath);
        try
        {
            var box = Raylib.GetModelBoundingBox(model);
            var primitives = ours.Meshes.Sum(m => m.Primitives.Count);
            var b = ours.Bounds;
            var same = model.MeshCount == primitives
                && Math.Abs(box.Min.X + b.Max.X) < 1e-3 && Math.Abs(box.Max.X + b.Min.X) < 1e-3
                && Math.Abs(box.Min.Y - b.Min.Y) < 1e-3 && Math.Abs(box.Max.Z - b.Max.Z) < 1e-3;
            if (!same)
            {
                throw new InvalidOperationException($"{Name}: the two sides read different models ({model.MeshCount} meshes, box {box.Min}-{box.Max}; ours {primitives}, {b.Min}-{b.Max})");
            }
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }

    private static string Memory(Func<ModelAsset> load)
    {
        load(); // warm: code, pools and the thread pool's threads
        Settle();
        var before = ResidentKb();
        var asset = load();
        Settle();
        var rise = (ResidentKb() - before) * 1024;
        GC.KeepAlive(asset);
        var ratio = rise / asset.ByteSize;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name}-memory: resident rise {rise / 1048576:0.0} MB holding a model of {asset.ByteSize / 1048576.0:0.0} MB of vertices, indices and texture pixels, ratio {ratio:0.00}x {Goals.AtMost(ratio, MemoryGoal, "x", "0.#")}");
    }

    private static void Settle()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    private static double ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
