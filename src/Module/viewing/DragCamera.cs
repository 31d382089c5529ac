using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// What the orbit camera and the clamped look-around camera share: their field layout, the drag
/// that writes the targets, the angle clamp and the gate that freezes a frame while the pointer is
/// over the interface. Both run in the after-frame hook, so they see every ordinary per-frame
/// update of the frame (the panel's gate, the mode menu's targets) before they move.
/// </summary>
public abstract class DragCamera : Behaviour
{
    /// <summary>World-space offset added to the pivot's position.</summary>
    public Vector3 pivotOffset;

    /// <summary>Current distance from the pivot; negative puts the camera in front of it, looking away (a look-around).</summary>
    public float distance = 10f;

    /// <summary>Heading gain per unit of horizontal pointer movement.</summary>
    public float xSpeed = 250f;

    /// <summary>Pitch gain per unit of vertical pointer movement.</summary>
    public float ySpeed = 250f;

    /// <summary>Whether the pitch eases towards targetY; false sets it at once.</summary>
    public bool allowYTilt = true;

    /// <summary>Lowest pitch a drag reaches, degrees.</summary>
    public float yMinLimit = -90f;

    /// <summary>Highest pitch a drag reaches, degrees.</summary>
    public float yMaxLimit = 90f;

    /// <summary>While true, frames with the pointer over the interface are skipped entirely.</summary>
    public bool ifInitRot;

    /// <summary>Distance it eases to.</summary>
    public float targetDistance;

    /// <summary>Current heading, degrees.</summary>
    public float x;

    /// <summary>Current pitch, degrees; positive looks down.</summary>
    public float y;

    /// <summary>Heading it eases to, degrees.</summary>
    public float targetX;

    /// <summary>Pitch it eases to, degrees.</summary>
    public float targetY;

    // The velocities start at 1, not 0: the first frames drift by a degree (or unit) a second.
    private protected float xVelocity = 1f;

    private protected float yVelocity = 1f;

    private protected float zoomVelocity = 1f;

    internal float XVelocity => xVelocity;

    internal float YVelocity => yVelocity;

    internal float ZoomVelocity => zoomVelocity;

    /// <inheritdoc cref="ViewingMath.ClampAngle"/>
    public static float ClampAngle(float angle, float min, float max) => ViewingMath.ClampAngle(angle, min, max);

    /// <summary>The platforms on which this variant reads the gate's position from touch 0.</summary>
    private protected abstract RuntimePlatform[] GateTouchPlatforms { get; }

    /// <summary>The UI gate: true when the frame is to be skipped.</summary>
    private protected bool FrozenByInterface()
    {
        if (!ifInitRot)
        {
            return false;
        }

        // No finger down on a touch screen: nothing can be over the interface, so the frame runs.
        return PointerPosition.Read(World.Input, GateTouchPlatforms) is { } position && IsPointerOverUi(position);
    }

    private bool IsPointerOverUi(Vector2 screenPosition) => World.Ui.IsPointerOverUi(screenPosition);

    /// <summary>
    /// Applies this frame's drag to the targets with the factor <paramref name="f"/>. Returns
    /// whether a drag was applied, and whether it came from a touch.
    /// </summary>
    private protected bool ApplyDrag(float f, out bool byTouch)
    {
        byTouch = false;
        var drag = DragInput.Read(World.Input);
        if (drag == DragKind.None)
        {
            return false;
        }

        byTouch = drag == DragKind.Touch;
        var input = World.Input;
        targetX += input.Axis(InputState.MouseXAxis) * xSpeed * f;
        if (allowYTilt)
        {
            targetY += input.Axis(InputState.MouseYAxis) * ySpeed * -f;
            targetY = ClampAngle(targetY, yMinLimit, yMaxLimit);
        }

        return true;
    }
}
