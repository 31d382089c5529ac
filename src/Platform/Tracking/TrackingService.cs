using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Tracking;

/// <summary>
/// The trackers' link to the recognition backend. Once per frame, in the background-results stage,
/// it publishes finished target loads and the newest processed camera frame, so targets change
/// state only there, never in the middle of a frame.
/// </summary>
public sealed class TrackingService : IFramePump
{
    private readonly Dictionary<int, ImageTargetController> _targets = [];
    private readonly HashSet<int> _loading = [];
    private int _nextId = 1;

    // Outcomes since the loading set was last empty, for the one left-out line.
    private int _answered;
    private int _leftOut;
    private string? _leftOutWhy;

    private readonly FrameTimes _frames;

    public TrackingService(ITrackingBackend? backend, EngineLog log, FrameTimes frames)
    {
        Backend = backend;
        Log = log;
        _frames = frames;
    }

    public ITrackingBackend? Backend { get; }

    /// <summary>The open camera source whose frames are tracked; poses are relative to its object.</summary>
    public CameraSource? ActiveSource { get; private set; }

    /// <summary>Target loads sent to the backend whose outcome is not published yet.</summary>
    public int PendingLoads => _loading.Count;

    /// <summary>The sequence number of the last frame published.</summary>
    public long LastFrameSequence { get; private set; }

    internal EngineLog Log { get; }

    public void Pump()
    {
        if (Backend == null)
        {
            return;
        }

        if (_loading.Count > 0)
        {
            // Feature extraction takes every core it can get while it runs.
            _frames.MarkLoad("target features");
        }

        while (Backend.TryTakeLoadOutcome(out var outcome))
        {
            _loading.Remove(outcome.TargetId);
            if (_targets.TryGetValue(outcome.TargetId, out var target))
            {
                _answered++;
                if (outcome.LeftOut)
                {
                    _leftOut++;
                    _leftOutWhy = outcome.Error;
                }

                target.PublishLoad(outcome);
            }
        }

        ReportLeftOut();

        var frame = Backend.TakeNewestFrame();
        if (frame != null)
        {
            LastFrameSequence = frame.Sequence;
            ActiveSource?.Publish(frame);
            var seen = new Dictionary<int, TargetObservation>();
            foreach (var observation in frame.Targets)
            {
                seen[observation.TargetId] = observation;
            }

            foreach (var target in _targets.Values.ToArray())
            {
                target.PublishObservation(seen.GetValueOrDefault(target.TargetId));
            }
        }

        foreach (var target in _targets.Values)
        {
            target.FollowCamera(ActiveSource);
        }
    }

    /// <summary>Once the loads sent together have all answered: one line for the targets left out among them, however many.</summary>
    private void ReportLeftOut()
    {
        if (_loading.Count > 0 || _answered == 0)
        {
            return;
        }

        if (_leftOut > 0)
        {
            Log.Log(FormattableString.Invariant($"Image targets: {_leftOut:N0} of {_answered:N0} left out: {_leftOutWhy}; the other {_answered - _leftOut:N0} work"));
        }

        (_answered, _leftOut, _leftOutWhy) = (0, 0, null);
    }

    internal int Load(ImageTargetController target, string path)
    {
        var id = _nextId++;
        _targets[id] = target;
        _loading.Add(id);
        Backend!.LoadTarget(new TargetRequest(id, target.targetName, path, target.scale));
        return id;
    }

    internal void Unload(int targetId)
    {
        _loading.Remove(targetId);
        if (_targets.Remove(targetId))
        {
            Backend?.UnloadTarget(targetId);
        }
    }

    internal ICameraDevice? Open(CameraSource source)
    {
        if (Backend == null)
        {
            return null;
        }

        if (ActiveSource != null && ActiveSource != source)
        {
            Log.Log($"Camera source on '{source.Object.Name}' replaces the one on '{ActiveSource.Object.Name}'");
            Backend.CloseCamera();
        }

        ActiveSource = source;
        return Backend.OpenCamera(source.focusMode);
    }

    internal void Close(CameraSource source)
    {
        if (ActiveSource == source)
        {
            ActiveSource = null;
            Backend?.CloseCamera();
        }
    }
}
