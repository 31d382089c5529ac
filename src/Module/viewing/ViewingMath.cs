using System.Numerics;
using Showroom.Platform.Mathematics;

namespace ZTools;

/// <summary>Small sums the viewing behaviours share.</summary>
internal static class ViewingMath
{
    /// <summary>Limits to [min, max]; unlike <see cref="Math.Clamp(float, float, float)"/> a scene's min above max doesn't throw (max wins).</summary>
    public static float Limit(float value, float min, float max) => value < min ? MathF.Min(min, max) : value > max ? max : value;

    /// <summary>The cameras' angle rule: below −360 add 360, then above 360 subtract 360 (once each), then <see cref="Limit"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Limit(angle, min, max);
    }

    /// <summary>The angle between two directions in degrees, 0 to 180.</summary>
    public static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * Euler.RadToDeg;
    }
}
