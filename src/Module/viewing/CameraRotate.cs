using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;

namespace ZTools;

/// <summary>
/// An orbit camera on its own object, with an idle spin: a primary-button drag orbits
/// <see cref="targetObject"/>, the wheel (or a middle-button drag with Left Alt and Left Control)
/// zooms, and once no drag has come for <see cref="rotateOnOff"/> the camera starts circling on
/// its own, speeding up smoothly. Input is scaled by a fixed 0.02 a frame, not the frame time.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public const string CreatedTargetName = "Cam Target";

    private const float Step = 0.02f;

    /// <summary>The object orbited; a "Cam Target" object is made in front of the camera when unset.</summary>
    public Transform? targetObject;
    /// <summary>Offset from the target's position to the point looked at.</summary>
    public Vector3 targetOffset;
    /// <summary>Starting distance from the target, and the distance of a "Cam Target" it makes.</summary>
    public float averageDistance = 5f;
    /// <summary>Farthest the zoom goes from the target.</summary>
    public float maxDistance = 20f;
    /// <summary>Nearest the zoom comes to the target.</summary>
    public float minDistance = 0.6f;
    /// <summary>Heading gain of a horizontal drag, and the speed of the idle circling.</summary>
    public float xSpeed = 200f;
    /// <summary>Pitch gain of a vertical drag.</summary>
    public float ySpeed = 200f;
    /// <summary>Lowest pitch, degrees.</summary>
    public int yMinLimit = -80;
    /// <summary>Highest pitch, degrees.</summary>
    public int yMaxLimit = 80;
    /// <summary>Zoom gain of the wheel and the zoom drag, as a share of the distance.</summary>
    public int zoomSpeed = 40;
    /// <summary>How fast the camera eases to the angles asked for.</summary>
    public float zoomDampening = 5f;
    /// <summary>Seconds without a drag before the idle circling starts; 0 never starts it.</summary>
    public float rotateOnOff = 1f;

    private float xDeg;
    private float yDeg;
    private float currentDistance;
    private float desiredDistance;
    private Quaternion currentRotation = Quaternion.Identity;
    private Quaternion desiredRotation = Quaternion.Identity;
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 position;
    private float idleTimer;
    private float idleSmooth;

    internal float Heading => xDeg;

    internal float Pitch => yDeg;

    internal float DesiredDistance => desiredDistance;

    internal float IdleTimer => idleTimer;

    internal float IdleSmooth => idleSmooth;

    /// <inheritdoc cref="ViewingMath.ClampAngle"/>
    public static float ClampAngle(float angle, float min, float max) => ViewingMath.ClampAngle(angle, min, max);

    /// <summary>Starts over from the camera's current pose; runs on start and on every enable.</summary>
    public void Init()
    {
        var camera = Transform;
        if (targetObject == null)
        {
            var target = World.CreateObject(CreatedTargetName);
            target.Transform.Position = camera.Position + (camera.Forward * averageDistance);
            targetObject = target.Transform;
        }

        currentDistance = desiredDistance = averageDistance;
        position = camera.Position;
        rotation = currentRotation = desiredRotation = camera.Rotation;
        // Unsigned angles: a camera yawed or pitched one way starts from the mirrored angle.
        xDeg = ViewingMath.UnsignedAngle(Vector3.UnitX, camera.Right);
        yDeg = ViewingMath.UnsignedAngle(Vector3.UnitY, camera.Up);
        position = targetObject.Position - ((Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance) + targetOffset);
    }

    protected override void OnEnable() => Init();

    protected override void OnFirstActivate() => Init();

    protected override void OnAfterFrame()
    {
        var input = World.Input;
        if (input.Button(2) && input.KeyHeld(Key.LeftAlt) && input.KeyHeld(Key.LeftControl))
        {
            desiredDistance -= input.Axis(InputState.MouseYAxis) * Step * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (input.Button(0))
        {
            xDeg += input.Axis(InputState.MouseXAxis) * xSpeed * Step;
            yDeg -= input.Axis(InputState.MouseYAxis) * ySpeed * Step;
            TurnTowardsAngles(Step * zoomDampening);
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                idleSmooth = Math.Clamp(idleSmooth + ((idleSmooth + Step) * 0.005f), 0f, 1f);
                xDeg += xSpeed * 0.001f * idleSmooth;
            }

            TurnTowardsAngles(2f * Step * zoomDampening);
        }

        Zoom(input.Axis(InputState.ScrollAxis));
    }

    private void TurnTowardsAngles(float weight)
    {
        yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
        desiredRotation = Euler.ToRotation(yDeg, xDeg, 0f);
        currentRotation = Transform.Rotation;
        rotation = Quaternion.Lerp(currentRotation, desiredRotation, Math.Clamp(weight, 0f, 1f));
        Transform.Rotation = rotation;
    }

    private void Zoom(float wheel)
    {
        desiredDistance -= wheel * Step * zoomSpeed * MathF.Abs(desiredDistance);
        desiredDistance = ViewingMath.Limit(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * Math.Clamp(Step * zoomDampening, 0f, 1f);
        position = targetObject!.Position - ((Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance) + targetOffset);
        Transform.Position = position;
    }
}
