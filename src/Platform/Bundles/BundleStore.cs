using Showroom.Platform.Diagnostics;
using Showroom.Platform.Scenes;

namespace Showroom.Platform.Bundles;

/// <summary>
/// The bundles loaded while the program runs. Loading registers a bundle's scenes by name;
/// loading the same file again while it is loaded reuses the loaded bundle.
/// </summary>
public sealed class BundleStore(SceneManager scenes, EngineLog log)
{
    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.Ordinal);

    public IReadOnlyCollection<AssetBundle> Loaded => _loaded.Values;

    /// <summary>The loaded bundle, or null with one log line saying why the file can't be used.</summary>
    public AssetBundle? LoadFromFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (_loaded.TryGetValue(full, out var existing))
        {
            return existing;
        }

        try
        {
            var bundle = AssetBundle.Open(full);
            _loaded[full] = bundle;
            scenes.AddSource(new BundleSceneSource(bundle));
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Log($"Bundle {path} couldn't be loaded: {e.Message}");
            return null;
        }
    }
}

/// <summary>The scenes a loaded bundle carries.</summary>
public sealed class BundleSceneSource(AssetBundle bundle) : ISceneSource
{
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
