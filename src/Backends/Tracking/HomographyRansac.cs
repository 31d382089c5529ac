/*
 * Finds the homography that most point pairs agree on, even when many pairs are wrong. Fit
 * repeatedly picks four pairs with Draw, solves them exactly with Solve and scores the model over
 * all pairs with Count, while DrawsFor shortens the loop as the best share of agreeing pairs
 * grows. The winner's agreeing pairs then go through one OpenCV fit, which replaces the winner
 * only if it keeps at least as many pairs. Models are nine doubles in row order until ToMat turns
 * one into a matrix, and the caller disposes the matrix returned.
 */
using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// A RANSAC homography fitted here rather than by OpenCV, whose every draw costs tens of
/// microseconds even on a few dozen points: a chance candidate that never reaches consensus then
/// burns milliseconds. Four-point solves in doubles, then one least-squares fit on the consensus.
/// </summary>
internal static class HomographyRansac
{
    private const double Confidence = 0.995;

    /// <summary>The homography and which pairs agree with it within <paramref name="threshold"/> pixels, or null.</summary>
    public static Mat? Fit(IReadOnlyList<Point2f> srcList, IReadOnlyList<Point2f> dstList, double threshold, int maxDraws, out bool[] inliers)
    {
        // Pairs go by index, so dstList must be at least as long as srcList. Arrays are used as
        // they are; other lists are copied once.
        var src = srcList as Point2f[] ?? [.. srcList];
        var dst = dstList as Point2f[] ?? [.. dstList];
        var n = src.Length;
        inliers = new bool[n];
        if (n < 4)
        {
            return null;
        }

        // Seeded by the input size so a run is repeatable.
        var random = new Random(n * 7919);
        var best = 0;
        var bestModel = new double[9];
        var model = new double[9];
        var sample = new int[4];
        var needed = maxDraws;
        var squared = threshold * threshold;
        for (var draw = 0; draw < needed; draw++)
        {
            // A repeated or degenerate sample still uses up a draw, so the loop ends even when no
            // sample can be solved.
            if (!Draw(random, n, sample) || !Solve(src, dst, sample, model))
            {
                continue;
            }

            var count = Count(model, src, dst, squared, null);
            if (count > best)
            {
                best = count;
                // Copied, because the next Solve overwrites model.
                Array.Copy(model, bestModel, 9);
                // The bound only falls, since best only rises, and it stays within maxDraws.
                needed = Math.Min(maxDraws, DrawsFor(count / (double)n));
            }
        }

        if (best < 4)
        {
            return null;
        }

        // Scoring passed no mark array, so the winner is counted once more to fill inliers, which
        // until here is all false.
        Count(bestModel, src, dst, squared, inliers);
        var from = new List<Point2f>(best);
        var to = new List<Point2f>(best);
        for (var i = 0; i < n; i++)
        {
            if (inliers[i])
            {
                from.Add(src[i]);
                to.Add(dst[i]);
            }
        }

        var refined = Cv2.FindHomography(InputArray.Create(from.ToArray()), InputArray.Create(to.ToArray()));
        if (refined.Empty())
        {
            refined.Dispose();
            return ToMat(bestModel);
        }

        // The least-squares fit may take in or let go of a few borderline pairs.
        var fitted = new double[9];
        for (var i = 0; i < 9; i++)
        {
            fitted[i] = refined.At<double>(i / 3, i % 3);
        }

        var again = new bool[n];
        // On a tie the refit wins. Its own marks replace inliers, so the flags describe the model
        // returned.
        if (Count(fitted, src, dst, squared, again) >= best)
        {
            inliers = again;
            return refined;
        }

        refined.Dispose();
        return ToMat(bestModel);
    }

