using System.Numerics;

namespace Showroom.Platform.Mathematics;

/// <summary>
/// Euler angles in degrees: x pitch, y heading, z roll, applied roll, then pitch, then heading.
/// Left-handed, Y up, Z forward, so a positive pitch looks down and a positive heading turns right.
/// </summary>
public static class Euler
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToRotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion ToRotation(float pitch, float heading, float roll) => ToRotation(new Vector3(pitch, heading, roll));

    /// <summary>Angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rows of the rotation matrix that the heading-pitch-roll order produces.
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch, heading, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: heading and roll turn about the same axis; put it all in heading.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            heading = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            heading = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap360(pitch * RadToDeg), Wrap360(heading * RadToDeg), Wrap360(roll * RadToDeg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 360f ? 0f : d;
    }
}
