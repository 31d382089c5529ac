using System.Numerics;
using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Tracking;

namespace Showroom.Tests.Tracking;

/// <summary>How far a tracked result is from what the simulator knows to be true.</summary>
internal static class TrackingMeasures
{
    /// <summary>The largest distance, in pixels, between tracked and true corners.</summary>
    public static double CornerError(TargetObservation seen, Point2f[] truth) =>
        seen.Corners.Select((c, i) => Math.Sqrt(Math.Pow(c.X - truth[i].X, 2) + Math.Pow(c.Y - truth[i].Y, 2))).Max();

    /// <summary>The same for a detection's projected corners.</summary>
    public static double CornerError(Point2f[] seen, Point2f[] truth) =>
        seen.Select((c, i) => Math.Sqrt(Math.Pow(c.X - truth[i].X, 2) + Math.Pow(c.Y - truth[i].Y, 2))).Max();

    public static (float Metres, float Degrees) PoseError(TargetObservation seen, double[] trueRotation, double[] trueTranslation)
    {
        var (position, rotation) = PoseSolver.ToEngine(trueRotation, trueTranslation);
        var dot = Math.Min(1f, Math.Abs(Quaternion.Dot(Quaternion.Normalize(seen.Rotation), rotation)));
        return (Vector3.Distance(seen.Position, position), 2f * MathF.Acos(dot) * 180f / MathF.PI);
    }

    /// <summary>Feeds frames of one pose until the target shows up; the frames it took, or -1 within <paramref name="limit"/>.</summary>
    public static int FramesUntilFound(FramePipeline pipeline, SimulatedCamera camera, Mat frame, int targetId, int limit, out TargetObservation? seen)
    {
        for (var n = 1; n <= limit; n++)
        {
            camera.Read(frame);
            seen = pipeline.Process(frame, camera.Intrinsics).FirstOrDefault(o => o.TargetId == targetId);
            if (seen != null)
            {
                return n;
            }
        }

        seen = null;
        return -1;
    }
}
