using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Bench;

/// <summary>The peers' RANSAC fit of a target's matched points to the frame's, as an OpenCV user writes it.</summary>
internal static class PeerHomography
{
    /// <summary>The homography (empty when none fits) and how many matches it keeps.</summary>
    public static (Mat H, int Inliers) Fit(TargetFeatures target, IReadOnlyList<DMatch> good, KeyPoint[] keypoints)
    {
        using var mask = new Mat();
        var h = Cv2.FindHomography(
            InputArray.Create(good.Select(m => target.Points[m.TrainIdx]).ToArray()),
            InputArray.Create(good.Select(m => keypoints[m.QueryIdx].Pt).ToArray()),
            HomographyMethods.Ransac,
            5,
            mask);
        return (h, h.Empty() ? 0 : Cv2.CountNonZero(mask));
    }
}
