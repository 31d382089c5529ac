using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Storage;

namespace ZTools;

/// <summary>The module's cache folders below the persistent data folder, and the check that keeps server-sent names inside them.</summary>
internal static class CacheFolders
{
    public const string RecognitionImages = "/AR识别图";
    public const string Bundles = "/QuorvexAB";
    public const string Videos = "/视频";

    /// <summary>Creates the folder when missing and logs its path, as the downloaders report it.</summary>
    public static string Ensure(World world, string folder)
    {
        var path = world.PersistentDataPath + folder;
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            world.Log.Log(path);
        }

        return path;
    }

    /// <summary>
    /// Removes the temporary downloads in a cache folder that an interrupted run left behind: only
    /// names of our own pattern that no running download holds locked (in another copy of the
    /// program too), and the names <paramref name="alsoOurs"/> claims once untouched for longer
    /// than the download idle time-out.
    /// </summary>
    public static void SweepStale(World world, string folderPath, Func<string, bool>? alsoOurs = null) =>
        DownloadTemporaries.SweepAbandoned(folderPath, world.Http.Settings.Timeout, alsoOurs, world.Log);

    /// <summary>
    /// The file for a name sent by the server, or null (with a log line) when the name would leave
    /// the folder: a separator, "..", a drive, a NUL or an empty name.
    /// </summary>
    public static string? FileIn(World world, string folderPath, string? name)
    {
        if (SafeName.IsPlainFileName(name))
        {
            return folderPath + "/" + name;
        }

        world.Log.Log("拒绝不安全的文件名 Refused unsafe cache file name '" + name + "' for " + folderPath);
        return null;
    }
}
