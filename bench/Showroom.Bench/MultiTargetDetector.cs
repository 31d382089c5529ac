using OpenCvSharp;
using Showroom.Backends.Tracking;

namespace Showroom.Bench;

/// <summary>
/// The OpenCV way to find one of several targets, the peer of the tracking benchmark above one
/// target: one matcher trained once over every target's descriptors (the same rows ours indexes:
/// the flat picture's, its tilted views' and its shrunk copies'), in every frame ORB on the whole
/// frame, the two nearest training rows of each keypoint, the ratio test, the good matches grouped
/// by target, and a RANSAC homography for each target with enough of them; of outlines that claim
/// one region the one with the most inliers stays.
/// </summary>
internal sealed class MultiTargetDetector : IDisposable
{
    private const int MinMatches = 10;
    private const float Ratio = 0.8f;

    /// <summary>Two pictures' correlations with one view differ by up to this on what they share.</summary>
    private const double LikenessNoise = 0.05;
    private const double MaxOverlap = 0.3;

    /// <summary>Nearest rows looked at per keypoint; a target with one row among them passes the test.</summary>
    private const int Neighbours = 4;

    /// <summary>Rows of one target this close on its picture come from one spot.</summary>
    private const float SameSpot = 4f;

    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);
    private readonly BFMatcher _matcher;
    private readonly IReadOnlyList<TargetFeatures> _targets;
    private readonly Mat _grey = new();
    private readonly Mat _descriptors = new();

    /// <summary>
    /// Trains the brute-force matcher over the whole train set (FLANN's LSH index was slower here:
    /// 65 against 26 ms a frame with 3 targets, 660 against 177 ms with 20).
    /// </summary>
    public MultiTargetDetector(IReadOnlyList<TargetFeatures> targets)
    {
        _targets = targets;
        _matcher = new BFMatcher(NormTypes.Hamming);
        _matcher.Add(targets.Select(t => t.Descriptors));
        _matcher.Train();
    }

    /// <summary>Each target with at least ten inliers, and where its corners land.</summary>
    public List<(int TargetId, Point2f[] Corners)> Detect(Mat frame)
    {
        Cv2.CvtColor(frame, _grey, ColorConversionCodes.BGR2GRAY);
        _orb.DetectAndCompute(_grey, null, out var keypoints, _descriptors);
        if (keypoints.Length < MinMatches)
        {
            return [];
        }

        // The ratio test per candidate target: a keypoint's nearest row of a target against that
        // target's next row at another spot (its tilted views repeat a spot; a look-alike's rows are
        // another target's and get their own test).
        var byTarget = new Dictionary<int, List<DMatch>>();
        foreach (var neighbours in _matcher.KnnMatch(_descriptors, Neighbours))
        {
            foreach (var best in neighbours.DistinctBy(n => n.ImgIdx))
            {
                var rival = neighbours.FirstOrDefault(n => n.ImgIdx == best.ImgIdx && Apart(best, n), new DMatch(-1, -1, -1, float.MaxValue));
                if (best.Distance < Ratio * rival.Distance)
                {
                    if (!byTarget.TryGetValue(best.ImgIdx, out var list))
                    {
                        byTarget[best.ImgIdx] = list = [];
                    }

                    list.Add(best);
                }
            }
        }

        var fits = new List<(int TargetId, Point2f[] Corners, double Score)>();
        foreach (var (index, good) in byTarget.Where(p => p.Value.Count >= MinMatches))
        {
            var t = _targets[index];
            var (h, inliers) = PeerHomography.Fit(t, good, keypoints);
            using var _ = h;
            if (inliers >= MinMatches && Outline.IsPlausible(Cv2.PerspectiveTransform(t.Corners, h)) && Refined(t, h) is { } fine)
            {
                using (fine)
                {
                    var corners = Cv2.PerspectiveTransform(t.Corners, fine);
                    fits.Add((t.TargetId, corners, Likeness(t, fine, corners)));
                }
            }
        }

        // Of outlines claiming one region, the target whose picture is more like the frame stays;
        // neither when they are alike (what tells them apart is out of view).
        var kept = new List<(int TargetId, Point2f[] Corners)>();
        var ordered = fits.OrderByDescending(f => f.Score).ToList();
        foreach (var fit in ordered)
        {
            var rivals = ordered.Where(o => o.TargetId != fit.TargetId && Outline.Overlap(o.Corners, fit.Corners) > MaxOverlap).ToList();
            if (rivals.All(r => fit.Score > r.Score + LikenessNoise))
            {
                kept.Add((fit.TargetId, fit.Corners));
            }
        }

        return kept;
    }

    /// <summary>
    /// Keypoints from ORB's coarse levels are pixels off, and a card partly out of view puts its far
    /// corners further off still: the picture is warped where the fit puts it, its corners followed
    /// into the frame by optical flow and the homography fitted again on them; null when too few follow.
    /// </summary>
    private Mat? Refined(TargetFeatures t, Mat h)
    {
        var predicted = Cv2.PerspectiveTransform(t.AlignPoints, h);
        var inside = Enumerable.Range(0, predicted.Length).Where(i => predicted[i].X >= 8 && predicted[i].Y >= 8 && predicted[i].X < _grey.Width - 8 && predicted[i].Y < _grey.Height - 8).ToArray();
        if (inside.Length < MinMatches)
        {
            return null;
        }

        using var warped = new Mat();
        Cv2.WarpPerspective(t.Reference, warped, h, _grey.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        var from = inside.Select(i => predicted[i]).ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(warped, _grey, from, ref to, out var status, out _, new Size(15, 15), 2, null, OpticalFlowFlags.UseInitialFlow);
        var followed = Enumerable.Range(0, from.Length).Where(i => status[i] != 0).ToArray();
        if (followed.Length < MinMatches)
        {
            return null;
        }

        using var mask = new Mat();
        var fine = Cv2.FindHomography(
            InputArray.Create(followed.Select(i => t.AlignPoints[inside[i]]).ToArray()),
            InputArray.Create(followed.Select(i => to[i]).ToArray()),
            HomographyMethods.Ransac,
            1.5,
            mask);
        if (fine.Empty() || Cv2.CountNonZero(mask) < MinMatches)
        {
            fine.Dispose();
            return null;
        }

        return fine;
    }

    /// <summary>
    /// The normalised correlation of the picture with the frame warped back onto it, at about the size
    /// the card has in the frame, over the part of the picture in view.
    /// </summary>
    private double Likeness(TargetFeatures t, Mat h, Point2f[] corners)
    {
        var width = Math.Max(16, (int)Math.Min(t.ReferenceSize.Width, Math.Max(Length(corners[0], corners[1]), Length(corners[3], corners[2]))));
        var height = Math.Max(16, width * t.ReferenceSize.Height / t.ReferenceSize.Width);
        using var picture = new Mat();
        Cv2.Resize(t.Reference, picture, new Size(width, height), 0, 0, InterpolationFlags.Area);
        using var scale = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        scale.Set(0, 0, t.ReferenceSize.Width / (double)width);
        scale.Set(1, 1, t.ReferenceSize.Height / (double)height);
        scale.Set(2, 2, 1.0);
        using var toFrame = (h * scale).ToMat();
        using var seen = new Mat();
        using var inView = new Mat();
        using var all = new Mat(_grey.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(_grey, seen, toFrame, picture.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);
        Cv2.WarpPerspective(all, inView, toFrame, picture.Size(), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap);
        Cv2.MeanStdDev(seen, out var seenMean, out var seenSpread, inView);
        Cv2.MeanStdDev(picture, out var pictureMean, out var pictureSpread, inView);
        if (seenSpread.Val0 < 1 || pictureSpread.Val0 < 1)
        {
            return 0;
        }

        using var a = new Mat();
        using var b = new Mat();
        seen.ConvertTo(a, MatType.CV_32F, 1, -seenMean.Val0);
        picture.ConvertTo(b, MatType.CV_32F, 1, -pictureMean.Val0);
        using var product = a.Mul(b).ToMat();
        return Cv2.Mean(product, inView).Val0 / (seenSpread.Val0 * pictureSpread.Val0);
    }

    private static double Length(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private bool Apart(DMatch a, DMatch b)
    {
        var points = _targets[a.ImgIdx].Points;
        var (p, q) = (points[a.TrainIdx], points[b.TrainIdx]);
        return ((p.X - q.X) * (p.X - q.X)) + ((p.Y - q.Y) * (p.Y - q.Y)) > SameSpot * SameSpot;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        _grey.Dispose();
        _descriptors.Dispose();
    }
}
