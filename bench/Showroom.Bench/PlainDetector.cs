using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Bench;

/// <summary>
/// The plain OpenCV way to find targets, the peer of the tracking benchmark: in every frame ORB on
/// the whole frame, a brute-force Hamming 2-nearest match against every target's flat-picture
/// descriptors, a ratio test, and a RANSAC homography for each target with enough matches.
/// </summary>
internal sealed class PlainDetector : IDisposable
{
    private const int MinMatches = 10;

    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly Mat _grey = new();
    private readonly Mat _descriptors = new();

    /// <summary>Each target with at least ten inliers, and where its corners land.</summary>
    public List<(int TargetId, Point2f[] Corners)> Detect(Mat frame, IReadOnlyList<TargetFeatures> targets)
    {
        var found = new List<(int, Point2f[])>();
        Cv2.CvtColor(frame, _grey, ColorConversionCodes.BGR2GRAY);
        _orb.DetectAndCompute(_grey, null, out var keypoints, _descriptors);
        if (keypoints.Length < MinMatches)
        {
            return found;
        }

        foreach (var t in targets)
        {
            using var flat = t.Descriptors.RowRange(0, t.FlatCount);
            var good = _matcher.KnnMatch(_descriptors, flat, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance).Select(m => m[0]).ToList();
            if (good.Count < MinMatches)
            {
                continue;
            }

            var (h, inliers) = PeerHomography.Fit(t, good, keypoints);
            using var _ = h;
            if (inliers >= MinMatches)
            {
                found.Add((t.TargetId, Cv2.PerspectiveTransform(t.Corners, h)));
            }
        }

        return found;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        _grey.Dispose();
        _descriptors.Dispose();
    }
}
