using System.Diagnostics;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// One target's state from frame to frame: the reference aligned again from the last homography
/// (or, when that fails, its points followed by pyramidal optical flow and the homography
/// re-fitted on them), smoothed corners, and the found/lost hysteresis: a detection is
/// confirmed by the next frame, and a found target is lost after <see cref="MissesToLose"/> frames
/// without it.
/// </summary>
public sealed class TargetFollower : IDisposable
{
    public const int MissesToLose = 5;
    private const int MinFlowPoints = 10;
    private const int RefillBelow = 60;
    private const float SnapPixels = 6f;
    private const float FollowPixels = 2f;
    private const float MinWeight = 0.25f;

    private Point2f[] _refPoints = [];
    private Point2f[] _framePoints = [];
    private Mat? _homography;

    public TargetFollower(TargetFeatures target) => Target = target;

    public TargetFeatures Target { get; }

    /// <summary>Confirmed and not yet lost.</summary>
    public bool IsFound { get; private set; }

    /// <summary>Has points to follow (a detection or a good flow in the last frame).</summary>
    public bool IsFollowing => _framePoints.Length > 0;

    public int Misses { get; private set; }

    /// <summary>Smoothed outline in frame pixels, top left first, clockwise.</summary>
    public Point2f[]? Corners { get; private set; }

    /// <summary>From the reference picture to the frame last followed, while following.</summary>
    public Mat? Homography => IsFollowing ? _homography : null;

    /// <summary>Starts from a fresh detection (replacing drifting flow points).</summary>
    public void Seed(Detection detection)
    {
        var wasFollowing = IsFollowing;
        Accept(detection.Homography, detection.ReferencePoints, detection.FramePoints);
        if (!wasFollowing && !IsFound)
        {
            // A first sighting; the next frame confirms it.
            return;
        }

        Confirm();
    }

    /// <summary>Follows the points from the previous grey frame into this one; false when they are lost.</summary>
    public bool Follow(Mat previous, Mat current, StageTimes? times = null)
    {
        if (!IsFollowing)
        {
            Miss();
            return false;
        }

        var clock = Stopwatch.GetTimestamp();

        // A card moves little between frames: aligning the reference straight from where it was is
        // the whole step, and far cheaper than following points first. Flow is the fallback for a
        // fast move the alignment's pyramid does not reach.
        if (_homography != null && ModelAlignment.Align(Target, _homography, current, ModelAlignment.MinAgreeingFollowed) is { } direct)
        {
            Accept(direct, _refPoints, Cv2.PerspectiveTransform(_refPoints, direct));
            times?.Add(Stage.Alignment, clock);
            Confirm();
            return true;
        }

        clock = times?.Add(Stage.Alignment, clock) ?? clock;
        var next = new Point2f[_framePoints.Length];
        Cv2.CalcOpticalFlowPyrLK(previous, current, _framePoints, ref next, out var status, out _, new Size(21, 21), 3);
        var refKept = new List<Point2f>();
        var frameKept = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] != 0 && next[i].X >= 0 && next[i].Y >= 0 && next[i].X < current.Width && next[i].Y < current.Height)
            {
                refKept.Add(_refPoints[i]);
                frameKept.Add(next[i]);
            }
        }

        if (refKept.Count < MinFlowPoints)
        {
            Drop();
            return false;
        }

        var fit = TargetMatcher.Fit(Target, refKept, frameKept, 3.0, MinFlowPoints);
        if (fit == null || fit.FramePoints.Length < Math.Max(MinFlowPoints, refKept.Count / 3))
        {
            fit?.Homography.Dispose();
            Drop();
            return false;
        }

        clock = times?.Add(Stage.Flow, clock) ?? clock;

        // Flow alone drifts; aligning to the reference picture snaps the points back where they belong.
        if (ModelAlignment.Align(Target, fit.Homography, current) is { } aligned)
        {
            fit.Homography.Dispose();
            fit = fit with { Homography = aligned, FramePoints = Cv2.PerspectiveTransform(fit.ReferencePoints, aligned) };
        }

        Accept(fit.Homography, fit.ReferencePoints, fit.FramePoints);
        clock = times?.Add(Stage.Alignment, clock) ?? clock;
        if (_framePoints.Length < RefillBelow)
        {
            Refill(current);
            times?.Add(Stage.Refill, clock);
        }

        Confirm();
        return true;
    }

    /// <summary>Counts a frame without the target; true when that loses it.</summary>
    public bool Miss()
    {
        if (!IsFound)
        {
            Corners = null;
            return false;
        }

        Misses++;
        if (Misses < MissesToLose)
        {
            return false;
        }

        IsFound = false;
        Misses = 0;
        Corners = null;
        return true;
    }

    /// <summary>Another target has a better claim on where this one was: it is lost now, without the misses' grace.</summary>
    public void Reject()
    {
        _refPoints = [];
        _framePoints = [];
        IsFound = false;
        Misses = 0;
        Corners = null;
    }

    public void Dispose() => _homography?.Dispose();

    private void Drop()
    {
        _refPoints = [];
        _framePoints = [];
        Miss();
    }

    private void Confirm()
    {
        IsFound = true;
        Misses = 0;
    }

    private void Accept(Mat homography, Point2f[] refPoints, Point2f[] framePoints)
    {
        _homography?.Dispose();
        _homography = homography;
        _refPoints = refPoints;
        _framePoints = framePoints;
        var measured = Cv2.PerspectiveTransform(Target.Corners, homography);
        Corners = Smooth(Corners, measured);
    }

    // A still card's measured corners wobble by hundredths of a pixel with the sensor noise; they are
    // averaged over several frames. The more the corners move, the more the new measure counts: from
    // FollowPixels a frame on (and beyond a jump of SnapPixels) it is taken as it is, so a moving card
    // does not trail.
    private static Point2f[] Smooth(Point2f[]? previous, Point2f[] measured)
    {
        if (previous == null)
        {
            return measured;
        }

        var shift = 0f;
        for (var i = 0; i < 4; i++)
        {
            shift = MathF.Max(shift, MathF.Abs(measured[i].X - previous[i].X) + MathF.Abs(measured[i].Y - previous[i].Y));
        }

        if (shift > SnapPixels)
        {
            return measured;
        }

        var weight = Math.Clamp(shift / FollowPixels, MinWeight, 1f);
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = new Point2f(previous[i].X + (weight * (measured[i].X - previous[i].X)), previous[i].Y + (weight * (measured[i].Y - previous[i].Y)));
        }

        return result;
    }

    /// <summary>Adds corners found inside the outline, placed on the reference through the current homography.</summary>
    private void Refill(Mat current)
    {
        if (_homography == null || Corners == null)
        {
            return;
        }

        using var mask = new Mat(current.Size(), MatType.CV_8UC1, Scalar.All(0));
        var quad = Cv2.PerspectiveTransform(Target.Corners, _homography).Select(p => new Point((int)p.X, (int)p.Y));
        Cv2.FillConvexPoly(mask, quad, Scalar.All(255));
        Cv2.Erode(mask, mask, null, iterations: 4);
        var fresh = Cv2.GoodFeaturesToTrack(current, 150, 0.01, 7, mask, 3, false, 0.04);
        if (fresh.Length == 0)
        {
            return;
        }

        using var inverse = _homography.Inv();
        var refs = Cv2.PerspectiveTransform(fresh, inverse);
        _refPoints = [.. _refPoints, .. refs];
        _framePoints = [.. _framePoints, .. fresh];
    }
}
