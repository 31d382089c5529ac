using Showroom.Platform.Engine;
using Showroom.Platform.Tracking;

namespace ZTools;

/// <summary>Keeps the AR camera sharp: normal focus, and a one-shot autofocus every 3 seconds.</summary>
public sealed class jiao : Behaviour
{
    public const float Interval = 3f;

    /// <summary>The camera source autofocused every 3 seconds.</summary>
    public CameraSource? VideoCameraDevice;

    private float time = Interval;

    protected override void OnFirstActivate()
    {
        if (VideoCameraDevice == null)
        {
            Log($"jiao on '{Object.Name}': no camera source (VideoCameraDevice) set");
            return;
        }

        VideoCameraDevice.focusMode = CameraSource.FocusNormal;
    }

    protected override void OnFrame()
    {
        time -= World.Time.Delta;
        if (time > 0f)
        {
            return;
        }

        // Until the camera is open the timer stays expired, so the first frame with a device focuses.
        if (VideoCameraDevice?.Device is not { } device)
        {
            return;
        }

        device.AutoFocus();
        time = Interval;
    }
}
