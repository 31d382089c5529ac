using Showroom.Platform.Engine;

namespace Showroom.Platform.Media;

/// <summary>
/// What a player behaviour has open: one backend stream, the events it raised, and the copy of
/// each new frame into the player's render texture. Errors are logged once, by the owner's name.
/// </summary>
internal sealed class MediaSession(Behaviour owner) : IMediaTicker
{
    private IMediaStream? _stream;
    private string? _pendingError;
    private bool _pendingPrepared;
    private bool _readySeen;
    private bool _damageReported;
    private bool _cutShortReported;

    public event Action? Prepared;

    public event Action<string>? Failed;

    public event Action? Ended;

    public event Action? Looped;

    /// <summary>The volume applied before each update.</summary>
    public Func<float> Volume { get; set; } = () => 1f;

    /// <summary>Gets a copy of every new frame.</summary>
    public RenderTexture? Target { get; set; }

    public IMediaStream? Stream => _stream;

    public string? Location { get; private set; }

    public bool IsReady => _readySeen && _stream?.Status == MediaStreamStatus.Ready;

    public bool IsOpening => _stream?.Status == MediaStreamStatus.Opening;

    private MediaService Service => owner.World.Media;

    /// <summary>Opens a new stream in place of the current one; false (after logging) when it failed at once.</summary>
    public bool Open(MediaOpenRequest request)
    {
        Close();
        Location = request.Location;
        var backend = Service.Backend;
        if (backend == null)
        {
            FailLater("no media backend");
            return false;
        }

        _stream = backend.Open(request);
        Service.Track(this);
        if (_stream.Status == MediaStreamStatus.Failed)
        {
            var error = _stream.Error ?? "unknown error";
            Close();
            Report(error);
            return false;
        }

        return true;
    }

    /// <summary>Reports the open source as prepared again in the next frame's media stage (a repeated prepare).</summary>
    public void PreparedLater()
    {
        _pendingPrepared = true;
        Service.Track(this);
    }

    /// <summary>Reports an error in the next frame's media stage, as a failed open would be.</summary>
    public void FailLater(string error)
    {
        _pendingError = error;
        Service.Track(this);
    }

    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _readySeen = false;
        _damageReported = false;
        _cutShortReported = false;
        _pendingError = null;
        _pendingPrepared = false;
        if (owner.Object != null)
        {
            Service.Untrack(this);
        }
    }

    public void Tick(double deltaSeconds)
    {
        if (_pendingError != null)
        {
            var error = _pendingError;
            _pendingError = null;
            if (_stream == null)
            {
                Service.Untrack(this);
            }

            Report(error);
            return;
        }

        if (_stream == null)
        {
            Service.Untrack(this);
            return;
        }

        _stream.Volume = Math.Clamp(Volume(), 0f, 1f);
        if (Service.PresentedAt != 0)
        {
            _stream.Presented(Service.PresentedAt);
        }

        var events = _stream.Update(deltaSeconds);
        if ((events & MediaEvents.Failed) != 0)
        {
            var error = _stream.Error ?? "unknown error";
            Close();
            Report(error);
            return;
        }

        if ((events & MediaEvents.FrameChanged) != 0)
        {
            CopyToTarget();
        }

        // A file cut short is damaged where it stops; the line at its end says so instead.
        if (!_damageReported && _stream.Stats.Damaged > 0 && _stream.Info?.Truncated != true)
        {
            // It plays on past the damage, so this is a note, not an error.
            _damageReported = true;
            owner.World.Log.Log($"{owner.GetType().Name} on '{owner.Object.Name}': '{Location}' has damaged data; what can't be decoded is skipped");
        }

        if ((events & MediaEvents.Ready) != 0)
        {
            _readySeen = true;
            _pendingPrepared = false;
            Raise("PrepareCompleted", Prepared);
        }
        else if (_pendingPrepared && IsReady)
        {
            _pendingPrepared = false;
            Raise("PrepareCompleted", Prepared);
        }

        if ((events & (MediaEvents.Ended | MediaEvents.Looped)) != 0)
        {
            ReportCutShort();
        }

        if ((events & MediaEvents.Looped) != 0)
        {
            Raise("Looped", Looped);
        }

        if ((events & MediaEvents.Ended) != 0)
        {
            Raise("Ended", Ended);
        }
    }

    /// <summary>Copies the current frame again, for a target set or recreated after the frame arrived.</summary>
    public void CopyToTarget()
    {
        var frame = _stream?.Frame;
        var target = Target?.Texture;
        if (frame == null || target == null)
        {
            return;
        }

        if (frame.Width == target.Width && frame.Height == target.Height)
        {
            target.SetPixels(frame.Pixels);
        }
        else
        {
            FrameFit.Copy(frame, target);
        }
    }

    public override string ToString() => owner.ToString();

    /// <summary>One line the first time a file whose end is missing reaches the end of what it has.</summary>
    private void ReportCutShort()
    {
        if (_cutShortReported || _stream?.Info is not { Truncated: true } info)
        {
            return;
        }

        _cutShortReported = true;
        owner.World.Log.Log($"{owner.GetType().Name} on '{owner.Object.Name}': '{Location}' is cut short: it ends at {MediaControlBar.FormatTime(_stream.Time, info.Duration).Replace(" / ", " of its ", StringComparison.Ordinal)}");
    }

    private void Report(string error)
    {
        owner.World.Log.Log($"{owner.GetType().Name} on '{owner.Object.Name}': can't play '{Location}': {error}");
        var handlers = Failed;
        if (handlers != null)
        {
            owner.World.Guard(owner, "ErrorReceived", () => handlers(error));
        }
    }

    private void Raise(string name, Action? handlers)
    {
        if (handlers != null)
        {
            owner.World.Guard(owner, name, handlers);
        }
    }
}
