/*
 * Measures how much extra memory a large bundle download costs. Run builds sample content,
 * overwrites one bundle with a 300 MB one, and starts the program twice as a child process, first
 * idle and then loading that bundle. PeakMegabytes polls each child's high-water mark while it
 * lives, and the difference of the two peaks is judged against the goal. Everything sits under one
 * temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Showroom.ContentBuilder;
using Showroom.Platform.Bundles;

namespace Showroom.Bench;

/// <summary>
/// Peak memory of the program while it downloads a 300 MB bundle (load code "1"), against the
/// same program idle on the same content: the peak resident set of each process, read from /proc.
/// </summary>
internal static class BundleMemoryBench
{
    public const string Name = "bundle-memory";
    /// <summary>
    /// Limit for the download's peak minus the idle peak, not for either peak alone.
    /// </summary>
    public const double GoalMegabytes = 100;
    private const long BundleBytes = 300L * 1024 * 1024;

    public static string Run()
    {
        var root = Directory.CreateTempSubdirectory("showroom-bench-memory-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            SampleContent.Build(content);
            // Must follow SampleContent.Build, since it replaces the bundle at that path.
            WriteBigBundle(Path.Combine(content, "files", "bundles", "showroom_a.bundle"));
            var idle = PeakMegabytes(root, "idle", content, ["--seconds", "3"]);
            var busy = PeakMegabytes(root, "download", content, ["--code", "1", "--seconds", "8"]);
            var cached = Path.Combine(root, "download", "data", "vexora-showroom", "QuorvexAB", "showroom_a");
            // A download that failed or stopped early would give a flatteringly low peak. The
            // noise is stored uncompressed, so a whole file can't be smaller than BundleBytes.
            if (!File.Exists(cached) || new FileInfo(cached).Length < BundleBytes)
            {
                throw new InvalidOperationException($"{Name}: the bundle was not downloaded whole");
            }

            return string.Create(
                CultureInfo.InvariantCulture,
                $"{Name}: peak {busy:0} MB downloading 300 MB, idle {idle:0} MB, difference {busy - idle:0} MB {Goals.Below(busy - idle, GoalMegabytes, " MB", "0")}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A valid bundle with the scene "showroom_a" and 300 MB of stored (uncompressed) noise.</summary>
    private static void WriteBigBundle(string path)
    {
        using var file = File.Create(path);
        // Disposed before the file, in reverse order of declaration, because closing the archive
        // writes the zip directory into it.
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        // Closes each entry before returning; an archive in Create mode allows one open entry at a
        // time.
        void Add(string name, byte[] content, CompressionLevel level)
        {
            using var s = zip.CreateEntry(name, level).Open();
            s.Write(content);
        }

        Add(BundleManifest.EntryName, Encoding.UTF8.GetBytes(new BundleManifest { Id = "showroom_a", Scenes = ["showroom_a"] }.ToJson()), CompressionLevel.Optimal);
        Add(BundleManifest.SceneEntry("showroom_a"), Encoding.UTF8.GetBytes("""{"scene":"showroom_a","objects":[]}"""), CompressionLevel.Optimal);
        // The fixed seed gives the same bytes on every run with the same framework.
        var random = new Random(3);
        var block = new byte[1024 * 1024];
        for (var part = 0; part < 2; part++)
        {
            using var s = zip.CreateEntry($"models/part{part}.bin", CompressionLevel.NoCompression).Open();
            // Each part takes 150 blocks of 1 MB, so the two add up to BundleBytes exactly.
            for (long written = 0; written < BundleBytes / 2; written += block.Length)
            {
                random.NextBytes(block);
                s.Write(block);
            }
        }
    }

    private static double PeakMegabytes(string root, string name, string content, string[] extra)
    {
        var home = Path.Combine(root, name);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "showroom.dll"));
        foreach (var a in new[] { "run", "--headless", "--content-dir", content }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }

        // Each run gets its own folders, so the download can't find a cached bundle and the user's
        // own data stays out of it.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using var process = Process.Start(info)!;
        // Output is read and dropped, because a full pipe would block the child.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        double peakKb = 0;
        // The wait doubles as a 10 ms polling interval. The mark has to be read while the child
        // runs, as its /proc entry goes when it ends.
        while (!process.WaitForExit(10))
        {
            peakKb = Math.Max(peakKb, ProcessMemory.HighWaterKb(process.Id));
        }

        return peakKb / 1024;
    }
}
