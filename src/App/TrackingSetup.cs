using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.App;

/// <summary>
/// The recognition backend and its camera from <c>--camera</c>: <c>sim</c> (the default) puts the
/// cached recognition images on a simulated desk, <c>webcam[:N]</c> reads V4L2 device N (0 when
/// left out), anything else is a video file.
/// </summary>
public static class TrackingSetup
{
    /// <summary>Where the module caches downloaded recognition images, below the persistent data folder.</summary>
    private const string RecognitionImages = "/AR识别图";

    /// <summary>The backend, or null (logged) when OpenCV's native runtime cannot be loaded: the program then runs without tracking.</summary>
    /// <param name="portrait">The window is upright: the simulated phone is held upright too.</param>
    public static OpenCvTrackingBackend? Create(string camera, string dataFolder, EngineLog log, out SimulatedCamera? simulated, bool portrait = true)
    {
        simulated = null;
        try
        {
            return CreateBackend(camera, dataFolder, log, portrait, out simulated);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            simulated?.Dispose();
            simulated = null;
            log.Log($"Tracking: OpenCV's native runtime is not usable ({e.GetType().Name}: {e.GetBaseException().Message}); AR scenes run without a camera. scripts/deps.sh lists the packages it needs");
            return null;
        }
    }

    private static OpenCvTrackingBackend CreateBackend(string camera, string dataFolder, EngineLog log, bool portrait, out SimulatedCamera? simulated)
    {
        simulated = null;
        ICameraFeed feed;
        if (camera == "sim")
        {
            var cache = dataFolder.TrimEnd('/') + RecognitionImages;
            // The phone is held as the window stands: upright gives a portrait picture.
            var (width, height, fov) = portrait ? (480, 640, 48.0) : (640, 480, 60.0);
            simulated = new SimulatedCamera([], width, height, fov)
            {
                Paced = true,
                Log = log,
                CardSource = () => Directory.Exists(cache) ? Directory.EnumerateFiles(cache) : [],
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
        return new OpenCvTrackingBackend(feed, log);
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
