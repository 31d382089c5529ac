using Showroom.Platform.Media;
using Showroom.Platform.Rendering;

namespace Showroom.Backends.Media;

/// <summary>
/// The main-thread side of one stream: the master clock, which frame is shown, and the events.
/// </summary>
/// <remarks>
/// Clock: when the stream's sound goes to a device (<see cref="IAudioOutput.HasClock"/>), the
/// position of what is being heard is the master clock and pictures follow it. Otherwise (no sound
/// device, no sound track, sound off, or the track has ended) the clock advances by the engine's
/// frame time: real time in the window, the manual clock in headless runs, where the stream also
/// waits for the decoder (<see cref="MediaBackendOptions.WaitForFrames"/>) so a frame's content
/// depends only on engine time. With no frame decoded for the clock's time the engine clock holds
/// (buffering) rather than run ahead of the picture.
/// Drops: each update shows the newest frame whose time has come; older ones that came due in the
/// same update are dropped, since a later one already is due. So a decoder that falls behind shows
/// a frame at every update and drops at most the queue's length minus one in a row.
/// In the window, which reports when each drawn frame reaches the screen (<see cref="Presented"/>),
/// "now" is that moment instead: the clock plus the usual time from an update to the swap, and the
/// frame shown is the one nearest to it, not the newest already due, so the picture seen is at most
/// half a frame from the clock. The offset in the stats is then measured at the swap too.
/// With the sound leading, a decoder that falls behind (a busy machine, the first frames after
/// opening or a seek) would leave the picture lagging what is heard; instead the sound is held
/// while no decoded picture reaches the clock, and goes on once a few are queued again.
/// </remarks>
internal sealed class FfmpegStream(DecodeWorker worker, MediaBackendOptions options) : IMediaStream
{
    // Without a first sound heard in this long, the stream keeps time on the engine clock instead.
    private const double AudioStartGrace = 1.0;

    // Pictures queued past the clock before held sound goes on again, so one late frame doesn't stop it at once.
    private const int SoundResumeFrames = 4;

    // Longest time from an update to its swap taken as a measure of the next one, and how fast the measure follows.
    private const double MaxLead = 0.25;
    private const double LeadSmoothing = 0.2;

    private readonly List<VideoFrame> _due = [];
    private MediaStreamStatus _status = MediaStreamStatus.Opening;
    private double _clock;
    private int _generation;
    private bool _playing;
    private bool _ended;
    private bool _seeking;
    private bool _failReported;
    private double _shownTime = double.NaN;
    private double _shownEnd = double.NaN;
    private long _shown;
    private long _dropped;
    private double _waitedForSound;
    private bool _audioClock;
    private bool _soundHeld;
    private bool _clockMoved;
    private int _wrapsSeen;
    private float _volume = 1f;

    // Presentation: when the last update ended and the clock then, the usual time from an update to the swap.
    private long _updatedAt;
    private double _clockAtUpdate;
    private double _lead;
    private bool _presenting;
    private double _presentOffset = double.NaN;

    public MediaStreamStatus Status => _status;

    public string? Error { get; private set; }

    public MediaInfo? Info { get; private set; }

    public Texture? Frame { get; private set; }

    public double Time
    {
        get
        {
            var loop = worker.LoopLength;
            var t = loop > 0 ? _clock - (Math.Floor(_clock / loop) * loop) : _clock;
            var length = Info?.Duration ?? 0;
            return Math.Max(0, length > 0 && !_seeking ? Math.Min(t, length) : t);
        }
    }

    public bool IsPlaying => _playing && _status != MediaStreamStatus.Failed;

    public bool Ended => _ended;

    public bool Looping
    {
        get => worker.Looping;
        set
        {
            worker.Looping = value;
            worker.Wake();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (worker.Audio is { } audio && audio.Volume != _volume)
            {
                audio.Volume = _volume;
            }
        }
    }

    public MediaStats Stats => new(_shown, _dropped, ClockOffset, _audioClock, worker.Damaged);

    private double ClockOffset => _presenting && !double.IsNaN(_presentOffset) ? _presentOffset : double.IsNaN(_shownTime) ? 0 : _clock - _shownTime;

    public void Play()
    {
        if (_ended)
        {
            Seek(0);
        }

        _playing = true;
        if (_status == MediaStreamStatus.Ready && !_soundHeld)
        {
            worker.Audio?.Resume();
        }

        worker.Wake();
    }