    /// <summary>
    /// Draws needed to hit at least one all-inlier sample with probability Confidence. With half
    /// the pairs agreeing, 0.5^4 = 0.0625 and ln(0.005) / ln(0.9375) is about 82.1, so 83 draws.
    /// </summary>
    private static int DrawsFor(double inlierShare)
    {
        var good = Math.Pow(inlierShare, 4);
        if (good >= 1)
        {
            return 1;
        }

        // A tiny share would give a quotient too large for an int; Fit caps the result at
        // maxDraws.
        return good <= 1e-9 ? int.MaxValue : (int)Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(1 - good));
    }

    /// <summary>
    /// Picks four indices, retrying a repeat up to 20 times; false when a repeat is left even so.
    /// </summary>
    private static bool Draw(Random random, int n, int[] sample)
    {
        for (var i = 0; i < 4; i++)
        {
            int pick;
            var tries = 0;
            do
            {
                pick = random.Next(n);
            }
            while (Array.IndexOf(sample, pick, 0, i) >= 0 && ++tries < 20);
            sample[i] = pick;
        }

        return sample[0] != sample[1] && sample[0] != sample[2] && sample[0] != sample[3] && sample[1] != sample[2] && sample[1] != sample[3] && sample[2] != sample[3];
    }

    /// <summary>
    /// Counts pairs whose mapped source lies within the threshold of its destination, compared as
    /// squares to spare a root. A given mark array is written at every index, false included.
    /// </summary>
    private static int Count(double[] h, Point2f[] src, Point2f[] dst, double squared, bool[]? mark)
    {
        var count = 0;
        for (var i = 0; i < src.Length; i++)
        {
            double x = src[i].X, y = src[i].Y;
            var z = (h[6] * x) + (h[7] * y) + h[8];
            var ok = false;
            // A point with z near zero maps to infinity and counts as disagreeing, which also
            // avoids the division.
            if (Math.Abs(z) > 1e-12)
            {
                var dx = (((h[0] * x) + (h[1] * y) + h[2]) / z) - dst[i].X;
                var dy = (((h[3] * x) + (h[4] * y) + h[5]) / z) - dst[i].Y;
                ok = (dx * dx) + (dy * dy) <= squared;
            }

            if (ok)
            {
                count++;
            }

            if (mark != null)
            {
                mark[i] = ok;
            }
        }

        return count;
    }

    /// <summary>The exact homography through four pairs (h33 = 1), false when they are degenerate.</summary>
    private static bool Solve(Point2f[] src, Point2f[] dst, int[] sample, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (var k = 0; k < 4; k++)
        {
            double x = src[sample[k]].X, y = src[sample[k]].Y, u = dst[sample[k]].X, v = dst[sample[k]].Y;
            // u = (h0x + h1y + h2) / (h6x + h7y + 1), multiplied out, is linear in the eight
            // unknowns; v gives the second row.
            ReadOnlySpan<double> first = [x, y, 1, 0, 0, 0, -u * x, -u * y, u];
            ReadOnlySpan<double> second = [0, 0, 0, x, y, 1, -v * x, -v * y, v];
            first.CopyTo(a.Slice(2 * k * 9, 9));
            second.CopyTo(a.Slice(((2 * k) + 1) * 9, 9));
        }

        // Gaussian elimination with partial pivoting on the 8 x 8 system (last column the right side).
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < 8; row++)
            {
                if (Math.Abs(a[(row * 9) + col]) > Math.Abs(a[(pivot * 9) + col]))
                {
                    pivot = row;
                }
            }

            // No usable pivot means the equations are dependent, as when three of the source
            // points lie on one line.
            if (Math.Abs(a[(pivot * 9) + col]) < 1e-9)
            {
                return false;
            }

            if (pivot != col)
            {
                for (var j = 0; j < 9; j++)
                {
                    (a[(col * 9) + j], a[(pivot * 9) + j]) = (a[(pivot * 9) + j], a[(col * 9) + j]);
                }
            }

            for (var row = col + 1; row < 8; row++)
            {
                var f = a[(row * 9) + col] / a[(col * 9) + col];
                for (var j = col; j < 9; j++)
                {
                    a[(row * 9) + j] -= f * a[(col * 9) + j];
                }
            }
        }

        // Back substitution runs upwards because each row needs the unknowns after it; values left
        // in h by an earlier draw are overwritten before they are read.
        for (var row = 7; row >= 0; row--)
        {
            var s = a[(row * 9) + 8];
            for (var j = row + 1; j < 8; j++)
            {
                s -= a[(row * 9) + j] * h[j];
            }

            h[row] = s / a[(row * 9) + row];
        }

        h[8] = 1;
        for (var i = 0; i < 8; i++)
        {
            if (!double.IsFinite(h[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++)
        {
            m.Set(i / 3, i % 3, h[i]);
        }

        return m;
    }
}
