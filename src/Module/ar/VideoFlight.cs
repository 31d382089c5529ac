using Showroom.Platform.Engine;
using Showroom.Platform.Net;

namespace ZTools;

/// <summary>
/// One download of a video into the cache. Every routine that wants the same file while it runs
/// waits on it instead of fetching again; it is done once the file is in place or the download failed.
/// </summary>
internal sealed class VideoFlight(string address, string cacheFile, WebRequest request) : IAsyncOperation
{
    public string Address { get; } = address;

    public string CacheFile { get; } = cacheFile;

    public WebRequest Request { get; } = request;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : Request.DownloadProgress;

    /// <summary>The cache file exists now.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    internal void Finish(bool succeeded, string? error)
    {
        IsDone = true;
        Succeeded = succeeded;
        Error = succeeded ? null : error;
    }
}
