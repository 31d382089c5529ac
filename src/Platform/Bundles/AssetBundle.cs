using System.IO.Compression;

namespace Showroom.Platform.Bundles;

/// <summary>
/// A loaded bundle: one zip file with a manifest, its scenes and their assets. Entries are checked
/// when it opens (paths stay inside the bundle, sizes stay sane), and read in full into memory
/// then, so the file can be replaced or deleted while the bundle stays loaded.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Largest size of one entry once expanded.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>Largest size of all entries together once expanded.</summary>
    public const long MaxTotalBytes = 1024L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _entries;

    private AssetBundle(string path, BundleManifest manifest, Dictionary<string, byte[]> entries)
    {
        Path = path;
        Manifest = manifest;
        _entries = entries;
    }

    public string Path { get; }

    public BundleManifest Manifest { get; }

    public IEnumerable<string> EntryNames => _entries.Keys;

    public bool HasScene(string scene) => Manifest.Scenes.Contains(scene) && _entries.ContainsKey(BundleManifest.SceneEntry(scene));

    public byte[]? Read(string entry) => _entries.GetValueOrDefault(entry);

    /// <summary>Opens and checks a bundle file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AssetBundle Open(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"no bundle file at {path}");
        }

        if (info.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }

        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(path);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"not a bundle (not a readable zip: {e.Message})", e);
        }

        using (zip)
        {
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                var name = CheckEntryName(entry.FullName);
                entries[name] = ReadBounded(entry, ref total);
            }

            if (!entries.TryGetValue(BundleManifest.EntryName, out var manifestBytes))
            {
                throw new InvalidDataException($"no {BundleManifest.EntryName}");
            }

            BundleManifest manifest;
            try
            {
                manifest = BundleManifest.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes));
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new InvalidDataException($"unreadable {BundleManifest.EntryName} ({e.Message})", e);
            }

            if (manifest.Format != BundleManifest.CurrentFormat)
            {
                throw new InvalidDataException($"bundle format {manifest.Format} is not supported (expected {BundleManifest.CurrentFormat})");
            }

            foreach (var scene in manifest.Scenes)
            {
                if (!entries.ContainsKey(BundleManifest.SceneEntry(scene)))
                {
                    throw new InvalidDataException($"the manifest names the scene '{scene}' but {BundleManifest.SceneEntry(scene)} is missing");
                }
            }

            return new AssetBundle(System.IO.Path.GetFullPath(path), manifest, entries);
        }
    }

    /// <summary>Relative, forward-slash paths only: nothing absolute, no "..", no drive, no control characters.</summary>
    private static string CheckEntryName(string name)
    {
        var parts = name.Split('/');
        var bad = name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':')
            || name.Any(char.IsControl) || parts.Any(p => p is "" or "." or "..");
        return bad ? throw new InvalidDataException($"the entry '{name}' leaves the bundle") : name;
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry, ref long total)
    {
        // The declared size can lie; count what actually comes out of the decompressor.
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' expands past the limit of {MaxEntryBytes} bytes ({entry.Length} declared)");
        }

        using var input = entry.Open();
        using var output = new MemoryStream((int)Math.Min(entry.Length, 16 * 1024 * 1024));
        var buffer = new byte[81920];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (output.Length + read > MaxEntryBytes || total > MaxTotalBytes)
            {
                throw new InvalidDataException($"the entry '{entry.FullName}' expands past the limit of {MaxEntryBytes} bytes (or the bundle past {MaxTotalBytes})");
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }
}
