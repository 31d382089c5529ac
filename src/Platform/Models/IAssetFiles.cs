using Showroom.Platform.Bundles;

namespace Showroom.Platform.Models;

/// <summary>
/// Where a scene's assets are read from: its bundle's entries, or a folder (assets/ for the
/// program's own scenes). Paths are relative, with forward slashes, and never leave the source.
/// </summary>
public interface IAssetFiles
{
    /// <summary>Names a file the way log lines and model keys do ("x.bundle!/models/car.glb").</summary>
    string Describe(string path);

    /// <summary>The file's bytes, or null when there is no such file. Safe from any thread.</summary>
    byte[]? Read(string path);
}

/// <summary>Assets in a folder on disk.</summary>
public sealed class FolderAssetFiles(string root) : IAssetFiles
{
    /// <summary>Files past this size are refused rather than read whole.</summary>
    public const long MaxFileBytes = AssetBundle.MaxEntryBytes;

    public string Root { get; } = Path.GetFullPath(root);

    public string Describe(string path) => Path.Combine(Root, path);

    public byte[]? Read(string path)
    {
        var full = Path.Combine(Root, AssetPath.Check(path));
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return null;
        }

        return info.Length > MaxFileBytes
            ? throw new InvalidDataException($"{full} is {info.Length} bytes, past the limit of {MaxFileBytes}")
            : File.ReadAllBytes(full);
    }
}

/// <summary>Assets in a loaded bundle.</summary>
public sealed class BundleAssetFiles(AssetBundle bundle) : IAssetFiles
{
    public AssetBundle Bundle { get; } = bundle;

    public string Describe(string path) => Bundle.Path + "!/" + path;

    public byte[]? Read(string path) => Bundle.Read(AssetPath.Check(path));
}
