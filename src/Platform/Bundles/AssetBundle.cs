using System.IO.Compression;

namespace Showroom.Platform.Bundles;

/// <summary>
/// A loaded bundle: one zip file with a manifest, its scenes and their assets. Every entry is
/// checked when it opens (paths stay inside the bundle; sizes, counted as they expand, stay sane);
/// entries are then read on demand from the open file, so a large bundle costs little memory.
/// The file stays open while the bundle is loaded; replacing or deleting it does not disturb it.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>Largest size of one entry once expanded.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>Largest size of all entries together once expanded.</summary>
    public const long MaxTotalBytes = 1024L * 1024 * 1024;

    /// <summary>Largest bundle file worth reading: all entries stored whole, and room for their headers.</summary>
    public const long MaxFileBytes = MaxTotalBytes + 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private AssetBundle(string path, BundleManifest manifest, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        Path = path;
        Manifest = manifest;
        _zip = zip;
        _entries = entries;
    }

    public string Path { get; }

    public BundleManifest Manifest { get; }

    public IEnumerable<string> EntryNames => _entries.Keys;

    public bool HasScene(string scene) => Manifest.Scenes.Contains(scene) && _entries.ContainsKey(BundleManifest.SceneEntry(scene));

    /// <summary>An entry's content, or null when the bundle has no such entry. Safe from any thread.</summary>
    public byte[]? Read(string entry)
    {
        if (!_entries.TryGetValue(entry, out var e))
        {
            return null;
        }

        lock (_gate)
        {
            long ignored = 0;
            return ReadBounded(e, ref ignored, keep: true);
        }
    }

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

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"not a bundle (not a readable zip: {e.Message})", e);
        }

        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            byte[]? manifestBytes = null;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                var name = CheckEntryName(entry.FullName);
                // Expanding every entry once proves the sizes; only the manifest is kept.
                var content = ReadBounded(entry, ref total, keep: name == BundleManifest.EntryName);
                if (content != null)
                {
                    manifestBytes = content;
                }

                entries[name] = entry;
            }

            if (manifestBytes == null)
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
                    throw new InvalidDataException($"the manifest names the scene '{Shown(scene)}' but {Shown(BundleManifest.SceneEntry(scene))} is missing");
                }
            }

            return new AssetBundle(System.IO.Path.GetFullPath(path), manifest, zip, entries);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip.Dispose();
        }
    }

    /// <summary>A name from the file as a log line shows it: names of any length fit in a zip or a manifest, not in one line.</summary>
    internal static string Shown(string name) => name.Length > MaxShownChars ? name[..MaxShownChars] + $"… ({name.Length} characters)" : name;

    private const int MaxShownChars = 200;

    private static string CheckEntryName(string name) =>
        AssetPath.IsSafe(name) ? name : throw new InvalidDataException($"the entry '{Shown(name)}' leaves the bundle");

    private static byte[]? ReadBounded(ZipArchiveEntry entry, ref long total, bool keep)
    {
        // The declared size can lie; count what actually comes out of the decompressor.
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"the entry '{Shown(entry.FullName)}' expands past the limit of {MaxEntryBytes} bytes ({entry.Length} declared)");
        }

        using var input = entry.Open();
        if (keep)
        {
            // Straight into an array of the declared size: a model of tens of megabytes is copied once.
            var content = new byte[entry.Length];
            var filled = 0;
            int got;
            while (filled < content.Length && (got = input.Read(content, filled, content.Length - filled)) > 0)
            {
                filled += got;
            }

            total += filled;
            if (filled != content.Length || input.ReadByte() != -1 || total > MaxTotalBytes)
            {
                throw new InvalidDataException($"the entry '{Shown(entry.FullName)}' doesn't expand to its declared {entry.Length} bytes (or the bundle passes {MaxTotalBytes})");
            }

            return content;
        }

        var buffer = new byte[81920];
        long length = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            length += read;
            total += read;
            if (length > MaxEntryBytes || total > MaxTotalBytes)
            {
                throw new InvalidDataException($"the entry '{Shown(entry.FullName)}' expands past the limit of {MaxEntryBytes} bytes (or the bundle past {MaxTotalBytes})");
            }
        }

        // The same rule a later read applies, so an entry that opens is one that reads.
        if (length != entry.Length)
        {
            throw new InvalidDataException($"the entry '{Shown(entry.FullName)}' doesn't expand to its declared {entry.Length} bytes ({length} come out)");
        }

        return null;
    }
}
