using System.Numerics;

namespace Showroom.Platform.Mathematics;

/// <summary>
/// Critically damped smoothing toward a moving goal. The caller keeps the velocity between calls,
/// so several values can be smoothed independently and the motion stays continuous.
/// </summary>
public static class Smoothing
{
    public static float Damp(float current, float goal, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Padé approximation of exp(-x), accurate enough for frame-sized steps.
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - goal;
        var originalGoal = goal;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        goal = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var result = goal + ((change + temp) * decay);
        // Never overshoot the goal.
        if ((originalGoal - current > 0f) == (result > originalGoal))
        {
            result = originalGoal;
            velocity = (result - originalGoal) / deltaTime;
        }

        return result;
    }

    /// <summary>Like the other damping, but for angles in degrees, taking the short way round.</summary>
    public static float DampAngle(float current, float goal, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        goal = current + DeltaAngle(current, goal);
        return Damp(current, goal, ref velocity, smoothTime, deltaTime, maxSpeed);
    }

    public static Vector3 Damp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var vz = velocity.Z;
        var result = new Vector3(
            Damp(current.X, goal.X, ref vx, smoothTime, deltaTime),
            Damp(current.Y, goal.Y, ref vy, smoothTime, deltaTime),
            Damp(current.Z, goal.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>Shortest signed difference from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static float MoveTowards(float current, float goal, float maxDelta) =>
        MathF.Abs(goal - current) <= maxDelta ? goal : current + (MathF.Sign(goal - current) * maxDelta);
}
