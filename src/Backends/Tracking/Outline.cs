using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>Sanity of a target's projected outline: a degenerate homography gives a twisted or tiny quad.</summary>
public static class Outline
{
    public const double MinArea = 300;

    /// <summary>Corners farther than this many picture sizes outside the frame mean a wild fit.</summary>
    private const float MaxReach = 3000;

    public static bool IsPlausible(Point2f[] quad)
    {
        if (quad.Length != 4 || quad.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || Math.Abs(p.X) > MaxReach || Math.Abs(p.Y) > MaxReach))
        {
            return false;
        }

        // Convex with one winding: every turn has the same sign.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var c = quad[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        return Math.Abs(Cv2.ContourArea(quad)) >= MinArea && sign > 0;
    }
}