    public void Pause()
    {
        _playing = false;
        worker.Audio?.Pause();
    }

    public void Seek(double seconds)
    {
        _generation++;
        _clock = Math.Max(0, seconds);
        _ended = false;
        _seeking = true;
        _wrapsSeen = 0;
        _waitedForSound = 0;
        worker.Clock = _clock;
        worker.Seek(_clock, _generation);
        HoldSound();
    }

    public void Presented(long timestamp)
    {
        if (_updatedAt == 0 || timestamp <= _updatedAt)
        {
            return;
        }

        var lead = (timestamp - _updatedAt) / (double)System.Diagnostics.Stopwatch.Frequency;
        _updatedAt = 0;
        if (lead > MaxLead)
        {
            // A stall (a window being moved, a breakpoint) says nothing about the next frame.
            return;
        }

        _lead = _presenting ? _lead + ((lead - _lead) * LeadSmoothing) : lead;
        _presenting = true;
        if (!double.IsNaN(_shownTime))
        {
            // The clock runs in real time while playing, so at the swap it had moved on by the lead.
            _presentOffset = _clockAtUpdate + (_playing && _clockMoved ? lead : 0) - _shownTime;
        }
    }

    public MediaEvents Update(double deltaSeconds)
    {
        var events = Step(deltaSeconds);
        _updatedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _clockAtUpdate = _clock;
        return events;
    }

    private MediaEvents Step(double deltaSeconds)
    {
        if (_status == MediaStreamStatus.Failed)
        {
            return MediaEvents.None;
        }

        if (_status == MediaStreamStatus.Opening)
        {
            return Start();
        }

        if (CheckFailed())
        {
            return MediaEvents.Failed;
        }

        var events = MediaEvents.None;
        if (_playing)
        {
            events |= Advance(deltaSeconds);
        }
        else if (_seeking && options.WaitForFrames)
        {
            worker.WaitForFrameAt(_clock, options.FrameWait);
        }

        events |= ShowDue();
        worker.Clock = _clock;
        return events;
    }

    public void Dispose()
    {
        worker.Dispose();
        Frame = null;
    }

    private bool CheckFailed()
    {
        lock (worker.Gate)
        {
            Error = worker.Error;
        }

        if (Error == null || _failReported)
        {
            return false;
        }

        _failReported = true;
        _status = MediaStreamStatus.Failed;
        _playing = false;
        return true;
    }

    private MediaEvents Start()
    {
        if (options.WaitForFrames)
        {
            worker.WaitForStart(options.FrameWait);
        }

        if (CheckFailed())
        {
            return MediaEvents.Failed;
        }

        MediaInfo? info;
        bool videoDone;
        lock (worker.Gate)
        {
            info = worker.Info;
            videoDone = worker.VideoDone;
        }

        if (info == null || (info.HasVideo && !videoDone && worker.Peek() == null))
        {
            return MediaEvents.None;
        }

        Info = info;
        _status = MediaStreamStatus.Ready;
        if (info.HasVideo)
        {
            Frame = new Texture(worker.OutputWidth, worker.OutputHeight);
        }

        if (worker.Audio is { } audio)
        {
            audio.Volume = _volume;
            if (info.HasVideo)
            {
                // Heard once the first pictures are queued.
                HoldSound();
            }
            else if (_playing)
            {
                audio.Resume();
            }
        }

        // The first picture is shown as soon as the stream is ready, whatever its time stamp.
        _seeking = true;
        return MediaEvents.Ready | ShowDue();
    }

