using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.ContentBuilder;
using Showroom.Platform.Tracking;

namespace Showroom.Bench;

/// <summary>
/// Cost per camera frame of recognition and tracking with 1, 3, 20 and 100 targets loaded, on the
/// same recorded simulated frames as a plain pipeline that detects ORB in every frame and
/// brute-force matches it against every target; and the loading cost per target.
/// </summary>
internal static class TrackingBench
{
    public const string Name = "tracking";
    private const double Goal = 1.0;
    private const int Frames = 30;

    public static IEnumerable<string> Run()
    {
        var root = Directory.CreateTempSubdirectory("showroom-bench-tracking-").FullName;
        try
        {
            SampleContent.Build(root);
            var cards = Directory.GetFiles(Path.Combine(root, "files", "scan"), "*.jpg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            var pictures = cards.Concat(Generated(Path.Combine(root, "generated"), 100 - cards.Count)).ToList();
            var all = pictures.Select((p, i) => TargetFeatureBuilder.Build(i + 1, $"t{i}", p, 0.15f, out _) ?? throw new InvalidOperationException($"{p} did not load")).ToList();

            using var camera = new SimulatedCamera(cards);
            var oneCard = Record(camera, camera.LookAt(0, 0.35, 20), 0.0008);
            var threeCards = Record(camera, camera.LookAt(1, 0.55) with { X = (camera.Cards[0].CentreX + camera.Cards[2].CentreX) / 2 }, 0.0008);
            foreach (var (label, count, frames) in new[] { ("1 loaded, 1 tracked", 1, oneCard), ("3 loaded, 3 in view", 3, threeCards), ("20 loaded", 20, threeCards), ("100 loaded", 100, threeCards) })
            {
                var targets = all.Take(count).ToList();
                var tracked = 0;
                var comparison = Harness.Compare(
                    $"{Name} per frame, {label}",
                    () => tracked = Ours(targets, frames, camera.Intrinsics),
                    () => Peer(targets, frames),
                    iterationsPerRound: 1,
                    rounds: count > 20 ? 3 : 5,
                    warmupRounds: 1);
                yield return (comparison with { OursMs = comparison.OursMs / Frames, PeerMs = comparison.PeerMs / Frames }).Format(Goal) + $" [{tracked} tracked in the last frame]";
            }

            var load = Harness.Compare(
                $"{Name} load per target",
                () => TargetFeatureBuilder.Build(1, "card", cards[0], 0.15f, out _)!.Dispose(),
                () => PlainLoad(cards[0]),
                iterationsPerRound: 5,
                rounds: 5,
                warmupRounds: 1);
            yield return load.Format(20) + " (ours adds 12 tilted views)";
            foreach (var f in all)
            {
                f.Dispose();
            }

            foreach (var m in oneCard.Concat(threeCards))
            {
                m.Dispose();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static List<Mat> Record(SimulatedCamera camera, PhonePose start, double slidePerFrame)
    {
        var frames = new List<Mat>();
        for (var i = 0; i < Frames; i++)
        {
            camera.Pose = start with { X = start.X + (i * slidePerFrame) };
            var frame = new Mat();
            camera.Read(frame);
            frames.Add(frame);
        }

        return frames;
    }

    private static int Ours(List<TargetFeatures> targets, List<Mat> frames, CameraIntrinsics k)
    {
        using var pipeline = new FramePipeline();
        pipeline.SetTargets(targets);
        var last = 0;
        foreach (var frame in frames)
        {
            last = pipeline.Process(frame, k).Count;
        }

        return last;
    }

    private static void Peer(List<TargetFeatures> targets, List<Mat> frames)
    {
        using var orb = ORB.Create(1500, 1.2f, 8, fastThreshold: 12);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        using var grey = new Mat();
        using var descriptors = new Mat();
        foreach (var frame in frames)
        {
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
            foreach (var t in targets)
            {
                using var flat = t.Descriptors.RowRange(0, t.FlatCount);
                var good = matcher.KnnMatch(descriptors, flat, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance).Select(m => m[0]).ToList();
                if (good.Count >= 10)
                {
                    using var h = Cv2.FindHomography(
                        InputArray.Create(good.Select(m => t.Points[m.TrainIdx]).ToArray()),
                        InputArray.Create(good.Select(m => keypoints[m.QueryIdx].Pt).ToArray()),
                        HomographyMethods.Ransac,
                        5);
                }
            }
        }
    }

    private static void PlainLoad(string path)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Grayscale);
        using var orb = ORB.Create(1000);
        using var descriptors = new Mat();
        orb.DetectAndCompute(image, null, out _, descriptors);
    }

    private static IEnumerable<string> Generated(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(11);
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
            yield return path;
        }
    }
}
