using System.Globalization;
using System.Security.Cryptography;
using Showroom.Platform.Diagnostics;

namespace Showroom.Platform.Net;

/// <summary>
/// The temporary files <see cref="WebRequest.DownloadToFile"/> streams to (the target's name, then
/// ".part-" and 12 lowercase hex digits), and the sweep of those that a process ended mid-transfer
/// (quit, killed) left behind for good.
/// </summary>
public static class DownloadTemporaries
{
    private const string Marker = ".part-";
    private const int RandomBytes = 6;

    public static string NewName(string finalPath) => finalPath + Marker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomBytes));

    /// <summary>The file name is one of those temporary names, exactly.</summary>
    public static bool IsTemporary(string fileName)
    {
        var at = fileName.LastIndexOf(Marker, StringComparison.Ordinal);
        if (at <= 0 || fileName.Length - at - Marker.Length != RandomBytes * 2)
        {
            return false;
        }

        foreach (var c in fileName.AsSpan(at + Marker.Length))
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Deletes the files of <paramref name="folder"/> that <paramref name="isOurs"/> claims and that
    /// nothing has written for longer than <paramref name="idle"/> (the download idle time-out: a
    /// transfer still running, in this process or another, writes more often than that). One log
    /// line per file removed or failing to go; an infinite <paramref name="idle"/> removes nothing.
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int SweepStale(string folder, TimeSpan idle, Func<string, bool> isOurs, EngineLog log)
    {
        if (idle == Timeout.InfiniteTimeSpan || !Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var now = DateTime.UtcNow;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!isOurs(Path.GetFileName(file)))
            {
                continue;
            }

            var untouched = now - File.GetLastWriteTimeUtc(file);
            if (untouched <= idle)
            {
                continue;
            }

            try
            {
                File.Delete(file);
                removed++;
                log.Log("已清理中断的下载 Removed the stale temporary download " + file + " (untouched for " + untouched.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log("Cannot remove the stale temporary download " + file + ": " + e.Message);
            }
        }

        return removed;
    }
}
