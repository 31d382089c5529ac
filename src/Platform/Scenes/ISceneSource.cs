namespace Showroom.Platform.Scenes;

/// <summary>Where scene files come from: the program's assets folder, or a loaded bundle.</summary>
public interface ISceneSource
{
    /// <summary>The scene file's text and a name for messages, or false when this source lacks the scene.</summary>
    bool TryRead(string sceneName, out string text, out string origin);
}

/// <summary>Scene files named "&lt;scene&gt;.scene.json" in a folder.</summary>
public sealed class FolderSceneSource(string folder) : ISceneSource
{
    public const string Extension = ".scene.json";

    public string Folder { get; } = folder;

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
