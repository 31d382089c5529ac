using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Tracking;

/// <summary>
/// The AR camera: opens the backend's camera while it runs, shows its picture behind the scene
/// camera on the same object (covering the screen, cropped to fit) and gives that camera the
/// field of view of the part shown, so content placed on tracked targets lines up with the picture.
/// </summary>
public sealed class CameraSource : Behaviour
{
    public const int FocusNormal = 0;
    public const int FocusContinuousAuto = 2;

    /// <summary>0 normal, 2 continuous auto-focus; applied when the camera opens.</summary>
    public int focusMode = FocusNormal;

    /// <summary>The opened camera; null until it is open.</summary>
    public ICameraDevice? Device { get; private set; }

    /// <summary>The newest camera picture, drawn behind the scene.</summary>
    public Texture? Picture { get; private set; }

    public CameraIntrinsics? Intrinsics { get; private set; }

    private bool _opening;

    // Opened on the first update, not when enabled: behaviours starting in the same frame (one
    // setting the focus mode, say) have run by then.
    protected internal override void OnEnable() => _opening = true;

    protected internal override void OnFrame()
    {
        if (!_opening)
        {
            return;
        }

        _opening = false;
        if (World.Tracking.Backend == null)
        {
            Log($"Camera source on '{Object.Name}': no tracking backend, no camera picture");
            return;
        }

        Device = World.Tracking.Open(this);
        if (Device != null)
        {
            Log($"Camera '{Device.Name}' open, focus mode {focusMode}");
        }
    }

    protected internal override void OnDisable()
    {
        _opening = false;
        World.Tracking.Close(this);
        Device = null;
    }

    internal void Publish(TrackingFrame frame)
    {
        var size = frame.Intrinsics;
        if (Picture == null || Picture.Width != size.Width || Picture.Height != size.Height)
        {
            Picture = new Texture(size.Width, size.Height);
        }

        Picture.SetPixels(frame.Rgba);
        Intrinsics = size;
        if (GetBehaviour<Camera>() is { } camera)
        {
            var screen = World.Input;
            camera.fieldOfView = size.VerticalFieldOfViewCovering(screen.ScreenWidth / (float)Math.Max(1, screen.ScreenHeight));
            camera.BackgroundPicture = Picture;
        }
    }
}
