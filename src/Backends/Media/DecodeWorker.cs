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
/// while decoding, only to hand a frame or a block of samples over.
/// </remarks>
internal sealed class DecodeWorker : IDisposable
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

    private void Run()
    {
        try
        {
            if (_file == null)
            {
                var file = MediaFile.Open(_request.Location, _request.Audio, video: true, out var error);
                if (file == null)
                {
                    Fail(error ?? "could not be opened");
                    return;
                }

                _file = file;
                Start(file);
            }

            Loop(_file);
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (Gate)
            {
                Audio?.Dispose();
                Audio = null;
            }

            _file?.Dispose();
        }
    }

    private void Start(MediaFile file)
    {
        if (file.Info.HasVideo && OutputSize(file.Info) is { } size)
        {
            file.SetOutputSize(size.Width, size.Height);
        }

        var audio = _request.Audio && file.Info.HasAudio ? _options.Audio?.CreateOutput(file.Info.SampleRate, 2) : null;
        audio?.Pause();
        lock (Gate)
        {
            OutputWidth = file.OutputWidth;
            OutputHeight = file.OutputHeight;
            var frameBytes = (long)OutputWidth * OutputHeight * 4;
            _queueLength = (int)Math.Clamp(_options.VideoQueueBytes / Math.Max(1, frameBytes), 2, Math.Max(2, _options.VideoQueue));
            Pool = file.Info.HasVideo ? new PixelPool((int)frameBytes, _queueLength + 3) : null;
            Audio = audio;
            VideoDone = !file.Info.HasVideo;
            AudioDone = audio == null;
            Info = file.Info;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>The size frames are converted to: the one asked for, else the video's own brought within the largest shown; null for the video's own.</summary>
    private (int Width, int Height)? OutputSize(MediaInfo info)
    {
        if (_request.OutputWidth > 0 && _request.OutputHeight > 0)
        {
            return (_request.OutputWidth, _request.OutputHeight);
        }

        var scale = Math.Min((double)_options.MaxFrameWidth / info.Width, (double)_options.MaxFrameHeight / info.Height);
        if (scale >= 1 || info.Width <= 0 || info.Height <= 0)
        {
            return null;
        }

        return (Math.Max(1, (int)Math.Round(info.Width * scale)), Math.Max(1, (int)Math.Round(info.Height * scale)));
    }

    private void Loop(MediaFile file)
    {
        var samples = new float[AudioChunkFrames * 2];
        while (true)
        {
            int generation;
            double? seek;
            bool videoWanted, audioWanted;
            lock (Gate)
            {
                if (_closing)
                {
                    return;
                }

                seek = _pendingSeek;
                _pendingSeek = null;
                generation = _generation;
                videoWanted = !VideoDone && _frames.Count < _queueLength;
                audioWanted = !AudioDone && Audio != null && Audio.QueuedSeconds < _options.AudioAhead
                    && (Audio.HasClock || _nextAudio <= Volatile.Read(ref _clock) + _options.AudioAhead);
            }

            if (seek is { } target)
            {
                if (!file.Seek(target, exact: true))
                {
                    Fail(file.LastError);
                    return;
                }

                lock (Gate)
                {
                    _offset = 0;
                    _nextVideo = _nextAudio = target;
                    _videoEnd = _audioEnd = target;
                }

                continue;
            }

            if (VideoDone && AudioDone && Looping && WrapAround(file, generation))
            {
                continue;
            }

            if (!videoWanted && !audioWanted)
            {
                // At the end nothing changes until a seek, a loop or the close, which all wake the thread.
                _wake.WaitOne(VideoDone && AudioDone && !Looping ? Idle * 25 : Idle);
                continue;
            }

            // Whichever is further behind, so video and sound are read from the file together.
            var readVideo = videoWanted && (!audioWanted || _nextVideo <= _nextAudio);
            if (readVideo ? !DecodeVideo(file, generation) : !DecodeAudio(file, generation, samples))
            {
                return;
            }
        }
    }

    /// <summary>
    /// A time stamp far past the length the file declares is damage: one flipped bit made a frame of
    /// a one-second clip due 26 hours later, and the picture froze waiting for it, the end never came.
    /// </summary>
    private static bool PastTheEnd(MediaFile file, double pts) =>
        file.Info.Duration > 0 && pts > file.Info.Duration + Math.Max(5.0, file.Info.Duration / 2);

    private bool DecodeVideo(MediaFile file, int generation)
    {
        var pool = Pool!;
        var pixels = pool.Rent();
        var result = file.ReadVideo(pixels, out var pts, out var duration);
        Interlocked.Exchange(ref _damaged, file.Damaged);
        if (result < 0)
        {
            pool.Return(pixels);
            Fail(file.LastError);
            return false;
        }

        lock (Gate)
        {
            if (generation != _generation || _pendingSeek != null)
            {
                pool.Return(pixels);
                return true;
            }

            if (result == 0)
            {
                pool.Return(pixels);
                VideoDone = true;
            }
            else if (PastTheEnd(file, pts))
            {
                pool.Return(pixels);
                Interlocked.Increment(ref _stampedPastTheEnd);
            }
            else
            {
                if (PastTheEnd(file, pts + duration))
                {
                    // A lying duration: the frame lasts one frame's time, not until its stamp says.
                    duration = file.Info.FrameRate > 0 ? 1.0 / file.Info.FrameRate : 0.04;
                    Interlocked.Increment(ref _stampedPastTheEnd);
                }

                var frame = new VideoFrame(pixels, pts + _offset, duration, generation);
                _frames.Enqueue(frame);
                _nextVideo = frame.End;
                _videoEnd = Math.Max(_videoEnd, frame.End);
            }

            Monitor.PulseAll(Gate);
        }

        return true;
    }

    private bool DecodeAudio(MediaFile file, int generation, float[] samples)
    {
        var count = file.ReadAudio(samples, out var pts);
        Interlocked.Exchange(ref _damaged, file.Damaged);
        lock (Gate)
        {
            if (generation != _generation || _pendingSeek != null)
            {
                return true;
            }

            if (count <= 0)
            {
                // A broken sound track ends the sound only; the picture plays on.
                AudioDone = true;
                Monitor.PulseAll(Gate);
                return true;
            }

            if (PastTheEnd(file, pts))
            {
                Interlocked.Increment(ref _stampedPastTheEnd);
                return true;
            }

            var start = pts + _offset;
            Audio?.Write(samples.AsSpan(0, count * 2), start);
            _nextAudio = start + ((double)count / file.Info.SampleRate);
            _audioEnd = Math.Max(_audioEnd, _nextAudio);
            Monitor.PulseAll(Gate);
        }

        return true;
    }

    /// <summary>Goes back to the start of the file, the time line carrying on from the end.</summary>
    private bool WrapAround(MediaFile file, int generation)
    {
        double length;
        lock (Gate)
        {
            if (generation != _generation || _pendingSeek != null || _closing)
            {
                return false;
            }

            if (LoopLength <= 0)
            {
                LoopLength = ContentEnd > 0 ? ContentEnd : Math.Max(file.Info.Duration, 0.001);
            }

            length = LoopLength;
        }

        if (!file.Seek(0, exact: true))
        {
            Fail(file.LastError);
            return false;
        }

        lock (Gate)
        {
            _offset += length;
            _nextVideo = _nextAudio = _offset;
            VideoDone = !file.Info.HasVideo;
            AudioDone = Audio == null;
        }

        return true;
    }

    private void Fail(string error)
    {
        lock (Gate)
        {
            Error ??= string.IsNullOrEmpty(error) ? "decoding failed" : error;
            Monitor.PulseAll(Gate);
        }
    }
}
