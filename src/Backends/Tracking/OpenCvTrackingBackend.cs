using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Image targets recognised with OpenCV. Threads: loads on the thread pool (<see cref="TargetStore"/>);
/// a camera thread reading the feed into a one-frame slot, so a slow tracker drops stale frames;
/// one worker processing the newest frame and leaving its result in another one-frame slot for
/// the main thread. With <c>liveCamera</c> false there is no camera thread and
/// <see cref="StepCamera"/> reads one frame on the caller's thread (tests, benchmarks).
/// </summary>
public sealed class OpenCvTrackingBackend : ITrackingBackend
{
    /// <summary>Consecutive failed reads before the one "delivers no frames" line.</summary>
    public const int SilentReadsToReport = 10;

    private const long RebuildWhileLoadingMs = 500;

    private readonly EngineLog _log;
    private readonly bool _live;
    private readonly TargetStore _store;
    private readonly FramePipeline _pipeline = new();
    private readonly ConcurrentQueue<Action<ICameraFeed>> _commands = new();
    private readonly AutoResetEvent _frameReady = new(false);
    private readonly ManualResetEventSlim _workerIdle = new(true);
    private readonly object _slotGate = new();
    private readonly Thread _worker;
    private readonly CancellationTokenSource _stop = new();
    private (Mat Frame, CameraIntrinsics K)? _inbox;
    private TrackingFrame? _outbox;
    private ICameraFeed? _openFeed;
    private Thread? _cameraThread;
    private CancellationTokenSource? _cameraStop;
    private int _targetsVersion = -1;
    private IReadOnlyDictionary<int, int[]> _members = new Dictionary<int, int[]>();
    private long _targetsBuiltAt;
    private long _sequence;
    private int _silentReads;
    private bool _reportedSilent;

    /// <param name="targetBudgetBytes">What the targets' features and pictures may take in all (<see cref="TargetStore.DefaultBudgetBytes"/>).</param>
    public OpenCvTrackingBackend(ICameraFeed? feed, EngineLog log, bool liveCamera = true, long targetBudgetBytes = TargetStore.DefaultBudgetBytes)
    {
        Feed = feed;
        _log = log;
        _live = liveCamera;
        _store = new TargetStore(targetBudgetBytes);
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "tracking worker" };
        _worker.Start();
    }

    public ICameraFeed? Feed { get; }

    public TargetStore Targets => _store;

    /// <summary>Frames the worker dropped because a newer one arrived first.</summary>
    public long DroppedFrames { get; private set; }

    public long ProcessedFrames => Interlocked.Read(ref _sequence);

    public void LoadTarget(TargetRequest request) => _store.Load(request);

    public void UnloadTarget(int targetId) => _store.Unload(targetId);

    public ICameraDevice? OpenCamera(int focusMode)
    {
        CloseCamera();
        if (Feed == null)
        {
            _log.Log("Camera: none configured; no camera picture, targets stay loaded");
            return null;
        }

        Feed.FocusMode = focusMode;
        if (!Feed.Open(out var error))
        {
            _log.Log($"Camera: {Feed.Name} could not be opened ({error}); no camera picture, targets stay loaded");
            return null;
        }

        _openFeed = Feed;
        _silentReads = 0;
        _reportedSilent = false;
        if (_live)
        {
            _cameraStop = new CancellationTokenSource();
            var token = _cameraStop.Token;
            _cameraThread = new Thread(() => CameraLoop(Feed, token)) { IsBackground = true, Name = "camera" };
            _cameraThread.Start();
        }

        return new CameraDevice(Feed, _commands, focusMode);
    }

    public void CloseCamera()
    {
        if (_openFeed == null)
        {
            return;
        }

        _cameraStop?.Cancel();
        _cameraThread?.Join(TimeSpan.FromSeconds(2));
        _cameraThread = null;
        _cameraStop?.Dispose();
        _cameraStop = null;
        _openFeed = null;
    }

    public bool TryTakeLoadOutcome(out TargetLoadOutcome outcome) => _store.TryTake(out outcome);

    public TrackingFrame? TakeNewestFrame() => Interlocked.Exchange(ref _outbox, null);

    /// <summary>Reads one frame from the open feed and hands it to the worker; false when none came.</summary>
    public bool StepCamera()
    {
        if (_openFeed == null)
        {
            return false;
        }

        return ReadOnce(_openFeed);
    }

    /// <summary>Blocks until the worker has processed every frame handed to it (tests, benchmarks).</summary>
    public bool WaitIdle(TimeSpan timeout) => _workerIdle.Wait(timeout);

    public void Dispose()
    {
        CloseCamera();
        _stop.Cancel();
        _frameReady.Set();
        _worker.Join(TimeSpan.FromSeconds(5));
        _pipeline.Dispose();
        _store.Dispose();
        Feed?.Dispose();
        _frameReady.Dispose();
        _workerIdle.Dispose();
        _stop.Dispose();
    }

    private void CameraLoop(ICameraFeed feed, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (!ReadOnce(feed))
                {
                    token.WaitHandle.WaitOne(100);
                }
            }
            catch (Exception e)
            {
                _log.Log($"Camera: reading {feed.Name} failed: {e.GetType().Name}: {e.Message}; the camera stops");
                return;
            }
        }
    }

    private bool ReadOnce(ICameraFeed feed)
    {
        while (_commands.TryDequeue(out var command))
        {
            command(feed);
        }

        var frame = new Mat();
        if (!feed.Read(frame) || frame.Empty())
        {
            frame.Dispose();
            if (++_silentReads >= SilentReadsToReport && !_reportedSilent)
            {
                _reportedSilent = true;
                _log.Log($"Camera: {feed.Name} delivers no frames; still trying, targets stay loaded");
            }

            return false;
        }

        _silentReads = 0;
        lock (_slotGate)
        {
            if (_inbox is { } stale)
            {
                stale.Frame.Dispose();
                DroppedFrames++;
            }

            _inbox = (frame, feed.Intrinsics);
            _workerIdle.Reset();
        }

        _frameReady.Set();
        return true;
    }

    private void WorkerLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            _frameReady.WaitOne();
            while (TakeInbox() is { } job)
            {
                using var frame = job.Frame;
                try
                {
                    Process(frame, job.K);
                }
                catch (Exception e)
                {
                    _log.Log($"Tracking: a frame failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    private (Mat Frame, CameraIntrinsics K)? TakeInbox()
    {
        lock (_slotGate)
        {
            var job = _inbox;
            _inbox = null;
            if (job == null)
            {
                _workerIdle.Set();
            }

            return job;
        }
    }

    private void Process(Mat frame, CameraIntrinsics k)
    {
        // Rebuilding the index over a hundred targets takes a while; while a scene's loads are still
        // landing, it is rebuilt at most twice a second rather than after every one.
        if (_store.Version != _targetsVersion && (_store.LoadingCount == 0 || Environment.TickCount64 - _targetsBuiltAt >= RebuildWhileLoadingMs))
        {
            _pipeline.SetTargets(_store.Snapshot(out _targetsVersion, out _members));
            _targetsBuiltAt = Environment.TickCount64;
        }

        // A feature set found stands for every target of its file.
        var targets = _pipeline.Process(frame, k).SelectMany(o => _members.TryGetValue(o.TargetId, out var ids) ? ids.Select(id => o with { TargetId = id }) : []).ToList();
        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        var sequence = Interlocked.Increment(ref _sequence);
        Interlocked.Exchange(ref _outbox, new TrackingFrame(sequence, k with { Width = frame.Cols, Height = frame.Rows }, bytes, targets));
    }
}
