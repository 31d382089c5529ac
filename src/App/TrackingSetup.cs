using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>
/// The recognition backend and its camera from <c>--camera</c>: <c>sim</c> (the default) puts the
/// recognition images of the scene's targets on a simulated desk, <c>webcam[:N]</c> reads V4L2 device N (0 when
/// left out), anything else is a video file.
/// </summary>
public static class TrackingSetup
{
    /// <summary>The backend, or null (logged) when OpenCV's native runtime cannot be loaded: the program then runs without tracking.</summary>
    /// <param name="portrait">The window is upright: the simulated phone is held upright too.</param>
    public static OpenCvTrackingBackend? Create(string camera, EngineLog log, out SimulatedCamera? simulated, bool portrait = true)
    {
        simulated = null;
        try
        {
            return CreateBackend(camera, log, portrait, out simulated);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            simulated?.Dispose();
            simulated = null;
            log.Log($"Tracking: OpenCV's native runtime is not usable ({e.GetType().Name}: {e.GetBaseException().Message}); AR scenes run without a camera. scripts/deps.sh lists the packages it needs");
            return null;
        }
    }

    private static OpenCvTrackingBackend CreateBackend(string camera, EngineLog log, bool portrait, out SimulatedCamera? simulated)
    {
        simulated = null;
        OpenCvTrackingBackend? backend = null;
        ICameraFeed feed;
        if (camera == "sim")
        {
            // The phone is held as the window stands: upright gives a portrait picture.
            var (width, height, fov) = portrait ? (480, 640, 48.0) : (640, 480, 60.0);
            simulated = new SimulatedCamera([], width, height, fov)
            {
                Paced = true,
                Log = log,
                // The desk holds the cards of the scan set the scene loaded: the cached files of its records, nothing else in the folder.
                CardSource = () => backend?.Targets.Files ?? [],
            };
            feed = simulated;
        }
        else if (camera == "webcam" || camera.StartsWith("webcam:", StringComparison.Ordinal))
        {
            var index = camera.Length > "webcam:".Length && int.TryParse(camera["webcam:".Length..], out var n) ? n : 0;
            feed = CaptureFeed.Webcam(index);
        }
        else
        {
            feed = CaptureFeed.VideoFile(camera);
        }

        log.Log($"Tracking camera: {feed.Name}");
        backend = new OpenCvTrackingBackend(feed, log);
        return backend;
    }

    /// <summary>Lets the window's mouse and keys move the simulated phone.</summary>
    public static void AddControls(World world, SimulatedCamera? simulated)
    {
        if (simulated != null)
        {
            world.AddPump(new SimulatedPhoneControls(simulated, world.Input));
        }
    }
}
