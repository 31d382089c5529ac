using System.Diagnostics;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>A target seen in a frame: the homography from its reference picture, and the matched frame points that agree with it.</summary>
public sealed record Detection(TargetFeatures Target, Mat Homography, Point2f[] ReferencePoints, Point2f[] FramePoints);

/// <summary>
/// Finds targets in a frame: ORB on the frame, nearest descriptors in one LSH index over every
/// target, a ratio test and a bound on the bit distance, a vote per target, then RANSAC,
/// guided refinement and alignment for the few targets with the most votes only. The index is
/// built once per set of targets, not per frame.
/// </summary>
public sealed class TargetMatcher : IDisposable
{
    private const float Ratio = 0.85f;

    /// <summary>ORB pairs farther apart than this many of 256 bits are almost never the same spot.</summary>
    private const int MaxBits = 64;
    private const int MinMatches = 10;

    /// <summary>Few at steep angles, where only the tilted views match; guided refinement and alignment are the real test.</summary>
    private const int MinInliers = 7;
    private const int MaxDraws = 250;

    /// <summary>Candidates verified per frame: as many cards as a far view shows at once, fewer than the chance ones.</summary>
    private const int MaxCandidates = 12;

    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);
    private HammingLsh? _index;
    private IReadOnlyList<TargetFeatures> _targets = [];

    public IReadOnlyList<TargetFeatures> Targets => _targets;

    /// <summary>Where detection time goes, when attached.</summary>
    public StageTimes? Times { get; set; }

    /// <summary>Rebuilds the index over these targets.</summary>
    public void SetTargets(IReadOnlyList<TargetFeatures> targets)
    {
        _targets = targets;

        _index = targets.Count == 0 ? null : new HammingLsh(targets);
    }

    /// <summary>Targets found in a grey frame, skipping those in <paramref name="skip"/>.</summary>
    public List<Detection> Detect(Mat grey, ISet<int>? skip = null)
    {
        var found = new List<Detection>();
        if (_index == null)
        {
            return found;
        }

        var clock = Stopwatch.GetTimestamp();
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        clock = Times?.Add(Stage.FrameOrb, clock) ?? clock;
        if (keypoints.Length < MinMatches)
        {
            return found;
        }

        var knn = _index.Search(descriptors, 3);
        clock = Times?.Add(Stage.IndexSearch, clock) ?? clock;
        var votes = Vote(knn, keypoints, skip);
        clock = Times?.Add(Stage.Vote, clock) ?? clock;
        foreach (var (index, lists) in votes)
        {
            var rough = Fit(_targets[index], lists.Ref, lists.Frame, 5.0, MinInliers);
            clock = Times?.Add(Stage.Ransac, clock) ?? clock;
            var guided = rough == null ? null : GuidedRefinement.Refine(rough, keypoints, descriptors);
            clock = Times?.Add(Stage.Refinement, clock) ?? clock;
            var detection = guided == null ? null : Aligned(guided, grey);
            clock = Times?.Add(Stage.Alignment, clock) ?? clock;
            if (detection != null)
            {
                found.Add(detection);
            }
        }

        return found;
    }

    /// <summary>The matches of the targets with the most votes, most first.</summary>
    private List<(int Index, (List<Point2f> Ref, List<Point2f> Frame) Lists)> Vote(Neighbour[][] knn, KeyPoint[] keypoints, ISet<int>? skip)
    {
        var perTarget = new Dictionary<int, (List<Point2f> Ref, List<Point2f> Frame)>();
        for (var q = 0; q < knn.Length; q++)
        {
            var neighbours = knn[q];
            if (neighbours.Length == 0 || neighbours[0].Distance > MaxBits)
            {
                continue;
            }

            var best = neighbours[0];
            var target = _targets[best.Target];
            var refPoint = target.Points[best.Row];

            // The second neighbour that is not the same spot again (tilted views repeat features); none passes.
            var secondDistance = 0;
            for (var n = 1; n < neighbours.Length; n++)
            {
                var other = neighbours[n];
                if (other.Target != best.Target || Distance(_targets[other.Target].Points[other.Row], refPoint) > 4f)
                {
                    secondDistance = other.Distance;
                    break;
                }
            }

            if ((secondDistance > 0 && best.Distance >= Ratio * secondDistance) || (skip != null && skip.Contains(target.TargetId)))
            {
                continue;
            }

            if (!perTarget.TryGetValue(best.Target, out var lists))
            {
                lists = ([], []);
                perTarget[best.Target] = lists;
            }

            lists.Ref.Add(refPoint);
            lists.Frame.Add(keypoints[q].Pt);
        }

        return [.. perTarget.Where(p => p.Value.Ref.Count >= MinMatches)
            .OrderByDescending(p => p.Value.Ref.Count)
            .Take(MaxCandidates)
            .Select(p => (p.Key, p.Value))];
    }

    /// <summary>A RANSAC homography with enough inliers and a plausible outline, or null.</summary>
    internal static Detection? Fit(TargetFeatures target, IReadOnlyList<Point2f> refPoints, IReadOnlyList<Point2f> framePoints, double threshold, int minInliers)
    {
        // A real sighting has a high share of inliers among its matches, found in a few dozen draws;
        // more draws only buy time on the chance candidates of every other target.
        var h = HomographyRansac.Fit(refPoints, framePoints, threshold, MaxDraws, out var inliers);
        if (h == null)
        {
            return null;
        }

        var inRef = new List<Point2f>();
        var inFrame = new List<Point2f>();
        for (var i = 0; i < refPoints.Count; i++)
        {
            if (inliers[i])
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
        _orb.Dispose();
    }

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
