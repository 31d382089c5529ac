using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Processes camera frames one after another, on one thread: follows found targets (aligned to
/// their reference from where they were, optical flow when that fails), and runs a full detection
/// only when some target is not being followed (every frame while none is, every third frame
/// otherwise) plus every 90th frame (3 s) to re-seed the followed ones. Sees pixels only.
/// </summary>
public sealed class FramePipeline : IDisposable
{
    private const int DetectEvery = 3;
    // Followed targets are aligned to their reference every frame, so nothing drifts; the refresh
    // only renews the points the flow fallback follows.
    private const int RefreshEvery = 90;
    private const int RefreshInliers = 25;

    private readonly TargetMatcher _matcher = new();
    private readonly Dictionary<int, TargetFollower> _followers = [];
    private Mat? _previous;
    private long _frames;

    public IReadOnlyCollection<TargetFollower> Followers => _followers.Values;

    /// <summary>Where frame time goes, when attached.</summary>
    public StageTimes? Times
    {
        get => _matcher.Times;
        set => _matcher.Times = value;
    }

    /// <summary>How many full detections ran so far (a diagnostic for benchmarks and tests).</summary>
    public long Detections { get; private set; }

    /// <summary>Replaces the set of targets; followers of the ones kept keep their state.</summary>
    public void SetTargets(IReadOnlyList<TargetFeatures> targets)
    {
        _matcher.SetTargets(targets);
        var ids = targets.Select(t => t.TargetId).ToHashSet();
        foreach (var id in _followers.Keys.Where(id => !ids.Contains(id)).ToList())
        {
            _followers[id].Dispose();
            _followers.Remove(id);
        }

        foreach (var t in targets.Where(t => !_followers.ContainsKey(t.TargetId)))
        {
            _followers[t.TargetId] = new TargetFollower(t);
        }
    }

    /// <summary>The targets found in this BGR or grey frame, with their poses.</summary>
    public List<TargetObservation> Process(Mat frame, CameraIntrinsics intrinsics)
    {
        var grey = new Mat();
        if (frame.Channels() == 1)
        {
            frame.CopyTo(grey);
        }
        else
        {
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        }

        _frames++;
        foreach (var follower in _followers.Values)
        {
            if (follower.IsFollowing && _previous != null && _previous.Size() == grey.Size())
            {
                follower.Follow(_previous, grey, Times);
            }
            else
            {
                follower.Miss();
            }
        }

        var anyFollowing = _followers.Values.Any(f => f.IsFollowing);
        var someoneMissing = _followers.Values.Any(f => !f.IsFollowing);
        var refresh = _frames % RefreshEvery == 0;
        if ((someoneMissing && (!anyFollowing || _frames % DetectEvery == 0)) || (refresh && anyFollowing))
        {
            Detections++;
            var skip = refresh ? null : _followers.Values.Where(f => f.IsFollowing).Select(f => f.Target.TargetId).ToHashSet();
            foreach (var detection in _matcher.Detect(grey, skip))
            {
                if (!OutbidsFollowed(detection, grey))
                {
                    detection.Homography.Dispose();
                    continue;
                }

                var follower = _followers[detection.Target.TargetId];
                if (!follower.IsFollowing || detection.FramePoints.Length >= RefreshInliers)
                {
                    follower.Seed(detection);
                }
                else
                {
                    detection.Homography.Dispose();
                }
            }
        }

        _previous?.Dispose();
        _previous = grey;
        return Observe(intrinsics);
    }

    public void Dispose()
    {
        foreach (var f in _followers.Values)
        {
            f.Dispose();
        }

        _followers.Clear();
        _matcher.Dispose();
        _previous?.Dispose();
    }

    /// <summary>
    /// Whether a detection may stand where other targets are being followed: of two claims on one
    /// region the print that matches the frame better wins, and the loser is lost at once.
    /// </summary>
    private bool OutbidsFollowed(Detection detection, Mat grey)
    {
        var corners = detection.FrameCorners;
        foreach (var other in _followers.Values)
        {
            if (other.Target.TargetId == detection.Target.TargetId || other.Homography is not { } h)
            {
                continue;
            }

            if (Outline.Overlap(corners, Cv2.PerspectiveTransform(other.Target.Corners, h)) <= TargetMatcher.MaxOverlap)
            {
                continue;
            }

            if (Appearance.Score(other.Target, h, grey).Correlation >= detection.Appearance.Correlation)
            {
                return false;
            }

            other.Reject();
        }

        return true;
    }

    private List<TargetObservation> Observe(CameraIntrinsics intrinsics)
    {
        var clock = Stopwatch.GetTimestamp();
        var result = new List<TargetObservation>();
        foreach (var f in _followers.Values)
        {
            if (!f.IsFound || f.Corners is not { } corners)
            {
                continue;
            }

            if (!PoseSolver.Solve(corners, f.Target.WidthMetres, f.Target.HeightMetres, intrinsics, out var r, out var t))
            {
                continue;
            }

            var (position, rotation) = PoseSolver.ToEngine(r, t);
            result.Add(new TargetObservation(f.Target.TargetId, position, rotation, [.. corners.Select(c => new Vector2(c.X, c.Y))]));
        }

        Times?.Add(Stage.Pose, clock);
        return result;
    }
}
