using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Tests.Support;

namespace Showroom.Tests.Tracking;

/// <summary>
/// A headless world with the OpenCV backend over a camera feed stepped by the test: an AR camera
/// object (scene camera and camera source), an image tracker, and targets added as a builder would.
/// </summary>
internal sealed class TrackingRig : IDisposable
{
    private static readonly TimeSpan _bound = TimeSpan.FromMinutes(2);

    public TrackingRig(ICameraFeed feed, long targetBudgetBytes = TargetStore.DefaultBudgetBytes)
    {
        BackendLog = new EngineLog(capture: true);
        Backend = new OpenCvTrackingBackend(feed, BackendLog, liveCamera: false, targetBudgetBytes);
        Test = new TestWorld(tracking: Backend);
        var trackerObject = World.CreateObject("tracker");
        Tracker = trackerObject.AddBehaviour<ImageTracker>();
        CameraObject = World.CreateObject("AR camera", active: false);
        SceneCamera = CameraObject.AddBehaviour<Camera>();
        Source = CameraObject.AddBehaviour<CameraSource>();
        Targets = World.CreateObject("targets");
    }

    public OpenCvTrackingBackend Backend { get; }

    /// <summary>What the backend's threads logged (the world's own lines are in <see cref="Test"/>).</summary>
    public EngineLog BackendLog { get; }

    public TestWorld Test { get; }

    public World World => Test.World;

    public ImageTracker Tracker { get; }

    public SceneObject CameraObject { get; }

    public Camera SceneCamera { get; }

    public CameraSource Source { get; }

    public SceneObject Targets { get; }

    public List<string> Events { get; } = [];

    /// <summary>A target filled in during the frame it is created, before it starts, as the builder does.</summary>
    public ImageTargetController AddTarget(string path, string name, float scale = SampleCards.CardWidth)
    {
        var obj = World.CreateObject(name, Targets);
        var target = obj.AddBehaviour<ImageTargetController>();
        target.path = path;
        target.targetName = name;
        target.scale = scale;
        target.Tracker = Tracker;
        target.Found += () => Events.Add($"found {name}");
        target.Lost += () => Events.Add($"lost {name}");
        target.TargetLoaded += (t, ok) => Events.Add($"loaded {t.targetName} {ok}");
        target.TargetUnloaded += (t, ok) => Events.Add($"unloaded {t.targetName} {ok}");
        return target;
    }

    /// <summary>Frames until every load has been published.</summary>
    public void FinishLoads()
    {
        Test.Host.Step();
        Assert.True(Backend.Targets.WaitLoaded(_bound), "target loads did not finish");
        Test.Host.Step();
    }

    /// <summary>Activates the AR camera object; the source opens the camera in that frame's update.</summary>
    public void OpenCamera()
    {
        CameraObject.SetActive(true);
        Test.Host.Step();
    }

    /// <summary>One camera frame read, processed, and published in one engine frame.</summary>
    public void CameraFrame()
    {
        Backend.StepCamera();
        Assert.True(Backend.WaitIdle(_bound), "the tracking worker did not finish its frame");
        Test.Host.Step();
    }

    public void Dispose()
    {
        Test.Dispose();
        Backend.Dispose();
        BackendLog.Dispose();
    }
}
