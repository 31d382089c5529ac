using System.Numerics;
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Sharpens a rough detection: every keypoint of the target (flat picture, tilted and shrunk views)
/// is projected through the rough homography and paired with the most similar frame keypoint close
/// to where it lands, which finds far more (and better spread) pairs than the global index did; the
/// homography is fitted again on them with a tight threshold, or the detection is dropped when too
/// few agree.
/// </summary>
internal static class GuidedRefinement
{
    private const float Radius = 12f;
    private const int MaxHamming = 64;
    private const int MinPairs = 20;

    public static Detection? Refine(Detection rough, KeyPoint[] keypoints, Mat frameDescriptors)
    {
        var target = rough.Target;
        // Every row, not only the flat picture's: a card seen small or steep matches its shrunk or tilted views.
        var flat = target.Points;
        var projected = Cv2.PerspectiveTransform(flat, rough.Homography);
        var frameBytes = Bytes(frameDescriptors);
        var targetBytes = Bytes(target.Descriptors);
        var grid = new Dictionary<(int, int), List<int>>();
        for (var i = 0; i < keypoints.Length; i++)
        {
            var key = ((int)(keypoints[i].Pt.X / Radius), (int)(keypoints[i].Pt.Y / Radius));
            if (!grid.TryGetValue(key, out var cell))
            {
                grid[key] = cell = [];
            }

            cell.Add(i);
        }

        var refPoints = new List<Point2f>();
        var framePoints = new List<Point2f>();
        var taken = new HashSet<int>();
        for (var i = 0; i < projected.Length; i++)
        {
            var p = projected[i];
            var cx = (int)(p.X / Radius);
            var cy = (int)(p.Y / Radius);
            int best = -1, bestDistance = MaxHamming + 1;
            for (var gx = cx - 1; gx <= cx + 1; gx++)
            {
                for (var gy = cy - 1; gy <= cy + 1; gy++)
                {
                    if (!grid.TryGetValue((gx, gy), out var cell))
                    {
                        continue;
                    }

                    foreach (var k in cell)
                    {
                        var dx = keypoints[k].Pt.X - p.X;
                        var dy = keypoints[k].Pt.Y - p.Y;
                        if ((dx * dx) + (dy * dy) > Radius * Radius)
                        {
                            continue;
                        }

                        var d = Hamming(targetBytes.AsSpan(i * 32, 32), frameBytes.AsSpan(k * 32, 32));
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = k;
                        }
                    }
                }
            }

            if (best >= 0 && taken.Add(best))
            {
                refPoints.Add(flat[i]);
                framePoints.Add(keypoints[best].Pt);
            }
        }

        // A true sighting finds many of its own keypoints where the rough fit puts them; a chance
        // fit does not, and is dropped here before the costlier alignment.
        var refined = refPoints.Count < MinPairs ? null : TargetMatcher.Fit(target, refPoints, framePoints, 3.0, MinPairs);
        if (refined == null)
        {
            rough.Homography.Dispose();
            return null;
        }

        rough.Homography.Dispose();
        return refined;
    }

    private static byte[] Bytes(Mat descriptors, int rows = -1)
    {
        var n = rows < 0 ? descriptors.Rows : rows;
        var bytes = new byte[n * 32];
        if (n > 0)
        {
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }

        return bytes;
    }

    private static int Hamming(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var d = 0;
        for (var i = 0; i < 32; i += 8)
        {
            d += BitOperations.PopCount(BitConverter.ToUInt64(a.Slice(i, 8)) ^ BitConverter.ToUInt64(b.Slice(i, 8)));
        }

        return d;
    }
}
