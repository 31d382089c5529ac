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
    }

    public int TargetId { get; }

    public string Name { get; }

    /// <summary>The reference picture in grey, for aligning a found target to the pixel.</summary>
    public Mat Reference { get; }

    public Size ReferenceSize { get; }

    /// <summary>Strong corners of the reference, followed when aligning.</summary>
    public Point2f[] AlignPoints { get; }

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

    public void Dispose()
    {
        Descriptors.Dispose();
        Reference.Dispose();
    }
}
