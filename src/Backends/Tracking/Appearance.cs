using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>How well a target's print matches the frame where a homography puts it.</summary>
/// <param name="Agreement">The share of the print's textured cells that correlate with the frame.</param>
/// <param name="Correlation">The mean correlation over those cells: which of two claims on one region is stronger.</param>
/// <param name="Visible">The share of all cells that lie inside the frame.</param>
/// <param name="Cells">Each cell's correlation (a plain cell: 1 when the frame is plain there too, else 0), NaN outside the frame.</param>
public readonly record struct AppearanceScore(double Agreement, double Correlation, double Visible, double[] Cells);

/// <summary>
/// Compares the reference picture with the frame under a homography, cell by cell: the frame is
/// warped onto the picture at about the size the card has in the frame (at most <see cref="MaxSide"/>
/// px), both are softened alike, and each textured cell's normalised correlation is taken, with a
/// pixel or two of give. Keypoints and corners only say that some of the print is there; a picture
/// that shares a caption, a frame or half its texture with the card in view agrees on those cells
/// only.
/// </summary>
internal static class Appearance
{
    public const double MinAgreement = 0.85;

    /// <summary>A corner of a card cannot tell it from a look-alike sharing that corner; a first sighting needs most of it in view.</summary>
    public const double MinVisible = 0.35;

    private const int MaxSide = 128;
    private const int MinSide = 24;
    private const int Rows = 6;
    private const int Columns = 6;
    private const int Give = 2;
    private const double MinCorrelation = 0.45;

    /// <summary>Two prints' correlations on one cell of the frame differ by up to this when the cell is the same on both.</summary>
    private const double CellNoise = 0.1;

    /// <summary>Below this grey-level spread a cell is plain paper or a flat panel, which says nothing.</summary>
    private const double MinSpread = 6;

    public static AppearanceScore Score(TargetFeatures target, Mat homography, Mat grey)
    {
        var quad = Cv2.PerspectiveTransform(target.Corners, homography);
        var size = CanonicalSize(target.ReferenceSize, quad);
        using var reference = Reference(target, size);
        using var seen = Warp(grey, homography, target.ReferenceSize, size);
        Cv2.GaussianBlur(reference, reference, new Size(5, 5), 1.0);
        Cv2.GaussianBlur(seen, seen, new Size(5, 5), 1.0);

        int textured = 0, agreeing = 0, inside = 0;
        var sum = 0.0;
        var cells = new double[Rows * Columns];
        Array.Fill(cells, double.NaN);
        var cellWidth = (size.Width - (2 * Give)) / Columns;
        var cellHeight = (size.Height - (2 * Give)) / Rows;
        using var result = new Mat();
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var cell = new Rect(Give + (column * cellWidth), Give + (row * cellHeight), cellWidth, cellHeight);
                if (!Inside(cell, size, target.ReferenceSize, homography, grey.Size()))
                {
                    continue;
                }

                inside++;
                using var referenceCell = new Mat(reference, cell);
                using var seenCell = new Mat(seen, new Rect(cell.X - Give, cell.Y - Give, cell.Width + (2 * Give), cell.Height + (2 * Give)));
                Cv2.MeanStdDev(referenceCell, out _, out var spread);
                if (spread.Val0 < MinSpread)
                {
                    Cv2.MeanStdDev(seenCell, out _, out var seenSpread);
                    cells[(row * Columns) + column] = seenSpread.Val0 < 2 * MinSpread ? 1 : 0;
                    continue;
                }

                Cv2.MatchTemplate(seenCell, referenceCell, result, TemplateMatchModes.CCoeffNormed);
                Cv2.MinMaxLoc(result, out _, out double best);
                cells[(row * Columns) + column] = best;
                textured++;
                sum += best;
                agreeing += best >= MinCorrelation ? 1 : 0;
            }
        }

        var visible = inside / (double)(Rows * Columns);
        return textured == 0 ? new AppearanceScore(0, 0, visible, cells) : new AppearanceScore(agreeing / (double)textured, sum / textured, visible, cells);
    }

    /// <summary>
    /// How much better <paramref name="a"/> matches than <paramref name="b"/> on the cells where they
    /// clearly differ; on a print both share they differ by noise only, and a mean over all cells
    /// would drown a caption that differs in one row.
    /// </summary>
    public static double Advantage(AppearanceScore a, AppearanceScore b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Cells.Length && i < b.Cells.Length; i++)
        {
            if (!double.IsNaN(a.Cells[i]) && !double.IsNaN(b.Cells[i]))
            {
                sum += Math.Max(0, a.Cells[i] - b.Cells[i] - CellNoise);
            }
        }

        return sum;
    }

    /// <summary>The picture's size scaled to the card's shorter edges in the frame, each way, so neither side is compared finer than the frame shows it.</summary>
    private static Size CanonicalSize(Size reference, Point2f[] quad)
    {
        static double Length(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
        var across = Math.Min(Length(quad[0], quad[1]), Length(quad[3], quad[2]));
        var down = Math.Min(Length(quad[0], quad[3]), Length(quad[1], quad[2]));
        var width = Math.Min(reference.Width, across);
        var height = Math.Min(reference.Height, down);
        var shrink = Math.Min(1, MaxSide / Math.Max(width, height));
        return new Size(Math.Max(MinSide, (int)(width * shrink)), Math.Max(MinSide, (int)(height * shrink)));
    }

    private static Mat Reference(TargetFeatures target, Size size)
    {
        // Level k is 2^k times smaller than the reference; the smallest one still at least the canonical size.
        var level = 0;
        while (level + 1 < target.ReferenceLevels.Count && target.ReferenceSize.Width >> (level + 1) >= size.Width && target.ReferenceSize.Height >> (level + 1) >= size.Height)
        {
            level++;
        }

        var small = new Mat();
        Cv2.Resize(target.ReferenceLevels[level], small, size, 0, 0, InterpolationFlags.Area);
        return small;
    }

    /// <summary>The frame warped onto the picture's cells: canonical pixel to reference pixel to frame pixel.</summary>
    private static Mat Warp(Mat grey, Mat homography, Size reference, Size size)
    {
        using var toFrame = ThenScaled(homography, reference.Width / (double)size.Width, reference.Height / (double)size.Height);
        var seen = new Mat();
        Cv2.WarpPerspective(grey, seen, toFrame, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        return seen;
    }

    /// <summary>The homography applied after scaling the picture by <paramref name="sx"/> and <paramref name="sy"/>.</summary>
    internal static Mat ThenScaled(Mat homography, double sx, double sy)
    {
        using var scale = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        scale.Set(0, 0, sx);
        scale.Set(1, 1, sy);
        scale.Set(2, 2, 1.0);
        return (homography * scale).ToMat();
    }

    /// <summary>Whether all of a cell (with its give) lies inside the frame.</summary>
    private static bool Inside(Rect cell, Size size, Size reference, Mat homography, Size frame)
    {
        var sx = reference.Width / (double)size.Width;
        var sy = reference.Height / (double)size.Height;
        Point2f[] corners =
        [
            new((float)((cell.Left - Give) * sx), (float)((cell.Top - Give) * sy)),
            new((float)((cell.Right + Give) * sx), (float)((cell.Top - Give) * sy)),
            new((float)((cell.Right + Give) * sx), (float)((cell.Bottom + Give) * sy)),
            new((float)((cell.Left - Give) * sx), (float)((cell.Bottom + Give) * sy)),
        ];
        return Cv2.PerspectiveTransform(corners, homography).All(p => p.X >= 0 && p.Y >= 0 && p.X < frame.Width && p.Y < frame.Height);
    }
}
