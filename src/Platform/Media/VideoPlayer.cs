using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Media;

/// <summary>
/// Plays a video file or address, with its sound, into <see cref="FrameTexture"/> and the
/// <see cref="targetTexture"/>. Decoding runs off the main thread; everything it reports
/// (<see cref="PrepareCompleted"/>, <see cref="ErrorReceived"/>, new frames) arrives in the media
/// stage at the start of a frame, never inside a call. A file that can't be played is logged once
/// and raises <see cref="ErrorReceived"/>; the player can be given another one afterwards.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>What it plays: a file (URL) or a clip.</summary>
    public VideoSourceKind source;

    /// <summary>An absolute file path, a file:// address or an http(s) address.</summary>
    public string url = "";

    /// <summary>A file under the program's assets/videos; becomes <see cref="Clip"/>.</summary>
    public string clipPath = "";

    /// <summary>Whether it plays again from the start at the end.</summary>
    public bool isLooping;
    /// <summary>Starts playing when it is enabled.</summary>
    public bool playOnAwake;
    /// <summary>Where the sound goes: straight out (track volume) or through the AudioSource on its object.</summary>
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;

    /// <summary>Gets a copy of every frame, fitted inside with its aspect kept.</summary>
    public RenderTexture? targetTexture;

    private readonly Dictionary<int, float> _directVolumes = [];
    private VideoClip? _clip;
    private MediaSession? _session;
    private bool _stopped;
    private bool _wantPlay;

    /// <summary>Raised in the media stage of a later frame once the length and size are known and the first frame is in <see cref="FrameTexture"/>.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised in the media stage when the file can't be opened or decoded, with the reason (also logged once).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised in the media stage when playback reaches the end: once at the end, or at each wrap when looping.</summary>
    public event Action<VideoPlayer>? EndReached;

    public VideoSourceKind Source
    {
        get => source;
        set => source = value;
    }

    public string Url
    {
        get => url;
        set => url = value ?? "";
    }

    public VideoClip? Clip
    {
        get => _clip ?? (string.IsNullOrEmpty(clipPath) ? null : VideoClip.FromAssets(clipPath));
        set => _clip = value;
    }

    public bool IsLooping
    {
        get => isLooping;
        set
        {
            isLooping = value;
            if (_session?.Stream is { } stream)
            {
                stream.Looping = value;
            }
        }
    }

    public VideoAudioOutputMode AudioOutputMode
    {
        get => audioOutputMode;
        set => audioOutputMode = value;
    }

    public bool IsPrepared => _session?.IsReady == true;

    public bool IsPlaying => _session?.Stream?.IsPlaying == true || (_wantPlay && _session?.IsOpening == true);

    /// <summary>Prepared, not playing and not stopped.</summary>
    public bool IsPaused => IsPrepared && !IsPlaying && !_stopped;

    /// <summary>Seconds of video shown now. Setting it seeks exactly, whether playing, paused or stopped.</summary>
    public double Time
    {
        get => _session?.Stream?.Time ?? 0;
        set
        {
            if (_session?.Stream is { } stream)
            {
                stream.Seek(Math.Max(0, value));
                _stopped = false;
            }
        }
    }

    /// <summary>Seconds; 0 until prepared.</summary>
    public double Length => IsPrepared ? _session!.Stream!.Info?.Duration ?? 0 : 0;

    /// <summary>Pixels of the video itself; 0 until prepared.</summary>
    public int Width => IsPrepared ? _session!.Stream!.Info?.Width ?? 0 : 0;

    public int Height => IsPrepared ? _session!.Stream!.Info?.Height ?? 0 : 0;

    /// <summary>The frame shown now: at the video's size, or at the target texture's when one was set at preparation.</summary>
    public Texture? FrameTexture => _session?.Stream?.Frame;

    /// <summary>Counts of frames shown and dropped and the last clock offset, for diagnostics.</summary>
    public MediaStats Stats => _session?.Stream?.Stats ?? default;

    /// <summary>Opens the source unless it is open already; <see cref="PrepareCompleted"/> follows in a later frame either way.</summary>
    public void Prepare() => Open(reportIfOpen: true);

    /// <summary>Prepares first when needed, then plays; an open source plays with no new prepare event.</summary>
    public void Play()
    {
        Open(reportIfOpen: false);
        _wantPlay = true;
        _stopped = false;
        _session?.Stream?.Play();
    }

    private void Open(bool reportIfOpen)
    {
        var location = ResolveLocation(out var error);
        var session = Session;
        if (location != null && session.Location == location && session.Stream != null)
        {
            // Already open: whoever asked to prepare still hears that it is; while opening, the open's own event follows.
            if (reportIfOpen && session.IsReady)
            {
                session.PreparedLater();
            }

            return;
        }

        _stopped = false;
        if (location == null)
        {
            session.Close();
            session.FailLater(error!);
            return;
        }

        World.Frames.MarkLoad("video open");
        session.Open(new MediaOpenRequest
        {
            Location = location,
            OutputWidth = targetTexture?.width ?? 0,
            OutputHeight = targetTexture?.height ?? 0,
            Audio = audioOutputMode != VideoAudioOutputMode.None,
            Looping = isLooping,
        });
    }

    public void Pause()
    {
        _wantPlay = false;
        _session?.Stream?.Pause();
    }

    /// <summary>Back to time 0 and stopped; a later <see cref="Play"/> plays from the start without preparing again.</summary>
    public void Stop()
    {
        _wantPlay = false;
        if (_session?.Stream is { } stream)
        {
            stream.Pause();
            stream.Seek(0);
            _stopped = true;
        }
    }

    /// <summary>The volume, 0..1, of an audio track in <see cref="VideoAudioOutputMode.Direct"/> mode; track 0 is the one played.</summary>
    public void SetDirectAudioVolume(int track, float volume) => _directVolumes[track] = Math.Clamp(volume, 0f, 1f);

    public float GetDirectAudioVolume(int track) => _directVolumes.TryGetValue(track, out var v) ? v : 1f;

    protected internal override void OnCreate()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (_wantPlay)
        {
            Pause();
        }
    }

    protected internal override void OnDestroy() => _session?.Close();

    private MediaSession Session
    {
        get
        {
            if (_session == null)
            {
                _session = new MediaSession(this) { Volume = CurrentVolume };
                _session.Prepared += () => PrepareCompleted?.Invoke(this);
                _session.Failed += e => ErrorReceived?.Invoke(this, e);
                _session.Ended += () => EndReached?.Invoke(this);
                _session.Looped += () => EndReached?.Invoke(this);
            }

            _session.Target = targetTexture;
            return _session;
        }
    }

    private float CurrentVolume() => audioOutputMode switch
    {
        VideoAudioOutputMode.Direct => GetDirectAudioVolume(0),
        VideoAudioOutputMode.AudioSource => GetBehaviour<AudioSource>()?.EffectiveVolume ?? 0f,
        _ => 0f,
    };

    private string? ResolveLocation(out string? error)
    {
        error = null;
        if (source == VideoSourceKind.Clip)
        {
            var clip = Clip;
            if (clip == null)
            {
                error = string.IsNullOrEmpty(clipPath) ? "no clip set" : $"clip path '{clipPath}' is not a file under the assets' videos folder";
            }

            return clip?.Path;
        }

        return MediaLocation.Resolve(url, out error);
    }
}
