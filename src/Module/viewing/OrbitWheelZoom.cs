using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// The mouse wheel brings the orbit camera of the same object closer or farther while it frames
/// the vehicle from outside (a positive target distance), within [<see cref="minDistance"/>,
/// <see cref="maxDistance"/>]. The look-around of the modes (a negative distance) is left alone,
/// and so is a wheel turned over the interface.
/// </summary>
public sealed class OrbitWheelZoom : Behaviour
{
    /// <summary>Nearest the wheel brings the orbit camera to the vehicle.</summary>
    public float minDistance = 2f;

    /// <summary>Farthest the wheel takes it.</summary>
    public float maxDistance = 12f;

    /// <summary>Share of the distance one wheel notch takes off (forward) or adds (back).</summary>
    public float notchShare = 0.1f;

    // Per-frame, so the orbit camera's after-frame step eases to the new distance in the same frame.
    protected override void OnFrame()
    {
        var input = World.Input;
        var notches = input.Axis(InputState.ScrollAxis);
        if (notches == 0f || GetBehaviour<ZelmorSmoothUi3DCamera>() is not { } orbit || orbit.targetDistance <= 0f
            || World.Ui.IsPointerOverUi(input.MousePosition))
        {
            return;
        }

        var wanted = orbit.targetDistance * MathF.Pow(1f - notchShare, notches);
        orbit.targetDistance = ViewingMath.Limit(wanted, minDistance, maxDistance);
    }
}
