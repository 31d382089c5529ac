using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;

namespace ZTools;

/// <summary>
/// Turns and scales <see cref="target1"/> directly: a drag with the secondary button held turns
/// it, a two-finger pinch (only while that button is held) scales it in steps of 0.1. Input is
/// scaled by a fixed 0.02 a frame, so the speed follows the frame rate.
/// </summary>
public sealed class mouse3 : Behaviour
{
    /// <summary>The object turned and scaled.</summary>
    public Transform? target1;
    /// <summary>Current scale of the target, 0.4 to 3.1, stepped by the pinch.</summary>
    public float distance = 1f;

    private readonly float xSpeed = 250f;
    private readonly float ySpeed = 120f;
    private readonly float yMinLimit = -60f;
    private readonly float yMaxLimit = 80f;

    /// <summary>Current heading of the target, degrees.</summary>
    public float x;
    /// <summary>Current pitch of the target, degrees.</summary>
    public float y = 2.7f;

    private Vector2 oldPosition1;
    private Vector2 oldPosition2;

    /// <inheritdoc cref="ViewingMath.ClampAngle"/>
    public static float ClampAngle(float angle, float min, float max) => ViewingMath.ClampAngle(angle, min, max);

    protected override void OnFrame()
    {
        ReadInput();
        Apply();
    }

    private void ReadInput()
    {
        var input = World.Input;
        if (!input.Button(1))
        {
            return;
        }

        x += input.Axis(InputState.MouseXAxis) * xSpeed * 0.02f;
        y -= input.Axis(InputState.MouseYAxis) * ySpeed * 0.02f;
        if (input.TouchCount < 2)
        {
            return;
        }

        var touch0 = input.Touches[0];
        var touch1 = input.Touches[1];
        if (touch0.Phase != TouchPhase.Moved && touch1.Phase != TouchPhase.Moved)
        {
            return;
        }

        // Tested before the step, so the scale ends at 0.39999992 and 3.0999992.
        if (IsSpreading(oldPosition1, oldPosition2, touch0.Position, touch1.Position))
        {
            if (distance < 3f)
            {
                distance += 0.1f;
            }
        }
        else if (distance > 0.4f)
        {
            distance -= 0.1f;
        }

        oldPosition1 = touch0.Position;
        oldPosition2 = touch1.Position;
    }

    private static bool IsSpreading(Vector2 old1, Vector2 old2, Vector2 new1, Vector2 new2) =>
        Vector2.Distance(old1, old2) < Vector2.Distance(new1, new2);

    private void Apply()
    {
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        if (target1 == null)
        {
            return;
        }

        target1.LocalScale = new Vector3(distance);
        target1.Rotation = Euler.ToRotation(y, x, 0f);
    }
}
