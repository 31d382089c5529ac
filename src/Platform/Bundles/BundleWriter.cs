using System.IO.Compression;
using Showroom.Platform.Storage;

namespace Showroom.Platform.Bundles;

/// <summary>Packs a bundle: a manifest, scene files and assets, written atomically. Deterministic for the same input.</summary>
public static class BundleWriter
{
    /// <param name="entries">Entry name (forward slashes) to content; scenes under "scenes/".</param>
    public static void Write(string path, BundleManifest manifest, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
            foreach (var (name, content) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                Add(zip, name, content);
            }
        }

        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }

    /// <summary>Packs a folder: "manifest.json" at its root and every other file as an entry.</summary>
    public static void PackFolder(string folder, string path)
    {
        var manifestPath = Path.Combine(folder, BundleManifest.EntryName);
        var manifest = BundleManifest.FromJson(File.ReadAllText(manifestPath));
        var entries = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFullPath(f) != Path.GetFullPath(manifestPath))
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
        Write(path, manifest, entries);
    }

    private static void Add(ZipArchive zip, string name, byte[] content)
    {
        // What deflate can't shrink by an eighth (pictures, most of a model's floats) is stored, so
        // reading it costs a copy instead of a slow inflate for nothing.
        var entry = zip.CreateEntry(name, Shrinks(content) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        // A fixed time keeps the bytes the same from build to build.
        entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(content);
    }

    private static bool Shrinks(byte[] content)
    {
        if (content.Length < 4096)
        {
            return true;
        }

        using var counter = new MemoryStream();
        using (var deflate = new DeflateStream(counter, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(content);
        }

        return counter.Length < content.Length - (content.Length / 8);
    }
}
