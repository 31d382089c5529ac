/*
 * Opens a webcam or video file and hands out its frames one Read at a time, with intrinsics
 * computed from the frame size. Open must succeed before Read or AutoFocus can do anything; until
 * then, and after Dispose, both return false because the capture is null. A focus mode may be set
 * at any time, since Open applies the stored one.
 */
using OpenCvSharp;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// A webcam through V4L2 (by index) or a video file, read with OpenCV's capture. A file loops at
/// its end. The lens is unknown, so a 60 degree horizontal field of view is assumed.
/// </summary>
public sealed class CaptureFeed : ICameraFeed
{
    private const double AssumedHorizontalFov = 60;
    private readonly int? _index;
    private readonly string? _file;
    private VideoCapture? _capture;
    private int _focusMode;

    /// <summary>
    /// The two factories pass exactly one non-null argument, and later branches rely on that to
    /// tell webcam from file.
    /// </summary>
    private CaptureFeed(int? index, string? file)
    {
        _index = index;
        _file = file;
        Name = index != null ? $"webcam {index}" : $"video file {file}";
    }

    public string Name { get; }

    public CameraIntrinsics Intrinsics { get; private set; } = Assume(640, 480);

    public int FocusMode
    {
        get => _focusMode;
        set
        {
            _focusMode = value;
            // Only mode 2 switches continuous auto-focus on; without an open capture the value is
            // just stored.
            _capture?.Set(VideoCaptureProperties.AutoFocus, value == 2 ? 1 : 0);
        }
    }

    public static CaptureFeed Webcam(int index) => new(index, null);

    public static CaptureFeed VideoFile(string path) => new(null, path);

    public bool Open(out string? error)
    {
        error = null;
        if (_file != null && !File.Exists(_file))
        {
            error = "no such file";
            return false;
        }

        _capture = _index is { } index ? new VideoCapture(index, VideoCaptureAPIs.V4L2) : new VideoCapture(_file!);
        if (!_capture.IsOpened())
        {
            error = _index != null ? "no such device or it is busy" : "not a video OpenCV can read";
            _capture.Dispose();
            _capture = null;
            return false;
        }

        var w = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        var h = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        // A source that reports no size keeps the earlier intrinsics, initially those for 640x480.
        if (w > 0 && h > 0)
        {
            Intrinsics = Assume(w, h);
        }

        // Not a no-op: the setter runs again now that a capture exists to receive the mode.
        FocusMode = _focusMode;
        return true;
    }

    public bool Read(Mat frame)
    {
        if (_capture == null)
        {
            return false;
        }

        if (_capture.Read(frame) && !frame.Empty())
        {
            return true;
        }

        // Rewinds and retries just once, so an unreadable file yields false instead of looping
        // forever.
        if (_file != null && _capture.FrameCount > 0)
        {
            _capture.Set(VideoCaptureProperties.PosFrames, 0);
            return _capture.Read(frame) && !frame.Empty();
        }

        return false;
    }

    public bool AutoFocus()
    {
        if (_capture == null)
        {
            return false;
        }

        // One pass: auto-focus on, and back to the chosen mode on the next mode change.
        return _capture.Set(VideoCaptureProperties.AutoFocus, 1);
    }

    public void Dispose()
    {
        _capture?.Dispose();
        _capture = null;
    }

    private static CameraIntrinsics Assume(int w, int h)
    {
        // Half the width over the tangent of half the angle: 640 px gives 320 / tan 30° ≈ 554 px,
        // used for both axes.
        var f = w / 2.0 / Math.Tan(AssumedHorizontalFov / 2 * Math.PI / 180);
        return new CameraIntrinsics(w, h, f, f, w / 2.0, h / 2.0);
    }
}
