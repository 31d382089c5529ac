using Showroom.Platform.Media;

namespace Showroom.Backends.Media;

/// <summary>
/// The decode thread of one stream: opens the file, then keeps a bounded queue of RGBA frames and
/// the audio output filled ahead of the clock, reading whichever of video and sound is further
/// behind, so the shim's packet queues stay short. Seeks and loops happen here; frames carry a
/// generation (bumped by every seek) so nothing decoded before a seek is ever shown after it.
/// </summary>
/// <remarks>
/// Everything shared with the main thread is under <see cref="Gate"/>; the worker never holds it
/// while decoding, only to hand a frame or a block of samples over. This file is the main
/// thread's side; the decode thread's own work is in DecodeWorkerThread.cs.
/// </remarks>
internal sealed partial class DecodeWorker : IDisposable
{
    private const int AudioChunkFrames = 1024;
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(4);

    private readonly MediaOpenRequest _request;
    private readonly MediaBackendOptions _options;
    private readonly Queue<VideoFrame> _frames = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private MediaFile? _file;
    private double? _pendingSeek;
    private int _generation;
    private bool _closing;
    private double _clock;
    private double _offset;
    private long _damaged;
    private long _stampedPastTheEnd;
    private int _queueLength;

    // The worker's own position, on the continuous time line.
    private double _nextVideo;
    private double _nextAudio;
    private double _videoEnd;
    private double _audioEnd;

    public DecodeWorker(MediaOpenRequest request, MediaBackendOptions options, MediaFile? opened)
    {
        _request = request;
        _options = options;
        _queueLength = options.VideoQueue;
        _file = opened;
        Looping = request.Looping;
        if (opened != null)
        {
            Start(opened);
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "media decode" };
        _thread.Start();
    }

    public object Gate { get; } = new();

    // --- Published under Gate ---

    public MediaInfo? Info { get; private set; }

    public string? Error { get; private set; }

    public PixelPool? Pool { get; private set; }

    public int OutputWidth { get; private set; }

    public int OutputHeight { get; private set; }

    /// <summary>The current generation has no more pictures (or never had any).</summary>
    public bool VideoDone { get; private set; }

    /// <summary>The current generation has no more sound to write (or plays none).</summary>
    public bool AudioDone { get; private set; }

    /// <summary>Where the last picture and the last sound of the current generation end; valid once done.</summary>
    /// <remarks>Sound with no picture and no device to play it is not decoded at all: it lasts as long as the file says.</remarks>
    public double ContentEnd => Math.Max(_videoEnd, Audio == null && Info is { HasAudio: true, HasVideo: false } info ? _offset + info.Duration : _audioEnd);

    /// <summary>Length of one pass through the file on the continuous time line; 0 until the first wrap.</summary>
    public double LoopLength { get; private set; }

    public IAudioOutput? Audio { get; private set; }

    /// <summary>Packets and frames skipped as undecodable or stamped far past the file's end, as of the last read.</summary>
    public long Damaged => Interlocked.Read(ref _damaged) + Interlocked.Read(ref _stampedPastTheEnd);

    public volatile bool Looping;

    public int QueuedFrames => _frames.Count;

    /// <summary>Seconds being presented, as the main thread last saw them; sound is decoded up to a little past it.</summary>
    public double Clock
    {
        set => Volatile.Write(ref _clock, value);
    }

    // --- Main thread, under Gate ---

    /// <summary>Drops every queued frame and asks for an exact seek; the audio output is flushed at once.</summary>
    public void Seek(double seconds, int generation)
    {
        lock (Gate)
        {
            _pendingSeek = seconds;
            _generation = generation;
            ReturnAll();
            VideoDone = Info?.HasVideo != true;
            AudioDone = Audio == null;
            LoopLength = 0;
            Audio?.Flush();
        }

        _wake.Set();
    }

    /// <summary>
    /// The frames of this generation whose time has come, oldest first, taken off the queue; with
    /// <paramref name="nearest"/>, also the one starting less than half its span after the clock, so the last one taken is the nearest to it.
    /// </summary>
    public void TakeDue(double clock, List<VideoFrame> due, bool nearest = false)
    {
        lock (Gate)
        {
            while (_frames.TryPeek(out var f) && f.Time <= clock + (nearest ? f.Duration / 2 : 0) + 1e-6)
            {
                due.Add(_frames.Dequeue());
            }
        }

        _wake.Set();
    }

    /// <summary>The oldest queued frame of this generation without taking it; null when none is queued.</summary>
    public VideoFrame? Peek()
    {
        lock (Gate)
        {
            return _frames.TryPeek(out var f) ? f : null;
        }
    }

    /// <summary>Queued frames of this generation ending after <paramref name="clock"/>, the most the queue holds, and whether more are coming.</summary>
    public (int Ahead, int Capacity, bool MoreComing) PicturesAfter(double clock)
    {
        lock (Gate)
        {
            var ahead = 0;
            foreach (var f in _frames)
            {
                ahead += f.End > clock + 1e-6 ? 1 : 0;
            }

            return (ahead, _queueLength, MoreFramesComing);
        }
    }

    /// <summary>Blocks until a frame ending after <paramref name="clock"/> is queued, the pictures are done, or the time is up.</summary>
    public void WaitForFrameAt(double clock, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (Error == null && Info != null && !_closing && (_pendingSeek != null || (MoreFramesComing && !HasFrameEndingAfter(clock) && _frames.Count < _queueLength)))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }

                Monitor.Wait(Gate, left < Idle ? left : Idle * 5);
            }
        }
    }

    /// <summary>Blocks until the sound is written up to <paramref name="clock"/>, has ended, or the time is up.</summary>
    public void WaitForSoundAt(double clock, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (Error == null && !_closing && Audio != null && (_pendingSeek != null || (!AudioDone && _nextAudio < clock)))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }

                _wake.Set();
                Monitor.Wait(Gate, left < Idle ? left : Idle * 5);
            }
        }
    }

    /// <summary>Blocks until the file is open and its first picture is queued (or it failed), at most the limit.</summary>
    public void WaitForStart(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (Error == null && (Info == null || (!VideoDone && Info.HasVideo && _frames.Count == 0)))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return;
                }

                Monitor.Wait(Gate, left < Idle ? left : Idle * 5);
            }
        }
    }

    public void Wake() => _wake.Set();

    public void Dispose()
    {
        lock (Gate)
        {
            _closing = true;
            ReturnAll();
        }

        _wake.Set();
        if (!_thread.Join(TimeSpan.FromSeconds(5)))
        {
            // The shim is stuck in a read (a stalled network address); the thread ends with the process.
            return;
        }

        _wake.Dispose();
    }

    /// <summary>Pictures of this generation are still to be decoded: the file's, or the next pass's when looping.</summary>
    public bool MoreFramesComing => Info?.HasVideo == true && (!VideoDone || Looping);

    private bool HasFrameEndingAfter(double clock)
    {
        foreach (var f in _frames)
        {
            if (f.End > clock + 1e-6)
            {
                return true;
            }
        }

        return false;
    }

    private void ReturnAll()
    {
        while (_frames.TryDequeue(out var f))
        {
            Pool?.Return(f.Pixels);
        }

        Monitor.PulseAll(Gate);
    }
}
