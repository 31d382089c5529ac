using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>A camera that opens but never delivers a frame, like a webcam held by another program.</summary>
internal sealed class SilentFeed : ICameraFeed
{
    public string Name => "silent camera";

    public CameraIntrinsics Intrinsics { get; } = new(640, 480, 554, 554, 320, 240);

    public int FocusMode { get; set; }

    public int Reads { get; private set; }

    public bool Open(out string? error)
    {
        error = null;
        return true;
    }

    public bool Read(Mat frame)
    {
        Reads++;
        return false;
    }

    public bool AutoFocus() => false;

    public void Dispose()
    {
    }
}
