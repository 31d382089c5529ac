using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Turns an image file into <see cref="TargetFeatures"/>: ORB over an 8-level scale pyramid of the
/// picture, plus the same on synthetic views of it tilted by 45 and 65 degrees each way and about
/// both diagonals (the 65 degree views also at half size), and on the picture shrunk to 1/2.5, 1/4
/// and 1/6, all mapped back onto the flat picture, so a card seen steeply or small still finds its
/// own descriptors. Descriptors of a view that repeat one already kept are left out
/// (<see cref="DescriptorSet"/>).
/// </summary>
public static class TargetFeatureBuilder
{
    /// <summary>The reason given for a file that doesn't decode as a picture (damaged, cut short, not an image at all).</summary>
    public const string Unreadable = "not a readable image";

    /// <summary>Longer side of the reference picture, in pixels.</summary>
    public const int ReferenceSide = 480;

    /// <summary>Fewer keypoints than this and the picture cannot be told apart or posed reliably.</summary>
    public const int MinKeypoints = 60;

    /// <summary>A picture narrower than this on either side has no room for a single ORB patch with its border.</summary>
    public const int MinSide = 64;

    /// <summary>Corners per reference level the alignment follows: enough for a hundredth of a pixel when still, few enough for a millisecond a frame.</summary>
    public const int AlignCorners = 160;

    private const int FlatKeypoints = 600;
    private const int ViewKeypoints = 150;

    /// <summary>The steepest views keep more: the flat picture and its gentler views match little there.</summary>
    private const int SteepViewKeypoints = 300;

    /// <summary>The steepest views are searched at half size too, as a steep card is seen from a little way off.</summary>
    private const double SteepShrink = 0.5;

    private const int SteepShrinkKeypoints = 150;

    private static readonly (double Pitch, double Yaw)[] _tilts =
    [
        (45, 0), (-45, 0), (0, 45), (0, -45), (65, 0), (-65, 0), (0, 65), (0, -65), (40, 40), (40, -40), (-40, 40), (-40, -40),
    ];

    /// <summary>The picture shrunk to these scales is searched too, for cards seen small.</summary>
    private static readonly (double Scale, int Keypoints)[] _shrinks = [(1 / 2.5, 250), (1 / 4.0, 150), (1 / 6.0, 100)];

    /// <summary>The features, or null with <paramref name="error"/> saying why.</summary>
    public static TargetFeatures? Build(int targetId, string name, string path, float widthMetres, out string? error)
    {
        var reference = ReadReference(path, out error);
        if (reference == null)
        {
            return null;
        }

        var set = new DescriptorSet();
        var ok = false;
        try
        {
            int flatCount;
            using (var orb = ORB.Create(FlatKeypoints, 1.2f, 8))
            {
                var own = Detect(orb, reference, null);
                using var ownDescriptors = own.Descriptors;
                if (own.Points.Length < MinKeypoints)
                {
                    error = $"too few features ({own.Points.Length}, at least {MinKeypoints} needed)";
                    return null;
                }

                set.Add(own.Points, ownDescriptors, onlyNew: false);
                flatCount = set.Count;
            }

            using (var gentle = ORB.Create(ViewKeypoints, 1.2f, 6))
            using (var steep = ORB.Create(SteepViewKeypoints, 1.2f, 6))
            {
                foreach (var (pitch, yaw) in _tilts)
                {
                    var orb = Math.Max(Math.Abs(pitch), Math.Abs(yaw)) >= 60 ? steep : gentle;
                    using var toView = TiltHomography(reference.Size(), pitch, yaw, out var viewSize);
                    using var view = new Mat();
                    Cv2.WarpPerspective(reference, view, toView, viewSize, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(128));
                    using var back = toView.Inv().ToMat();
                    var found = Detect(orb, view, back.Clone());
                    using var viewDescriptors = found.Descriptors;
                    set.Add(found.Points, viewDescriptors, onlyNew: true);
                    if (orb == steep)
                    {
                        // A steep card is seen narrow, at the coarse levels where the full-size view keeps few keypoints.
                        var small = DetectShrunk(view, SteepShrink, SteepShrinkKeypoints);
                        using var smallDescriptors = small.Descriptors;
                        set.Add(small.Points.Length == 0 ? [] : Cv2.PerspectiveTransform(small.Points, back), smallDescriptors, onlyNew: true);
                    }
                }
            }

            // A card seen small shows detail that the picture's own pyramid keeps only a few
            // keypoints of; the picture shrunk and set on a plain border is searched as well.
            foreach (var (scale, count) in _shrinks)
            {
                var found = DetectShrunk(reference, scale, count);
                using var shrunkDescriptors = found.Descriptors;
                set.Add(found.Points, shrunkDescriptors, onlyNew: true);
            }

            var align = Cv2.GoodFeaturesToTrack(reference, AlignCorners, 0.01, 8, null!, 3, false, 0.04);
            ok = true;
            return new TargetFeatures(targetId, name, reference, widthMetres, set.ToMat(), set.Points, flatCount, align);
        }
        finally
        {
            if (!ok)
            {
                reference.Dispose();
            }
        }
    }

    /// <summary>The picture in grey, downscaled while decoding when it is large, so an 8000 px file never sits in memory whole.</summary>
    internal static Mat? ReadReference(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = "no such file";
            return null;
        }

