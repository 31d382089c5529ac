using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Brings a homography to sub-pixel accuracy: the reference picture (the level of its pyramid
/// nearest the card's size in the frame, matched to the frame's brightness) is warped where the
/// target is believed to be, its strong corners are followed by pyramidal optical flow from that warp into
/// the frame, and the residual homography is fitted on them. Keypoint positions from ORB's coarse
/// pyramid levels are off by pixels; this is not. Too few corners agreeing means the target is not
/// really there, so it doubles as the check against false detections.
/// </summary>
internal static class ModelAlignment
{
    private const double Threshold = 1.5;
    private const int MinAgreeing = 20;

    /// <summary>A card already being followed needs fewer: one seen very small has few corners left.</summary>
    public const int MinAgreeingFollowed = 12;

    // Of the corners predicted inside the frame, and of those the flow could follow: at a wrong
    // place few are followed and fewer still agree on one homography. The share is low because a
    // card seen steeply has most of its corners squeezed past what the flow can follow.
    private const double MinAgreeingShare = 0.15;
    private const double MinFlowedShare = 0.45;
    private const int MaxDraws = 500;

    /// <summary>The refined homography, or null when the frame does not agree with it.</summary>
    public static Mat? Align(TargetFeatures target, Mat homography, Mat grey, int minAgreeing = MinAgreeing)
    {
        var quad = Cv2.PerspectiveTransform(target.Corners, homography);
        var level = Level(target, quad);
        var points = target.AlignLevels[level];
        var predicted = points.Length == 0 ? [] : Cv2.PerspectiveTransform(points, homography);
        var inside = new List<int>();
        for (var i = 0; i < predicted.Length; i++)
        {
            var p = predicted[i];
            if (p.X >= 8 && p.Y >= 8 && p.X < grey.Width - 8 && p.Y < grey.Height - 8)
            {
                inside.Add(i);
            }
        }

        if (inside.Count < minAgreeing)
        {
            return null;
        }

        // Only the target's box of the frame is warped and searched.
        var box = Box(quad, grey.Width, grey.Height);
        using var localH = BoxHomography(homography, box, 1 << level);
        using var warped = new Mat();
        Cv2.WarpPerspective(target.ReferenceLevels[level], warped, localH, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var frameBox = new Mat(grey, box);
        MatchBrightness(warped, frameBox, quad, box);
        var from = inside.Select(i => new Point2f(predicted[i].X - box.X, predicted[i].Y - box.Y)).ToArray();
        var to = (Point2f[])from.Clone();
        // A small box has no room for coarse levels: its windows would lie mostly outside.
        var pyramid = Math.Min(box.Width, box.Height) < 160 ? 1 : 2;
        Cv2.CalcOpticalFlowPyrLK(warped, frameBox, from, ref to, out var status, out _, new Size(15, 15), pyramid,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] != 0)
            {
                src.Add(points[inside[i]]);
                dst.Add(new Point2f(to[i].X + box.X, to[i].Y + box.Y));
            }
        }

        if (src.Count < minAgreeing)
        {
            return null;
        }

        var refined = HomographyRansac.Fit(src, dst, Threshold, MaxDraws, out var inliers);
        var agreeing = inliers.Count(i => i);
        if (refined == null || agreeing < minAgreeing || agreeing < MinAgreeingShare * inside.Count || agreeing < MinFlowedShare * src.Count || !Outline.IsPlausible(Cv2.PerspectiveTransform(target.Corners, refined)))
        {
            refined?.Dispose();
            return null;
        }

        return refined;
    }

    /// <summary>
    /// Gives the warped reference the frame's brightness and contrast over the card: optical flow
    /// compares grey levels, and the print under a dim lamp is darker than its file.
    /// </summary>
    private static void MatchBrightness(Mat warped, Mat frameBox, Point2f[] quad, Rect box)
    {
        using var mask = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point((int)(p.X - box.X), (int)(p.Y - box.Y))), Scalar.All(255));
        Cv2.MeanStdDev(warped, out var warpedMean, out var warpedSpread, mask);
        Cv2.MeanStdDev(frameBox, out var frameMean, out var frameSpread, mask);
        if (warpedSpread.Val0 < 1)
        {
            return;
        }

        var gain = frameSpread.Val0 / warpedSpread.Val0;
        warped.ConvertTo(warped, -1, gain, frameMean.Val0 - (gain * warpedMean.Val0));
    }

    /// <summary>The reference level whose size is closest to (and not much below) the card's size in the frame.</summary>
    private static int Level(TargetFeatures target, Point2f[] quad)
    {
        var scale = Math.Sqrt(Math.Abs(Cv2.ContourArea(quad)) / (target.ReferenceSize.Width * (double)target.ReferenceSize.Height));
        var level = 0;
        while (level + 1 < target.ReferenceLevels.Count && scale < 0.7 / (1 << level))
        {
            level++;
        }

        return level;
    }

    /// <summary>From a reference level's pixels (<paramref name="levelScale"/> reference pixels each) to the box's: shift by the box corner, after scaling by the level.</summary>
    private static Mat BoxHomography(Mat homography, Rect box, int levelScale)
    {
        var h = new double[9];
        for (var i = 0; i < 9; i++)
        {
            h[i] = homography.At<double>(i / 3, i % 3);
        }

        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var c = 0; c < 3; c++)
        {
            var scale = c < 2 ? levelScale : 1;
            m.Set(0, c, (h[c] - (box.X * h[6 + c])) * scale);
            m.Set(1, c, (h[3 + c] - (box.Y * h[6 + c])) * scale);
            m.Set(2, c, h[6 + c] * scale);
        }

        return m;
    }

    private static Rect Box(Point2f[] quad, int width, int height)
    {
        const int margin = 24;
        var x0 = Math.Clamp((int)quad.Min(p => p.X) - margin, 0, width - 1);
        var y0 = Math.Clamp((int)quad.Min(p => p.Y) - margin, 0, height - 1);
        var x1 = Math.Clamp((int)quad.Max(p => p.X) + margin, x0 + 1, width);
        var y1 = Math.Clamp((int)quad.Max(p => p.Y) + margin, y0 + 1, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
