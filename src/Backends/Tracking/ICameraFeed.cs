using OpenCvSharp;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>A source of camera frames, read on the backend's camera thread.</summary>
public interface ICameraFeed : IDisposable
{
    string Name { get; }

    CameraIntrinsics Intrinsics { get; }

    int FocusMode { get; set; }

    /// <summary>Opens the device; false with a reason when it is absent.</summary>
    bool Open(out string? error);

    /// <summary>The next frame (BGR) into <paramref name="frame"/>; false when none came. May block for the frame interval.</summary>
    bool Read(Mat frame);

    bool AutoFocus();
}
