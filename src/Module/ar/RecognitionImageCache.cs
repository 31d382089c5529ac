using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// Heals the recognition-image cache as the bundle and video caches heal: a cached image the
/// tracker can't decode is removed, so the next visit downloads it again instead of failing for good.
/// </summary>
internal static class RecognitionImageCache
{
    public static void RemoveUnreadable(World world, string? path)
    {
        // Targets sharing the file all fail; the first removes it, the others find it gone.
        if (path == null || !File.Exists(path))
        {
            return;
        }

        // Only the cache's own files: a target pointed elsewhere is not ours to delete.
        var folder = Path.GetFullPath(world.PersistentDataPath + CacheFolders.RecognitionImages);
        if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            File.Delete(path);
            world.Log.Log("识别图无法读取，已删除 Removed the unreadable recognition image " + path + "; the next visit downloads it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Log("识别图无法读取 The unreadable recognition image " + path + " could not be removed: " + e.Message);
        }
    }
}
