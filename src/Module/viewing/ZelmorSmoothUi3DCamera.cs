using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;

namespace ZTools;

/// <summary>
/// The orbit camera: a drag turns it round <see cref="pivot"/>, heading with horizontal drags and
/// pitch with vertical ones within limits; it eases to the target angles and distance and faces
/// the pivot (a negative distance puts it in front of the pivot, looking away: a look-around).
/// </summary>
public sealed class ZelmorSmoothUi3DCamera : DragCamera
{
    public const float DragFactor = 0.02f;
    public const float AngleSmoothTime = 0.3f;
    public const float DistanceSmoothTime = 0.5f;

    /// <summary>The object orbited.</summary>
    public Transform? pivot;

    private protected override RuntimePlatform[] GateTouchPlatforms { get; } = [RuntimePlatform.Android, RuntimePlatform.IOS];

    protected override void OnAfterFrame()
    {
        if (FrozenByInterface() || pivot == null)
        {
            return;
        }

        ApplyDrag(DragFactor, out _);
        var dt = World.Time.Delta;
        x = Smoothing.DampAngle(x, targetX, ref xVelocity, AngleSmoothTime, dt);
        y = allowYTilt ? Smoothing.DampAngle(y, targetY, ref yVelocity, AngleSmoothTime, dt) : targetY;
        var rotation = Euler.ToRotation(y, x, 0f);
        distance = Smoothing.Damp(distance, targetDistance, ref zoomVelocity, DistanceSmoothTime, dt);
        Transform.Rotation = rotation;
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + pivot.Position + pivotOffset;
    }
}
