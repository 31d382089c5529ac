using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// A loaded target as the matcher sees it: ORB descriptors (one row each) and where each comes
/// from on the reference picture, in reference pixels. The reference is the file downscaled so its
/// longer side is at most <see cref="TargetFeatureBuilder.ReferenceSide"/>.
/// </summary>
public sealed class TargetFeatures : IDisposable
{
    public TargetFeatures(int targetId, string name, Mat reference, float widthMetres, Mat descriptors, Point2f[] points, int flatCount, Point2f[] alignPoints)
    {
        TargetId = targetId;
        Name = name;
        Reference = reference;
        ReferenceSize = reference.Size();
        AlignPoints = alignPoints;
        WidthMetres = widthMetres;
        Descriptors = descriptors;
        Points = points;
        FlatCount = flatCount;
        var levels = new List<Mat> { reference };
        var side = Math.Min(ReferenceSize.Width, ReferenceSize.Height);
        while (levels.Count < 4 && side >= 64)
        {
            var down = new Mat();
            Cv2.PyrDown(levels[^1], down);
            levels.Add(down);
            side /= 2;
        }

        ReferenceLevels = levels;

        // Corners found on each level, so a card seen small is aligned on corners that are still
        // corners at its size, not on a crowd of them a pixel apart.
        var align = new List<Point2f[]> { alignPoints };
        for (var level = 1; level < levels.Count; level++)
        {
            var scale = 1 << level;
            align.Add([.. Cv2.GoodFeaturesToTrack(levels[level], TargetFeatureBuilder.AlignCorners, 0.01, 6, null!, 3, false, 0.04).Select(p => new Point2f(p.X * scale, p.Y * scale))]);
        }

        AlignLevels = align;
    }

    public int TargetId { get; }

    /// <summary>What it holds: the reference pictures, descriptors and point lists.</summary>
    public long Bytes => ReferenceLevels.Sum(MatBytes) + MatBytes(Descriptors) + (8L * (Points.Length + AlignLevels.Sum(l => l.Length)));

    public string Name { get; }

    /// <summary>The reference picture in grey, for aligning a found target to the pixel.</summary>
    public Mat Reference { get; }

    public Size ReferenceSize { get; }

    /// <summary>The reference and its halvings (level k is 2^k times smaller), so a card seen small is compared with a picture of about its size rather than an aliased one.</summary>
    public IReadOnlyList<Mat> ReferenceLevels { get; }

    /// <summary>Strong corners of the reference, followed when aligning.</summary>
    public Point2f[] AlignPoints { get; }

    /// <summary>Strong corners of each reference level, in reference pixels (the first is <see cref="AlignPoints"/>).</summary>
    public IReadOnlyList<Point2f[]> AlignLevels { get; }

    public float WidthMetres { get; }

    public float HeightMetres => WidthMetres * ReferenceSize.Height / ReferenceSize.Width;

    public Mat Descriptors { get; }

    public Point2f[] Points { get; }

    /// <summary>The first rows come from the flat picture itself, the rest from its tilted views.</summary>
    public int FlatCount { get; }

    /// <summary>Reference corners: top left, top right, bottom right, bottom left.</summary>
    public Point2f[] Corners =>
    [
        new(0, 0), new(ReferenceSize.Width, 0), new(ReferenceSize.Width, ReferenceSize.Height), new(0, ReferenceSize.Height),
    ];

    private static long MatBytes(Mat m) => m.IsDisposed ? 0 : (long)m.Total() * m.ElemSize();

    public void Dispose()
    {
        Descriptors.Dispose();
        foreach (var level in ReferenceLevels)
        {
            level.Dispose();
        }
    }
}