    private MediaEvents Advance(double delta)
    {
        var audio = worker.Audio;
        bool videoDone, audioDone, hasVideo;
        double end;
        lock (worker.Gate)
        {
            videoDone = worker.VideoDone;
            audioDone = worker.AudioDone;
            hasVideo = Info!.HasVideo;
            end = worker.ContentEnd;
        }

        var soundLeft = audio != null && !(audioDone && audio.QueuedSeconds <= 0);
        var clockBefore = _clock;
        _audioClock = false;
        if (_soundHeld && !soundLeft)
        {
            // The sound ran out while held: nothing is left to wait for the picture.
            _soundHeld = false;
            audio?.Resume();
        }

        if (soundLeft && audio!.HasClock && !_seeking)
        {
            var heard = audio.Clock;
            if (hasVideo && SoundWaitsForPicture(audio, double.IsNaN(heard) ? _clock : heard))
            {
                // Held: the clock stays where the sound stopped (or where it is to start).
                _audioClock = !double.IsNaN(heard);
                _clock = _audioClock ? heard : _clock;
            }
            else if (!double.IsNaN(heard))
            {
                _audioClock = true;
                _waitedForSound = 0;
                // Followed even backwards: a picture ahead of the sound waits for it.
                _clock = heard;
            }
            else if ((_waitedForSound += delta) > AudioStartGrace || !hasVideo)
            {
                // With no picture to keep in step there is nothing to wait for: time runs until the device's clock takes over.
                _clock += delta;
            }
        }
        else if (!_seeking)
        {
            if (options.WaitForFrames && hasVideo)
            {
                worker.WaitForFrameAt(_clock + delta, options.FrameWait);
                lock (worker.Gate)
                {
                    videoDone = worker.VideoDone;
                    end = worker.ContentEnd;
                }
            }

            if (options.WaitForFrames && audio is { HasClock: false })
            {
                worker.WaitForSoundAt(_clock + delta, options.FrameWait);
            }

            // Buffering: the picture for the next moment isn't decoded yet, so time waits for it.
            var starving = hasVideo && (!videoDone || worker.Looping) && worker.QueuedFrames == 0 && !(_shownEnd > _clock + delta);
            if (!starving)
            {
                _clock += delta;
            }
        }
        else if (options.WaitForFrames)
        {
            worker.WaitForFrameAt(_clock, options.FrameWait);
        }

        _clockMoved = _clock != clockBefore;
        var events = MediaEvents.None;
        var loop = worker.LoopLength;
        if (loop > 0 && Math.Floor(_clock / loop) > _wrapsSeen)
        {
            _wrapsSeen = (int)Math.Floor(_clock / loop);
            events |= MediaEvents.Looped;
        }

        var finished = videoDone && worker.QueuedFrames == 0 && (audio == null || audioDone) && !worker.Looping;
        if (finished && _clock >= end - 1e-6 && !(soundLeft && audio!.HasClock))
        {
            _clock = end;
            _playing = false;
            _ended = true;
            audio?.Pause();
            events |= MediaEvents.Ended;
        }

        return events;
    }

    private void HoldSound()
    {
        if (worker.Audio is { HasClock: true } audio && Info is { HasVideo: true })
        {
            _soundHeld = true;
            audio.Pause();
        }
    }

    /// <summary>
    /// Holds the sound while no queued picture ends after what would be on screen at <paramref name="clock"/>,
    /// and lets it go on once enough are queued (or no more are coming); true while it is held.
    /// </summary>
    private bool SoundWaitsForPicture(IAudioOutput audio, double clock)
    {
        var (ahead, capacity, moreComing) = worker.PicturesAfter(clock + (_presenting ? _lead : 0));
        if (_soundHeld && (!moreComing || ahead >= Math.Min(SoundResumeFrames, capacity)))
        {
            _soundHeld = false;
            audio.Resume();
        }
        else if (!_soundHeld && moreComing && ahead == 0)
        {
            _soundHeld = true;
            audio.Pause();
        }

        return _soundHeld;
    }

    private MediaEvents ShowDue()
    {
        _due.Clear();
        if (_seeking)
        {
            // After a seek the first frame of the new generation is shown whatever the clock says.
            if (worker.Peek() is { } first)
            {
                worker.TakeDue(Math.Max(_clock, first.Time), _due);
                _seeking = false;
            }
            else
            {
                lock (worker.Gate)
                {
                    _seeking = !worker.VideoDone;
                }
            }
        }
        else
        {
            worker.TakeDue(_presenting ? _clock + _lead : _clock, _due, nearest: _presenting);
        }

        if (_due.Count == 0)
        {
            return MediaEvents.None;
        }

        var show = _due[^1];
        Frame?.SetPixels(show.Pixels);
        _shownTime = show.Time;
        _shownEnd = show.End;
        _shown++;
        _dropped += _due.Count - 1;
        foreach (var f in _due)
        {
            worker.Pool?.Return(f.Pixels);
        }

        _due.Clear();
        return MediaEvents.FrameChanged;
    }
}
