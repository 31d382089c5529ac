using Showroom.Platform.Engine;
using Showroom.Platform.Net;

namespace ZTools;

/// <summary>
/// The video downloads running in a world, at most one per cache file. A download streams to a
/// temporary name that becomes the ".incoming" name once the response is complete
/// (<see cref="WebRequest.DownloadToFile"/>); only then is it moved to the cache name, and never
/// over a file already there, because a player may have that file open.
/// </summary>
/// <remarks>Main thread only, like every routine that uses it.</remarks>
internal sealed class VideoDownloads
{
    private readonly World _world;
    private readonly Dictionary<string, VideoFlight> _running = new(StringComparer.Ordinal);

    private VideoDownloads(World world)
    {
        _world = world;
    }

    /// <summary>The world's downloads: the panels of one world share them, and other worlds never meet them.</summary>
    public static VideoDownloads For(World world) => world.Shared.Get(static w => new VideoDownloads(w));

    /// <summary>The download of that cache file still under way; null when there is none.</summary>
    public VideoFlight? Running(string cacheFile) => _running.GetValueOrDefault(cacheFile);

    public VideoFlight Start(string address, string cacheFile)
    {
        var request = _world.Http.Get(address).DownloadToFile(VideoCache.IncomingFor(cacheFile));
        var flight = new VideoFlight(address, cacheFile, request);
        _running[cacheFile] = flight;
        request.Send();
        return flight;
    }

    /// <summary>
    /// Ends a download once its request is done: the file is put in place on success. Called
    /// earlier, when the routine that owns it is stopped, it aborts the transfer instead. Either way
    /// every routine waiting on it goes on.
    /// </summary>
    public void End(VideoFlight flight)
    {
        if (flight.IsDone)
        {
            return;
        }

        _running.Remove(flight.CacheFile);
        var request = flight.Request;
        string? error;
        if (!request.IsDone)
        {
            error = "Request aborted";
        }
        else if (request.Result != WebResult.Success)
        {
            error = request.Error;
        }
        else
        {
            error = Publish(flight.CacheFile);
        }

        request.Dispose();
        flight.Finish(error == null, error);
    }

    /// <summary>Moves the finished download to its cache name without replacing anything; the error, or null.</summary>
    private string? Publish(string cacheFile)
    {
        var incoming = VideoCache.IncomingFor(cacheFile);
        Showroom.Platform.Diagnostics.PausePoint.Reach("video-publish:", Path.GetFileName(cacheFile.AsSpan()));
        try
        {
            File.Move(incoming, cacheFile, overwrite: false);
            return null;
        }
        catch (IOException) when (File.Exists(cacheFile))
        {
            // Cached meanwhile from elsewhere; a player may be reading it, so it stays as it is.
            _world.Log.Log("视频已在缓存中 Video already cached, keeping '" + cacheFile + "' and dropping the new download");
            Delete(incoming);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(incoming);
            return "Cannot move '" + incoming + "' to '" + cacheFile + "': " + e.Message;
        }
    }

    private void Delete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Log("Cannot delete '" + file + "': " + e.Message);
        }
    }
}
