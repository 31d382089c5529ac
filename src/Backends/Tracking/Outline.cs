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

    /// <summary>Whether a point lies inside a plausible (convex, clockwise on screen) outline; managed, as it runs for every matched keypoint.</summary>
    public static bool Contains(Point2f[] quad, Point2f p)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            if (((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How much of the smaller of two plausible outlines the other one covers, 0 to 1.</summary>
    public static double Overlap(Point2f[] a, Point2f[] b)
    {
        var smaller = Math.Min(Math.Abs(Cv2.ContourArea(a)), Math.Abs(Cv2.ContourArea(b)));
        if (smaller <= 0)
        {
            return 0;
        }

        var shared = Cv2.IntersectConvexConvex(a, b, out _, true);
        return Math.Clamp(shared / smaller, 0, 1);
    }
}
