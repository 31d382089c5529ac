using System.Globalization;
using System.Security.Cryptography;
using Showroom.Platform.Diagnostics;

namespace Showroom.Platform.Net;

/// <summary>
/// The temporary files <see cref="WebRequest.DownloadToFile"/> streams to (the target's name, then
/// ".part-" and 12 lowercase hex digits), and the sweep of those a process that ended mid-transfer
/// (killed, or cut off in some other way) left behind.
/// </summary>
/// <remarks>
/// A live download holds its temporary open with <see cref="FileShare.None"/> from creation until
/// after its rename, which on Linux is an exclusive <c>flock</c> on the file; the lock dies with
/// its process. So a temporary the sweep can lock has no writer left, in this process or another
/// copy of the program, and goes at once; one it can't lock is still arriving and stays.
/// </remarks>
public static class DownloadTemporaries
{
    private const string Marker = ".part-";
    private const int RandomBytes = 6;
    private const int CreateAttempts = 3;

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
    /// Creates a new temporary beside <paramref name="finalPath"/>, open for writing and locked.
    /// A sweep can come between the file's creation and its lock: then the name is gone (or still
    /// locked by the sweep) and another is taken.
    /// </summary>
    /// <param name="reserve">Bytes the disk must have room for at once (a response's declared length), so a
    /// full disk fails this download at its start instead of several together part way.</param>
    /// <exception cref="IOException">The folder can't be written, or the disk has no room for <paramref name="reserve"/>.</exception>
    public static FileStream CreateLocked(string finalPath, out string temp, long reserve = 0)
    {
        for (var attempt = 1; ; attempt++)
        {
            temp = NewName(finalPath);
            FileStream? file = null;
            try
            {
                // No FileStream buffer: every write is a whole read buffer already.
                file = new FileStream(temp, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                    Options = FileOptions.Asynchronous,
                    PreallocationSize = Math.Max(0, reserve),
                });
                if (File.Exists(temp))
                {
                    return file;
                }
            }
            catch (IOException) when (attempt < CreateAttempts && File.Exists(temp))
            {
                // Created, but a sweep held the lock for the moment.
            }

            file?.Dispose();
            if (attempt >= CreateAttempts)
            {
                throw new IOException($"'{temp}' was removed as it was created, {CreateAttempts} times");
            }
        }
    }

    /// <summary>
    /// Deletes the temporaries in <paramref name="folder"/> whose writer is gone (<see cref="IsTemporary"/>
    /// names that nothing holds locked), and the files <paramref name="staleByAge"/> claims that
    /// nothing has written for longer than <paramref name="idle"/> (whole files nobody holds open,
    /// such as a finished download waiting for a second rename). One log line per file removed or
    /// failing to go.
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int SweepAbandoned(string folder, TimeSpan idle, Func<string, bool>? staleByAge, EngineLog log)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var now = DateTime.UtcNow;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            string? why;
            if (IsTemporary(name))
            {
                why = FileLocks.Work ? RemoveUnlocked(file, log) : RemoveUntouched(file, now, idle, log);
            }
            else if (staleByAge?.Invoke(name) == true)
            {
                why = RemoveUntouched(file, now, idle, log);
            }
            else
            {
                continue;
            }

            if (why != null)
            {
                removed++;
                log.Log("已清理中断的下载 Removed the stale temporary download " + file + " (" + why + ")");
            }
        }

        return removed;
    }

    /// <summary>Deletes the file under its own lock; null when a live download holds it (or it is gone).</summary>
    private static string? RemoveUnlocked(string file, EngineLog log)
    {
        try
        {
            using var held = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);

            // Deleted while locked, so no writer can take the name back in between.
            File.Delete(file);
            return "no download holds it";
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Log("Cannot remove the stale temporary download " + file + ": " + e.Message);
            return null;
        }
        catch (IOException)
        {
            // Locked: its download is still running.
            return null;
        }
    }

    private static string? RemoveUntouched(string file, DateTime now, TimeSpan idle, EngineLog log)
    {
        if (idle == Timeout.InfiniteTimeSpan)
        {
            return null;
        }

        var untouched = now - File.GetLastWriteTimeUtc(file);
        if (untouched <= idle)
        {
            return null;
        }

        try
        {
            File.Delete(file);
            return "untouched for " + untouched.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log("Cannot remove the stale temporary download " + file + ": " + e.Message);
            return null;
        }
    }
}
