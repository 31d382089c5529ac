using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Media;

/// <summary>
/// The world's media players' link to the backend. Once a frame, before any behaviour runs, it
/// advances every open stream, so preparations, errors, new frames and ends are published on the
/// main thread and never in the middle of a frame.
/// </summary>
public sealed class MediaService : IFramePump
{
    private readonly List<IMediaTicker> _tickers = [];
    private readonly EngineLog _log;
    private readonly FrameTime _time;

    internal MediaService(IMediaBackend? backend, EngineLog log, FrameTime time)
    {
        Backend = backend;
        _log = log;
        _time = time;
    }

    /// <summary>Null when the program gave none; players then report "no media backend".</summary>
    public IMediaBackend? Backend { get; }

    /// <summary>The folder <see cref="MediaPathKind.RelativeToAssets"/> paths start in: the program's assets unless changed.</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>When the window last put a drawn frame on screen (a Stopwatch timestamp); 0 while nothing is shown (headless).</summary>
    public long PresentedAt { get; private set; }

    /// <summary>The window backend's note that the frame just drawn is on screen now.</summary>
    public void NotePresented(long timestamp) => PresentedAt = timestamp;

    /// <summary>Players with something open or an error still to report.</summary>
    public int ActiveCount => _tickers.Count;

    public void Pump()
    {
        if (_tickers.Count == 0)
        {
            return;
        }

        var delta = (double)_time.Delta;
        foreach (var ticker in _tickers.ToArray())
        {
            try
            {
                ticker.Tick(delta);
            }
            catch (Exception e)
            {
                _log.Log($"Media: updating {ticker} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Closes everything the players have open (their decode threads end); for a world that is being thrown away.</summary>
    public void CloseAll()
    {
        foreach (var ticker in _tickers.ToArray())
        {
            ticker.Close();
        }

        _tickers.Clear();
    }

    internal void Track(IMediaTicker ticker)
    {
        if (!_tickers.Contains(ticker))
        {
            _tickers.Add(ticker);
        }
    }

    internal void Untrack(IMediaTicker ticker) => _tickers.Remove(ticker);
}