        using var probe = Probe(path);
        if (probe.Empty())
        {
            error = Unreadable;
            return null;
        }

        // The reduced decode rounds up, so a probe this small may still be a picture of a few dozen pixels.
        if (Math.Min(probe.Width, probe.Height) * 8 < MinSide)
        {
            using var whole = Cv2.ImRead(path, ImreadModes.Grayscale);
            if (Math.Min(whole.Width, whole.Height) < MinSide)
            {
                error = $"too small ({whole.Width} x {whole.Height} px, at least {MinSide} px each way needed)";
                return null;
            }
        }

        var fullSide = Math.Max(probe.Width, probe.Height) * 8;
        var mode = fullSide >= ReferenceSide * 8 ? ImreadModes.ReducedGrayscale8
            : fullSide >= ReferenceSide * 4 ? ImreadModes.ReducedGrayscale4
            : fullSide >= ReferenceSide * 2 ? ImreadModes.ReducedGrayscale2
            : ImreadModes.Grayscale;
        var decoded = mode == ImreadModes.ReducedGrayscale8 ? probe.Clone() : Cv2.ImRead(path, mode);
        if (decoded.Empty())
        {
            decoded.Dispose();
            error = Unreadable;
            return null;
        }

        var side = Math.Max(decoded.Width, decoded.Height);
        if (side <= ReferenceSide)
        {
            return decoded;
        }

        var scale = ReferenceSide / (double)side;
        var resized = new Mat();
        Cv2.Resize(decoded, resized, new Size(Math.Max(1, (int)Math.Round(decoded.Width * scale)), Math.Max(1, (int)Math.Round(decoded.Height * scale))), 0, 0, InterpolationFlags.Area);
        decoded.Dispose();
        return resized;
    }

    /// <summary>The picture decoded at an eighth of its size; one of under 8 px has no such size (OpenCV throws), and is small enough to decode whole.</summary>
    private static Mat Probe(string path)
    {
        try
        {
            return Cv2.ImRead(path, ImreadModes.ReducedGrayscale8);
        }
        catch (OpenCVException)
        {
            return Cv2.ImRead(path, ImreadModes.Grayscale);
        }
    }

    private static (Point2f[] Points, Mat Descriptors) Detect(ORB orb, Mat image, Mat? backToReference)
    {
        var descriptors = new Mat();
        orb.DetectAndCompute(image, null, out var keypoints, descriptors);
        var points = keypoints.Select(k => k.Pt).ToArray();
        if (backToReference != null && points.Length > 0)
        {
            points = Cv2.PerspectiveTransform(points, backToReference);
            backToReference.Dispose();
        }

        return (points, descriptors);
    }

    private static (Point2f[] Points, Mat Descriptors) DetectShrunk(Mat reference, double scale, int count)
    {
        const int border = 32;
        using var small = new Mat();
        Cv2.Resize(reference, small, new Size(Math.Max(1, (int)Math.Round(reference.Width * scale)), Math.Max(1, (int)Math.Round(reference.Height * scale))), 0, 0, InterpolationFlags.Area);
        using var framed = new Mat();
        Cv2.CopyMakeBorder(small, framed, border, border, border, border, BorderTypes.Constant, new Scalar(96));
        using var orb = ORB.Create(count, 1.2f, 3);
        var descriptors = new Mat();
        orb.DetectAndCompute(framed, null, out var keypoints, descriptors);
        var points = keypoints.Select(k => new Point2f((float)((k.Pt.X - border) / scale), (float)((k.Pt.Y - border) / scale))).ToArray();
        return (points, descriptors);
    }

    /// <summary>Where the flat picture lands when seen tilted by pitch and yaw degrees from a pinhole at one picture width.</summary>
    private static Mat TiltHomography(Size size, double pitchDeg, double yawDeg, out Size viewSize)
    {
        double w = size.Width, h = size.Height, f = Math.Max(w, h);
        var pitch = pitchDeg * Math.PI / 180;
        var yaw = yawDeg * Math.PI / 180;
        Point2f[] src = [new(0, 0), new((float)w, 0), new((float)w, (float)h), new(0, (float)h)];
        var dst = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            double x = src[i].X - (w / 2), y = src[i].Y - (h / 2), z = 0;
            var y1 = (y * Math.Cos(pitch)) - (z * Math.Sin(pitch));
            var z1 = (y * Math.Sin(pitch)) + (z * Math.Cos(pitch));
            var x2 = (x * Math.Cos(yaw)) + (z1 * Math.Sin(yaw));
            var z2 = (-x * Math.Sin(yaw)) + (z1 * Math.Cos(yaw));
            var depth = (2 * f) + z2;
            dst[i] = new Point2f((float)(2 * f * x2 / depth), (float)(2 * f * y1 / depth));
        }

        var minX = dst.Min(p => p.X);
        var minY = dst.Min(p => p.Y);
        for (var i = 0; i < 4; i++)
        {
            dst[i] = new Point2f(dst[i].X - minX, dst[i].Y - minY);
        }

        viewSize = new Size((int)Math.Ceiling(dst.Max(p => p.X)), (int)Math.Ceiling(dst.Max(p => p.Y)));
        return Cv2.GetPerspectiveTransform(src, dst);
    }
}
