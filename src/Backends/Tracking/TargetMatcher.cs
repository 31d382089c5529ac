using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Showroom.Backends.Tracking;

/// <summary>A target seen in a frame: the homography from its reference picture, and the matched frame points that agree with it.</summary>
public sealed record Detection(TargetFeatures Target, Mat Homography, Point2f[] ReferencePoints, Point2f[] FramePoints);

/// <summary>
/// Finds targets in a frame: ORB on the frame, nearest descriptors in one LSH index over every
/// target, a ratio test, then per target a RANSAC homography. The index is built once per set of
/// targets, not per frame.
/// </summary>
public sealed class TargetMatcher : IDisposable
{
    private const float Ratio = 0.85f;
    private const int MinMatches = 10;
    private const int MinInliers = 10;
    private const int MaxDraws = 250;

    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);
    private FlannBasedMatcher? _index;
    private IReadOnlyList<TargetFeatures> _targets = [];

    public IReadOnlyList<TargetFeatures> Targets => _targets;

    /// <summary>Rebuilds the index over these targets.</summary>
    public void SetTargets(IReadOnlyList<TargetFeatures> targets)
    {
        _index?.Dispose();
        _index = null;
        _targets = targets;
        if (targets.Count == 0)
        {
            return;
        }

        // 20 tables of 24-bit keys, no multi-probe: with a few hundred thousand descriptors that keeps
        // buckets small enough to stay fast, while the table count keeps recall.
        _index = new FlannBasedMatcher(new LshIndexParams(20, 24, 0), new SearchParams(32));
        _index.Add(targets.Select(t => t.Descriptors));
        _index.Train();
    }

    /// <summary>Targets found in a grey frame, skipping those in <paramref name="skip"/>.</summary>
    public List<Detection> Detect(Mat grey, ISet<int>? skip = null)
    {
        var found = new List<Detection>();
        if (_index == null)
        {
            return found;
        }

        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (keypoints.Length < MinMatches)
        {
            return found;
        }

        var perTarget = new Dictionary<int, (List<Point2f> Ref, List<Point2f> Frame)>();
        foreach (var neighbours in _index.KnnMatch(descriptors, 3))
        {
            if (neighbours.Length == 0)
            {
                continue;
            }

            var best = neighbours[0];
            var target = _targets[best.ImgIdx];
            var refPoint = target.Points[best.TrainIdx];

            // The second neighbour that is not the same spot again (tilted views repeat features); none passes.
            var second = neighbours.Skip(1).FirstOrDefault(n => n.ImgIdx != best.ImgIdx || Distance(_targets[n.ImgIdx].Points[n.TrainIdx], refPoint) > 4f);
            if (second.Distance > 0 && best.Distance >= Ratio * second.Distance)
            {
                continue;
            }

            if (skip != null && skip.Contains(target.TargetId))
            {
                continue;
            }

            if (!perTarget.TryGetValue(best.ImgIdx, out var lists))
            {
                lists = ([], []);
                perTarget[best.ImgIdx] = lists;
            }

            lists.Ref.Add(refPoint);
            lists.Frame.Add(keypoints[best.QueryIdx].Pt);
        }

        foreach (var (index, lists) in perTarget)
        {
            if (lists.Ref.Count < MinMatches)
            {
                continue;
            }

            var rough = Fit(_targets[index], lists.Ref, lists.Frame, 5.0, MinInliers);
            if (rough != null && GuidedRefinement.Refine(rough, keypoints, descriptors) is { } guided && Aligned(guided, grey) is { } detection)
            {
                found.Add(detection);
            }
        }

        return found;
    }

    /// <summary>A RANSAC homography with enough inliers and a plausible outline, or null.</summary>
    internal static Detection? Fit(TargetFeatures target, IReadOnlyList<Point2f> refPoints, IReadOnlyList<Point2f> framePoints, double threshold, int minInliers)
    {
        using var mask = new Mat();
        // A real sighting has a high share of inliers among its matches, found in a few dozen draws;
        // the default 2000 draws only buy time on the chance candidates of every other target.
        var h = Cv2.FindHomography(InputArray.Create(refPoints.ToArray()), InputArray.Create(framePoints.ToArray()), HomographyMethods.Ransac, threshold, mask, MaxDraws, 0.995);
        if (h.Empty())
        {
            h.Dispose();
            return null;
        }

        var inRef = new List<Point2f>();
        var inFrame = new List<Point2f>();
        for (var i = 0; i < refPoints.Count; i++)
        {
            if (mask.At<byte>(i) != 0)
            {
                inRef.Add(refPoints[i]);
                inFrame.Add(framePoints[i]);
            }
        }

        if (inRef.Count < minInliers || !Outline.IsPlausible(Cv2.PerspectiveTransform(target.Corners, h)))
        {
            h.Dispose();
            return null;
        }

        return new Detection(target, h, [.. inRef], [.. inFrame]);
    }

    /// <summary>The detection aligned to the pixel (two passes), or null when the frame does not confirm it.</summary>
    internal static Detection? Aligned(Detection detection, Mat grey)
    {
        var first = ModelAlignment.Align(detection.Target, detection.Homography, grey);
        detection.Homography.Dispose();
        if (first == null)
        {
            return null;
        }

        var h = ModelAlignment.Align(detection.Target, first, grey) ?? first;
        if (h != first)
        {
            first.Dispose();
        }

        return detection with { Homography = h, FramePoints = Cv2.PerspectiveTransform(detection.ReferencePoints, h) };
    }

    public void Dispose()
    {
        _index?.Dispose();
        _orb.Dispose();
    }

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
