using Showroom.Platform.Engine;
using Showroom.Platform.Net;

namespace ZTools;

/// <summary>
/// The recognition-image downloads of a loading scene: one download per cache file, however many
/// records name it, and at most <see cref="MaxParallel"/> running at once, the rest waiting in
/// record order. A scan list of thousands of records naming one file fetches it once, and a set
/// of many images doesn't start them all at once onto a nearly full disk.
/// </summary>
internal sealed class ImageDownloadQueue(HttpService http) : IDisposable
{
    /// <summary>Downloads running at once: enough to keep a link busy, few enough to finish files one after another.</summary>
    public const int MaxParallel = 4;

    private readonly Dictionary<string, ImageDownload> _byFile = new(StringComparer.Ordinal);
    private readonly Queue<ImageDownload> _waiting = new();
    private readonly List<ImageDownload> _running = [];

    public int Running => _running.Count;

    public int Waiting => _waiting.Count;

    /// <summary>The download of <paramref name="file"/>: the one already waiting or running, else a new one queued for <paramref name="address"/>.</summary>
    public ImageDownload Join(string address, string file)
    {
        if (_byFile.TryGetValue(file, out var download) && !download.IsDone)
        {
            return download;
        }

        download = new ImageDownload(address, file);
        _byFile[file] = download;
        _waiting.Enqueue(download);
        Pump();
        return download;
    }

    /// <summary>Ends the downloads whose request finished and starts waiting ones in their place; once a frame.</summary>
    public void Pump()
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].TryFinish())
            {
                _running.RemoveAt(i);
            }
        }

        while (_running.Count < MaxParallel && _waiting.TryDequeue(out var next))
        {
            if (next.Start(http))
            {
                _running.Add(next);
            }
        }
    }

    /// <summary>Aborts the running downloads (their temporaries go with them) and forgets the waiting ones.</summary>
    public void Dispose()
    {
        foreach (var download in _running)
        {
            download.Abort();
        }

        _running.Clear();
        _waiting.Clear();
        _byFile.Clear();
    }
}

/// <summary>One cache file's download, shared by every record naming the file; done once its request is.</summary>
internal sealed class ImageDownload(string address, string file) : IAsyncOperation
{
    private WebRequest? _request;

    public string Address { get; } = address;

    public string File { get; } = file;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : _request?.Progress ?? 0f;

    public bool Succeeded { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Sends the request; false when it could not be made (the download is then done, failed).</summary>
    internal bool Start(HttpService http)
    {
        try
        {
            _request = http.Get(Address).DownloadToFile(File, DownloadCaps.Image);
            _request.Send();
            return true;
        }
        catch (ArgumentException e)
        {
            // A cache name that is a folder: nothing can be written there.
            _request?.Dispose();
            _request = null;
            Error = e.Message;
            IsDone = true;
            return false;
        }
    }

    internal bool TryFinish()
    {
        if (_request is not { IsDone: true } request)
        {
            return false;
        }

        Succeeded = request.Result == WebResult.Success;
        Error = request.Error;
        request.Dispose();
        _request = null;
        IsDone = true;
        return true;
    }

    internal void Abort()
    {
        _request?.Dispose();
        _request = null;
    }
}
