/*
 * Passes camera calls on to a SimulatedCamera and counts AutoFocus calls on the way, so that
 * FocusTests can check how often the scene asks for focus.
 */
using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;

namespace Showroom.Tests.AR;

/// <summary>The simulated camera, counting the one-shot autofocus requests that reach it.</summary>
internal sealed class FocusCountingFeed(SimulatedCamera camera) : ICameraFeed
{
    /// <summary>
    /// Incremented with Interlocked and read with Volatile, so that the count may be raised on one
    /// thread and read on another.
    /// </summary>
    private int _autoFocus;

    public int AutoFocusCalls => Volatile.Read(ref _autoFocus);

    public string Name => camera.Name;

    public CameraIntrinsics Intrinsics => camera.Intrinsics;

    public int FocusMode
    {
        get => camera.FocusMode;
        set => camera.FocusMode = value;
    }

    public bool Open(out string? error) => camera.Open(out error);

    public bool Read(Mat frame) => camera.Read(frame);

    public bool AutoFocus()
    {
        // Counted before the call is passed on, so a request the camera turns down still counts.
        Interlocked.Increment(ref _autoFocus);
        return camera.AutoFocus();
    }

    public void Dispose() => camera.Dispose();
}
