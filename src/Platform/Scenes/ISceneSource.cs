namespace Showroom.Platform.Scenes;

/// <summary>Where scene files come from: the program's assets folder, or a loaded bundle.</summary>
public interface ISceneSource
{
    /// <summary>The scene file's text and a name for messages, or false when this source lacks the scene.</summary>
    bool TryRead(string sceneName, out string text, out string origin);

    /// <summary>Where the scenes' models and pictures are read from; null when the source has none.</summary>
    Models.IAssetFiles? Assets => null;
}

/// <summary>
/// Scene files named "&lt;scene&gt;.scene.json" in a folder; their assets are read from the folder
/// above it (assets/scenes for scenes, assets/ for models) unless another is given.
/// </summary>
public sealed class FolderSceneSource(string folder, string? assetRoot = null) : ISceneSource
{
    public const string Extension = ".scene.json";

    public string Folder { get; } = folder;

    public Models.IAssetFiles? Assets { get; } = new Models.FolderAssetFiles(assetRoot ?? AssetRootOf(folder));

    /// <summary>The folder above a scenes folder.</summary>
    public static string AssetRootOf(string sceneFolder) => Path.GetDirectoryName(Path.GetFullPath(sceneFolder).TrimEnd('/')) ?? sceneFolder;

    public bool TryRead(string sceneName, out string text, out string origin)
    {
        origin = Path.Combine(Folder, sceneName + Extension);
        if (!Storage.SafeName.IsPlainFileName(sceneName) || !File.Exists(origin))
        {
            text = "";
            return false;
        }

        text = File.ReadAllText(origin);
        return true;
    }
}
