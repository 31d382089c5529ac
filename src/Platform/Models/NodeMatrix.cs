using System.Numerics;

namespace Showroom.Platform.Models;

/// <summary>
/// Splits a node's matrix into translation, rotation and scale at any scale. The axes' lengths are
/// the scale and the rotation comes from the axes made unit first, so a part in micrometres turns
/// exactly as one in metres (the framework's split gives up below its fixed tolerance and returns a
/// half turn there).
/// </summary>
public static class NodeMatrix
{
    /// <summary>How far from square the unit axes may be before the matrix counts as sheared.</summary>
    private const float ShearTolerance = 1e-3f;

    /// <returns>False when an axis has no length (or isn't finite): the matrix places nothing.</returns>
    public static bool TrySplit(Matrix4x4 m, out Vector3 translation, out Quaternion rotation, out Vector3 scale, out bool sheared)
    {
        translation = m.Translation;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        rotation = Quaternion.Identity;
        sheared = false;
        if (!(scale.X > 0 && scale.Y > 0 && scale.Z > 0) || !float.IsFinite(scale.X + scale.Y + scale.Z))
        {
            return false;
        }

        x /= scale.X;
        y /= scale.Y;
        z /= scale.Z;

        // A mirroring matrix: the X axis carries the sign, so the rest is a proper rotation.
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0)
        {
            scale.X = -scale.X;
            x = -x;
        }

        sheared = MathF.Abs(Vector3.Dot(x, y)) > ShearTolerance || MathF.Abs(Vector3.Dot(y, z)) > ShearTolerance || MathF.Abs(Vector3.Dot(x, z)) > ShearTolerance;

        // Square the axes up (exactly so for a clean matrix, near enough for a sheared one).
        var up = Vector3.Cross(x, y);
        if (!(up.LengthSquared() > 1e-12f))
        {
            return false;
        }

        z = Vector3.Normalize(up);
        y = Vector3.Cross(z, x);
        var r = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
        return true;
    }
}
