using System.Numerics;

namespace Showroom.Platform.Tracking;

/// <summary>Pinhole camera parameters in pixels for a picture of Width x Height.</summary>
public readonly record struct CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float VerticalFieldOfView => (float)(2.0 * Math.Atan(Height * 0.5 / Fy) * 180.0 / Math.PI);

    /// <summary>
    /// The vertical field of view shown on a screen of that width / height when the picture covers
    /// it: cropped at the sides on a narrower screen, at the top and bottom on a wider one.
    /// </summary>
    public float VerticalFieldOfViewCovering(float screenAspect)
    {
        var visibleHeight = screenAspect > Width / (double)Height ? Width / screenAspect : Height;
        return (float)(2.0 * Math.Atan(visibleHeight * 0.5 / Fy) * 180.0 / Math.PI);
    }
}

/// <summary>
/// A found target in one frame. Position and rotation are in the camera's frame as the engine sees
/// it (x right, y up, z forward, metres); the target's own axes are x to its right, y out of the
/// picture towards the viewer, z towards its top edge. Corners are picture pixels (origin top left),
/// in the order top left, top right, bottom right, bottom left.
/// </summary>
public sealed record TargetObservation(int TargetId, Vector3 Position, Quaternion Rotation, Vector2[] Corners);

/// <summary>One processed camera frame: its picture (RGBA, top row first) and the targets found in it.</summary>
public sealed record TrackingFrame(long Sequence, CameraIntrinsics Intrinsics, byte[] Rgba, IReadOnlyList<TargetObservation> Targets);
