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

    /// <summary>The error text of a point id refused as a cache file name.</summary>
    public const string RefusedError = "Refused unsafe cache file name";

    /// <summary>The cache file name an id would give, as text only: for log lines about a refused id.</summary>
    public static string NameFor(World world, string? id) => world.PersistentDataPath + CacheFolders.Videos + "/" + id + Extension;

    /// <summary>The line logged when a cached video starts: no separator before the id, no extension.</summary>
    public static string CachedLine(World world, string id) => world.PersistentDataPath + CacheFolders.Videos + id;

    public static string IncomingFor(string cacheFile) => cacheFile + IncomingSuffix;

    /// <summary>Removes a cache file the player could not open at all, with a log line either way.</summary>
    public static void Evict(World world, string cacheFile)
    {
        try
        {
            File.Delete(cacheFile);
            world.Log.Log("视频缓存无法打开已删除 Cached video '" + cacheFile + "' can't be opened and was removed from the cache; the next visit downloads it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Log("Cannot remove the unplayable cached video '" + cacheFile + "': " + e.Message);
        }
    }

    /// <summary>Sweeps the stale temporaries of interrupted video downloads, the finished ones that never got their cache name included.</summary>
    public static void SweepStale(World world) =>
        CacheFolders.SweepStale(world, world.PersistentDataPath + CacheFolders.Videos, name => name.EndsWith(Extension + IncomingSuffix, StringComparison.Ordinal));
}
