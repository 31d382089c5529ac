using System.Globalization;
using System.Numerics;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// The clamped look-around camera of the preset views: a drag turns the object in place at once,
/// heading within [−30, 160] and pitch within [0, 50], without smoothing.
/// </summary>
public sealed class ZelmorSmoothUi3DCamera1 : DragCamera
{
    public const float DragFactor = 0.005f;
    public const float MinHeading = -30f;
    public const float MaxHeading = 160f;
    public const float MinPitch = 0f;
    public const float MaxPitch = 50f;

    private protected override RuntimePlatform[] GateTouchPlatforms { get; } = [RuntimePlatform.Android];

    protected override void OnAfterFrame()
    {
        if (FrozenByInterface())
        {
            return;
        }

        if (ApplyDrag(DragFactor, out var byTouch))
        {
            Log((byTouch ? "有触点" : "没触点") + targetX.ToString(CultureInfo.InvariantCulture));
        }

        targetX = ClampAngle(targetX, MinHeading, MaxHeading);
        targetY = ClampAngle(targetY, MinPitch, MaxPitch);
        Transform.LocalEulerAngles = new Vector3(targetY, targetX, 0f);
    }
}
