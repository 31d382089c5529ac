using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.ContentBuilder;

namespace Showroom.Bench;

/// <summary>
/// What the tracking benchmarks share: the sample cards, look-alikes of some of them (sharing a
/// caption, a layout or a texture) and generated pictures up to a hundred targets, in a temporary
/// folder, their features, and a simulated desk with the cards on it.
/// </summary>
internal sealed class TrackingScene : IDisposable
{
    /// <summary>A reported corner farther than this from the truth does not count as finding the card.</summary>
    public const double HitPixels = 8;

    /// <summary>Cards imitated by look-alikes, three each; the rest of a look-alike's print is the card five on.</summary>
    public const int Imitated = 8;

    public TrackingScene(int targets = 100)
    {
        Root = Directory.CreateTempSubdirectory("showroom-bench-tracking-").FullName;
        SampleContent.Build(Root);
        Cards = [.. Directory.GetFiles(Path.Combine(Root, "files", "scan"), "*.jpg", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        var lookAlikes = LookAlikes(Path.Combine(Root, "lookalikes"));
        Pictures = [.. Cards, .. lookAlikes, .. Generated(Path.Combine(Root, "generated"), Math.Max(0, targets - Cards.Count - lookAlikes.Count), 11)];
        Features = [.. Pictures.AsParallel().AsOrdered().Select((p, i) => TargetFeatureBuilder.Build(i + 1, $"t{i}", p, 0.15f, out _)
            ?? throw new InvalidOperationException($"{p} did not load"))];
        Camera = new SimulatedCamera(Cards);
    }

    public string Root { get; }

    /// <summary>The sample cards; card i on the desk is target i + 1. Targets after them are look-alikes, then generated pictures.</summary>
    public IReadOnlyList<string> Cards { get; }

    public IReadOnlyList<string> Pictures { get; }

    public IReadOnlyList<TargetFeatures> Features { get; }

    public SimulatedCamera Camera { get; }

    /// <summary>Pictures that are no target, for frames in which nothing should be found.</summary>
    public IReadOnlyList<string> Strangers(int count) => Generated(Path.Combine(Root, "strangers"), count, 97);

    /// <summary>The largest distance between reported and true corners.</summary>
    public static double CornerError(IReadOnlyList<Point2f> seen, Point2f[] truth) =>
        seen.Select((c, i) => Math.Sqrt(Math.Pow(c.X - truth[i].X, 2) + Math.Pow(c.Y - truth[i].Y, 2))).Max();

    /// <summary>Reports that are no card where it truly is: a look-alike, a picture not on the desk, or a card in the wrong place.</summary>
    public int FalseReports(PhonePose pose, IEnumerable<(int TargetId, Point2f[] Corners)> reports) => reports.Count(r =>
        r.TargetId > Cards.Count
        || !Camera.TruePose(r.TargetId - 1, pose, out _, out _, out var truth)
        || CornerError(r.Corners, truth) > HitPixels);

    /// <summary>Which cards are wholly in view from this pose, with their true corners.</summary>
    public List<(int Card, Point2f[] Corners)> InView(PhonePose pose)
    {
        var result = new List<(int, Point2f[])>();
        for (var c = 0; c < Camera.Cards.Count; c++)
        {
            if (Camera.InView(c, pose) && Camera.TruePose(c, pose, out _, out _, out var corners))
            {
                result.Add((c, corners));
            }
        }

        return result;
    }

    public void Dispose()
    {
        Camera.Dispose();
        foreach (var f in Features)
        {
            f.Dispose();
        }

        Directory.Delete(Root, recursive: true);
    }

    private List<string> LookAlikes(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        for (var card = 0; card < Imitated; card++)
        {
            foreach (var share in Enum.GetValues<LookAlikeShare>())
            {
                var path = Path.Combine(folder, $"{card}-{share}.jpg");
                LookAlikeCards.Write(Cards[card], Cards[(card + 5) % Cards.Count], share, path);
                paths.Add(path);
            }
        }

        return paths;
    }

    private static List<string> Generated(string folder, int count, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var paths = new List<string>();
        for (var n = 0; n < count; n++)
        {
            using var picture = new Mat(360, 480, MatType.CV_8UC3, new Scalar(random.Next(256), random.Next(256), random.Next(256)));
            for (var i = 0; i < 60; i++)
            {
                var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
                var a = new Point(random.Next(480), random.Next(360));
                Cv2.Circle(picture, a, random.Next(5, 40), colour, random.Next(2) == 0 ? -1 : 3);
                Cv2.Line(picture, a, new Point(random.Next(480), random.Next(360)), colour, random.Next(1, 5));
            }

            var path = Path.Combine(folder, $"g{n:D3}.jpg");
            Cv2.ImWrite(path, picture);
            paths.Add(path);
        }

        return paths;
    }
}
