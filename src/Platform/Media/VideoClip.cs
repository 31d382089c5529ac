namespace Showroom.Platform.Media;

/// <summary>A video file the program ships or has cached.</summary>
public sealed class VideoClip
{
    public VideoClip(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>The folder <see cref="FromAssets"/> looks in: the program's assets/videos.</summary>
    public static string AssetsVideoFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "videos");

    /// <summary>A clip for a file under the program's assets/videos; null for an empty path or one that leaves the folder.</summary>
    public static VideoClip? FromAssets(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || System.IO.Path.IsPathRooted(relativePath))
        {
            return null;
        }

        var folder = System.IO.Path.GetFullPath(AssetsVideoFolder);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, relativePath));
        return full.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? new VideoClip(full) : null;
    }

    public override string ToString() => Path;
}
