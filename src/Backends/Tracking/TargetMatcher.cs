using System.Diagnostics;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>A target seen in a frame: the homography from its reference picture, the matched frame points that agree with it, and how well its print matches there.</summary>
public sealed record Detection(TargetFeatures Target, Mat Homography, Point2f[] ReferencePoints, Point2f[] FramePoints)
{
    public AppearanceScore Appearance { get; init; }

    public Point2f[] FrameCorners => Cv2.PerspectiveTransform(Target.Corners, Homography);
}

/// <summary>
/// Finds targets in a frame: ORB on the frame, nearest descriptors in one LSH index over every
/// target, a ratio test and a bound on the bit distance, a vote per target, then RANSAC,
/// guided refinement and alignment for the few targets with the most votes only, and last the
/// print compared with the frame: a target whose print does not match is dropped, and of two that
/// claim one region the weaker. The index is built once per set of targets, not per frame.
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

    /// <summary>A window around one small card: the few likeliest are enough.</summary>
    private const int WindowCandidates = 5;

    /// <summary>Keypoints this close on the picture are the same spot (a tilted view repeats many).</summary>
    private const float SamePlace = 4f;

    /// <summary>Two outlines sharing more than this of the smaller one are two claims on one card.</summary>
    public const double MaxOverlap = 0.3;

    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);

    /// <summary>For enlarged windows: fewer levels (the window is small) and a lower threshold, as enlarging softens corners.</summary>
    private readonly ORB _denseOrb = ORB.Create(600, 1.2f, 4, fastThreshold: 8);
    private HammingLsh? _index;
    private IReadOnlyList<TargetFeatures> _targets = [];
    private LookAlikeTable _lookAlikes = LookAlikeTable.Build([]);

    public IReadOnlyList<TargetFeatures> Targets => _targets;

    /// <summary>Where detection time goes, when attached.</summary>
    public StageTimes? Times { get; set; }

    /// <summary>Rebuilds the index over these targets.</summary>
    public void SetTargets(IReadOnlyList<TargetFeatures> targets)
    {
        _targets = targets;

        _index = targets.Count == 0 ? null : new HammingLsh(targets);
        _lookAlikes = LookAlikeTable.Build(targets);
    }

    /// <summary>Targets found in a grey frame, skipping those in <paramref name="skip"/>.</summary>
    public List<Detection> Detect(Mat grey, ISet<int>? skip = null)
    {
        if (_index == null)
        {
            return [];
        }

        var clock = Stopwatch.GetTimestamp();
        var found = Search(grey, _orb, skip, MaxCandidates, out var matched, ref clock);

        // A card seen small gets few keypoints among the whole frame's, and at sizes where its
        // detail is lost; where matches cluster with nothing found there, the frame is searched
        // again at twice the size.
        foreach (var window in DenseWindows.Around(matched, found, grey.Width, grey.Height))
        {
            var seen = new HashSet<int>(found.Select(d => d.Target.TargetId));
            if (skip != null)
            {
                seen.UnionWith(skip);
            }

            found.AddRange(SearchEnlarged(grey, window, seen, ref clock));
        }

        return Strongest(found);
    }

    /// <summary>One search over a grey image: ORB, index, vote, and the verification of the likeliest targets; <paramref name="matched"/> is where each target's votes fell.</summary>
    private List<Detection> Search(Mat grey, ORB orb, ISet<int>? skip, int candidates, out Dictionary<int, List<Point2f>> matched, ref long clock)
    {
        var found = new List<Detection>();
        matched = [];
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        clock = Times?.Add(Stage.FrameOrb, clock) ?? clock;
        if (keypoints.Length < MinMatches)
        {
            return found;
        }

        var knn = _index!.Search(descriptors, 3);
        clock = Times?.Add(Stage.IndexSearch, clock) ?? clock;
        var votes = Vote(knn, keypoints, skip, candidates, matched);
        clock = Times?.Add(Stage.Vote, clock) ?? clock;
        foreach (var (index, lists) in votes)
        {
            // Votes that fall mostly on a card already found there are its look-alikes' (weighed
            // against it already) or chance: verifying them costs the most and finds nothing new.
            if (MostlyOnFound(lists.Frame, found))
            {
                continue;
            }

            var rough = Fit(_targets[index], lists.Ref, lists.Frame, 5.0, MinInliers);
            clock = Times?.Add(Stage.Ransac, clock) ?? clock;
            var guided = rough == null ? null : GuidedRefinement.Refine(rough, keypoints, descriptors);
            clock = Times?.Add(Stage.Refinement, clock) ?? clock;
            var detection = guided == null ? null : Aligned(guided, grey);
            clock = Times?.Add(Stage.Alignment, clock) ?? clock;
            if (detection != null && BestLookAlike(detection, index, skip, grey) is { } best)
            {
                found.Add(best);
            }
        }

        return found;
    }

    /// <summary>Share of a candidate's matched frame points inside a found card above which it is not verified.</summary>
    private const double OnFoundShare = 0.6;

    private static bool MostlyOnFound(List<Point2f> points, List<Detection> found)
    {
        if (found.Count == 0 || points.Count == 0)
        {
            return false;
        }

        var outlines = found.Select(d => d.FrameCorners).ToArray();
        var inside = points.Count(p => outlines.Any(o => Outline.Contains(o, p)));
        return inside > OnFoundShare * points.Count;
    }

    /// <summary>The search over a window of the frame enlarged twice, its detections brought back to frame pixels.</summary>
    private List<Detection> SearchEnlarged(Mat grey, Rect window, ISet<int> skip, ref long clock)
    {
        using var crop = new Mat(grey, window);
        using var enlarged = new Mat();
        Cv2.Resize(crop, enlarged, new Size(window.Width * 2, window.Height * 2), 0, 0, InterpolationFlags.Linear);
        clock = Times?.Add(Stage.FrameOrb, clock) ?? clock;
        var found = Search(enlarged, _denseOrb, skip, WindowCandidates, out _, ref clock);
        using var back = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        back.Set(0, 0, 0.5);
        back.Set(1, 1, 0.5);
        back.Set(0, 2, (double)window.X);
        back.Set(1, 2, (double)window.Y);
        back.Set(2, 2, 1.0);
        return [.. found.Select(d =>
        {
            var inFrame = (back * d.Homography).ToMat();
            d.Homography.Dispose();
            return d with { Homography = inFrame, FramePoints = Cv2.PerspectiveTransform(d.ReferencePoints, inFrame) };
        })];
    }

    /// <summary>
    /// The detection, or the look-alike that matches the frame better, or null when the view cannot
    /// tell them apart (what differs is out of view). Keypoints on a shared part have two equal
    /// neighbours and fail the ratio test, so the card really there may get fewer votes than its
    /// look-alike; both share one reference frame, so one homography serves for either.
    /// </summary>
    private Detection? BestLookAlike(Detection detection, int own, ISet<int>? skip, Mat grey)
    {
        var candidates = new List<(int Index, Mat Homography, AppearanceScore Score)> { (own, detection.Homography, Appearance.Score(detection.Target, detection.Homography, grey)) };
        foreach (var other in _lookAlikes.Rivals(own, grey, detection.Homography, detection.Target.ReferenceSize))
        {
            if (skip != null && skip.Contains(_targets[other].TargetId))
            {
                continue;
            }

            // A look-alike of another size is laid corner to corner onto the detected picture.
            var from = _targets[other].ReferenceSize;
            var to = detection.Target.ReferenceSize;
            var h = Appearance.ThenScaled(detection.Homography, to.Width / (double)from.Width, to.Height / (double)from.Height);
            candidates.Add((other, h, Appearance.Score(_targets[other], h, grey)));
        }

        if (candidates.Count == 1)
        {
            return detection with { Appearance = candidates[0].Score };
        }

        // The one that matches better than each other somewhere they differ; none when what differs is out of view.
        var winner = candidates.FindIndex(c => candidates.All(o => o.Index == c.Index || Appearance.Advantage(c.Score, o.Score) > Appearance.Advantage(o.Score, c.Score)));
        foreach (var (c, i) in candidates.Select((c, i) => (c, i)))
        {
            if (i != winner)
            {
                c.Homography.Dispose();
            }
        }

        if (winner < 0)
        {
            return null;
        }

        var (index, homography, score) = candidates[winner];
        if (index == own)
        {
            return detection with { Appearance = score };
        }

        var target = _targets[index];
        var moved = Aligned(new Detection(target, homography, target.AlignPoints, target.AlignPoints), grey);
        return moved == null ? null : moved with { Appearance = Appearance.Score(target, moved.Homography, grey) };
    }

    /// <summary>
    /// The detections whose print matches the frame, and of those claiming one region only the one
    /// that matches best: a target sharing a caption or a texture with the card in view passes every
    /// keypoint test on what it shares.
    /// </summary>
    private static List<Detection> Strongest(List<Detection> found)
    {
        var kept = new List<Detection>();
        var scored = found.OrderByDescending(d => d.Appearance.Correlation);
        foreach (var d in scored)
        {
            if (d.Appearance.Agreement >= Appearance.MinAgreement && d.Appearance.Visible >= Appearance.MinVisible && !kept.Any(k => Outline.Overlap(k.FrameCorners, d.FrameCorners) > MaxOverlap))
            {
                kept.Add(d);
            }
            else
            {
                d.Homography.Dispose();
            }
        }

        return kept;
    }

    /// <summary>The matches of the targets with the most votes, most first.</summary>
    private List<(int Index, (List<Point2f> Ref, List<Point2f> Frame) Lists)> Vote(Neighbour[][] knn, KeyPoint[] keypoints, ISet<int>? skip, int candidates, Dictionary<int, List<Point2f>> matched)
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

            // The second neighbour that is not the same spot again (tilted views repeat features, and
            // look-alikes the print they share: which of them is there is decided on appearance); none passes.
            var secondDistance = 0;
            for (var n = 1; n < neighbours.Length; n++)
            {
                var other = neighbours[n];
                if (!SameSpot(best, refPoint, other))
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

        foreach (var (index, lists) in perTarget)
        {
            matched[index] = lists.Frame;
        }

        return [.. perTarget.Where(p => p.Value.Ref.Count >= MinMatches)
            .OrderByDescending(p => p.Value.Ref.Count)
            .Take(candidates)
            .Select(p => (p.Key, p.Value))];
    }

    private bool SameSpot(Neighbour best, Point2f refPoint, Neighbour other)
    {
        var point = _targets[other.Target].Points[other.Row];
        if (other.Target == best.Target)
        {
            return Distance(point, refPoint) <= SamePlace;
        }

        if (!_lookAlikes.AreAlike(best.Target, other.Target))
        {
            return false;
        }

        var to = _targets[best.Target].ReferenceSize;
        var from = _targets[other.Target].ReferenceSize;
        return Distance(new Point2f(point.X * to.Width / from.Width, point.Y * to.Height / from.Height), refPoint) <= SamePlace;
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
        _denseOrb.Dispose();
    }

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
