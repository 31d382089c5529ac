using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The video cache: one file per point id, "/视频/" + id + ".mp4" below the persistent data folder.</summary>
internal static class VideoCache
{
    public const string Extension = ".mp4";

    // A finished download waits under this name until it is moved to its cache name; never ".mp4",
    // so no id's cache file can be it and nothing counts it as cached.
    private const string IncomingSuffix = ".incoming";

    /// <summary>
    /// The cache file of a point id, creating the folder when missing. Null, with a log line and
    /// nothing created, when the id would leave the folder (a separator, "..", a NUL, empty).
    /// </summary>
    public static string? FileFor(World world, string? id)
    {
        var folder = world.PersistentDataPath + CacheFolders.Videos;
        var named = CacheFolders.FileIn(world, folder, id);
        if (named == null)
        {
            return null;
        }

        CacheFolders.Ensure(world, CacheFolders.Videos);
        return named + Extension;
    }

    /// <summary>The line logged when a cached video starts: no separator before the id, no extension.</summary>
    public static string CachedLine(World world, string id) => world.PersistentDataPath + CacheFolders.Videos + id;

    public static string IncomingFor(string cacheFile) => cacheFile + IncomingSuffix;
}
