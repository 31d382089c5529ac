using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Brings a homography to sub-pixel accuracy: the reference picture is warped where the target is
/// believed to be, its strong corners are followed by pyramidal optical flow from that warp into
/// the frame, and the residual homography is fitted on them. Keypoint positions from ORB's coarse
/// pyramid levels are off by pixels; this is not. Too few corners agreeing means the target is not
/// really there, so it doubles as the check against false detections.
/// </summary>
internal static class ModelAlignment
{
    private const double Threshold = 1.5;
    private const int MinAgreeing = 20;
    private const double MinAgreeingShare = 0.35;

    /// <summary>The refined homography, or null when the frame does not agree with it.</summary>
    public static Mat? Align(TargetFeatures target, Mat homography, Mat grey)
    {
        var predicted = Cv2.PerspectiveTransform(target.AlignPoints, homography);
        var inside = new List<int>();
        for (var i = 0; i < predicted.Length; i++)
        {
            var p = predicted[i];
            if (p.X >= 8 && p.Y >= 8 && p.X < grey.Width - 8 && p.Y < grey.Height - 8)
            {
                inside.Add(i);
            }
        }

        if (inside.Count < MinAgreeing)
        {
            return null;
        }

        // Only the target's box of the frame is warped and searched.
        var box = Box(Cv2.PerspectiveTransform(target.Corners, homography), grey.Width, grey.Height);
        using var shift = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        shift.Set(0, 2, (double)-box.X);
        shift.Set(1, 2, (double)-box.Y);
        using var local = shift * homography;
        using var localH = local.ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(target.Reference, warped, localH, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var frameBox = new Mat(grey, box);
        var from = inside.Select(i => new Point2f(predicted[i].X - box.X, predicted[i].Y - box.Y)).ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(warped, frameBox, from, ref to, out var status, out _, new Size(15, 15), 2,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] != 0)
            {
                src.Add(target.AlignPoints[inside[i]]);
                dst.Add(new Point2f(to[i].X + box.X, to[i].Y + box.Y));
            }
        }

        if (src.Count < MinAgreeing)
        {
            return null;
        }

        using var mask = new Mat();
        var refined = Cv2.FindHomography(InputArray.Create(src.ToArray()), InputArray.Create(dst.ToArray()), HomographyMethods.Ransac, Threshold, mask);
        var agreeing = refined.Empty() ? 0 : Cv2.CountNonZero(mask);
        if (agreeing < MinAgreeing || agreeing < MinAgreeingShare * inside.Count || !Outline.IsPlausible(Cv2.PerspectiveTransform(target.Corners, refined)))
        {
            refined.Dispose();
            return null;
        }

        return refined;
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
