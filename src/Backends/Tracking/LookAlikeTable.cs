using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Which targets share part of their print at the same place (a series' caption, frame or
/// texture): compared once per set of targets on small thumbnails, cell by cell. A detection of
/// one is weighed against its look-alikes under the same homography; the same thumbnails of the
/// frame under that homography pass over, cheaply, the look-alikes plainly worse there.
/// </summary>
internal sealed class LookAlikeTable
{
    private const int Cells = 6;
    private const int CellPixels = 8;
    private const double SameCell = 0.8;
    private const double MinSpread = 6;

    /// <summary>Cells alike before two targets count as look-alikes: a frame or a caption strip is a few.</summary>
    private const int MinAlikeCells = 3;

    /// <summary>A look-alike whose thumbnail matches the frame this much worse than the detected target's is not weighed in full.</summary>
    private const double PlainlyWorse = 0.15;

    private readonly int[][] _alike;
    private readonly float[][][] _thumbnails;
    private readonly HashSet<long> _pairs;

    private LookAlikeTable(int[][] alike, float[][][] thumbnails)
    {
        _alike = alike;
        _thumbnails = thumbnails;
        _pairs = [.. alike.SelectMany((others, a) => others.Select(b => Key(a, b)))];
    }

    public bool AreAlike(int a, int b) => _pairs.Contains(Key(a, b));

    /// <summary>The look-alikes of target <paramref name="own"/> (by index) that match the frame under its homography about as well as it does.</summary>
    public List<int> Rivals(int own, Mat grey, Mat homography, Size reference)
    {
        var rivals = new List<int>();
        if (_alike[own].Length == 0)
        {
            return rivals;
        }

        // Warped at twice the size and halved, so a card seen large is averaged rather than sampled.
        const int side = 2 * Cells * CellPixels;
        using var toFrame = Appearance.ThenScaled(homography, reference.Width / (double)side, reference.Height / (double)side);
        using var warped = new Mat();
        Cv2.WarpPerspective(grey, warped, toFrame, new Size(side, side), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var seen = new Mat();
        Cv2.PyrDown(warped, seen);
        var frame = CellsOf(seen);
        var ownMatch = Similarity(frame, _thumbnails[own]);
        rivals.AddRange(_alike[own].Where(other => Similarity(frame, _thumbnails[other]) >= ownMatch - PlainlyWorse));
        return rivals;
    }

    /// <summary>Which targets (by index) look alike, the pictures laid corner to corner.</summary>
    public static LookAlikeTable Build(IReadOnlyList<TargetFeatures> targets)
    {
        var thumbnails = targets.Select(Thumbnail).ToArray();
        var alike = targets.Select(_ => new List<int>()).ToArray();
        for (var a = 0; a < targets.Count; a++)
        {
            for (var b = a + 1; b < targets.Count; b++)
            {
                if (AlikeCells(thumbnails[a], thumbnails[b]) >= MinAlikeCells)
                {
                    alike[a].Add(b);
                    alike[b].Add(a);
                }
            }
        }

        return new LookAlikeTable([.. alike.Select(l => l.ToArray())], thumbnails);
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static float[][] Thumbnail(TargetFeatures target)
    {
        const int side = Cells * CellPixels;
        using var small = new Mat();
        Cv2.Resize(target.ReferenceLevels[^1], small, new Size(side, side), 0, 0, InterpolationFlags.Area);
        return CellsOf(small);
    }

    /// <summary>A square thumbnail's cells, each normalised (empty when flat).</summary>
    private static float[][] CellsOf(Mat small)
    {
        const int side = Cells * CellPixels;
        small.GetArray(out byte[] pixels);
        var cells = new float[Cells * Cells][];
        for (var c = 0; c < cells.Length; c++)
        {
            var values = new float[CellPixels * CellPixels];
            int x0 = c % Cells * CellPixels, y0 = c / Cells * CellPixels;
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = pixels[((y0 + (i / CellPixels)) * side) + x0 + (i % CellPixels)];
            }

            cells[c] = Normalised(values);
        }

        return cells;
    }

    /// <summary>Zero mean and unit length, or empty for a flat cell.</summary>
    private static float[] Normalised(float[] values)
    {
        var mean = values.Average();
        var spread = Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Length);
        if (spread < MinSpread)
        {
            return [];
        }

        var length = (float)(spread * Math.Sqrt(values.Length));
        return [.. values.Select(v => (v - mean) / length)];
    }

    /// <summary>The mean correlation over the cells textured in both.</summary>
    private static double Similarity(float[][] a, float[][] b)
    {
        var (sum, count) = (0.0, 0);
        for (var c = 0; c < a.Length; c++)
        {
            if (a[c].Length > 0 && b[c].Length > 0)
            {
                sum += Dot(a[c], b[c]);
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    private static float Dot(float[] a, float[] b)
    {
        var dot = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            dot += a[i] * b[i];
        }

        return dot;
    }

    private static int AlikeCells(float[][] a, float[][] b)
    {
        var count = 0;
        for (var c = 0; c < a.Length; c++)
        {
            if (a[c].Length > 0 && b[c].Length > 0)
            {
                count += Dot(a[c], b[c]) >= SameCell ? 1 : 0;
            }
        }

        return count;
    }
}
