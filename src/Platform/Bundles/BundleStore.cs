using Showroom.Platform.Diagnostics;
using Showroom.Platform.Scenes;

namespace Showroom.Platform.Bundles;

/// <summary>
/// The bundles loaded while the program runs. Loading registers a bundle's scenes by name;
/// loading the same file again while it is loaded reuses the loaded bundle, unless the file on
/// disk is no longer the one that was opened (deleted, or downloaded anew): then the old bundle is
/// dropped and the file read again.
/// </summary>
public sealed class BundleStore(SceneManager scenes, EngineLog log, FrameTimes frames)
{
    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);

    public IEnumerable<AssetBundle> Loaded => _loaded.Values.Select(e => e.Bundle);

    /// <summary>The loaded bundle, or null with one log line saying why the file can't be used.</summary>
    public AssetBundle? LoadFromFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (_loaded.TryGetValue(full, out var existing))
        {
            if (existing.Stamp == FileStamp.Of(full))
            {
                return existing.Bundle;
            }

            log.Log($"Bundle {path} changed on disk since it was loaded; reading it again");
            Drop(existing);
        }

        try
        {
            var stamp = FileStamp.Of(full);
            frames.MarkLoad("bundle open");
            var bundle = AssetBundle.Open(full);
            // The zip and its manifest are read and the file is held open; no scene is registered yet.
            PausePoint.Reach("bundle-open:", Path.GetFileName(full.AsSpan()));
            var source = new BundleSceneSource(bundle);
            _loaded[full] = new Entry(bundle, source, stamp);
            scenes.AddSource(source);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Log($"Bundle {path} couldn't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets a loaded bundle: its scenes are no longer found and its file is closed.</summary>
    public void Unload(AssetBundle bundle)
    {
        if (_loaded.TryGetValue(bundle.Path, out var entry) && entry.Bundle == bundle)
        {
            Drop(entry);
        }
    }

    /// <summary>Drops every loaded bundle whose file is gone (after the cache was cleared), releasing the files.</summary>
    public void UnloadMissing()
    {
        foreach (var entry in _loaded.Values.Where(e => !File.Exists(e.Bundle.Path)).ToList())
        {
            Drop(entry);
        }
    }

    private void Drop(Entry entry)
    {
        _loaded.Remove(entry.Bundle.Path);
        scenes.RemoveSource(entry.Source);
        entry.Bundle.Dispose();
    }

    private sealed record Entry(AssetBundle Bundle, BundleSceneSource Source, FileStamp? Stamp);

    /// <summary>What tells one file at a path from the next one written there.</summary>
    private sealed record FileStamp(long Length, DateTime WrittenUtc)
    {
        public static FileStamp? Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
        }
    }
}

/// <summary>The scenes a loaded bundle carries.</summary>
public sealed class BundleSceneSource(AssetBundle bundle) : ISceneSource
{
    public Models.IAssetFiles? Assets { get; } = new Models.BundleAssetFiles(bundle);

    public bool TryRead(string sceneName, out string text, out string origin)
    {
        origin = bundle.Path + "!/" + BundleManifest.SceneEntry(sceneName);
        if (!bundle.HasScene(sceneName))
        {
            text = "";
            return false;
        }

        text = System.Text.Encoding.UTF8.GetString(bundle.Read(BundleManifest.SceneEntry(sceneName))!);
        return true;
    }
}
