using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Showroom.Backends.Tracking;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Tracking;

namespace Showroom.Bench;

/// <summary>
/// Cost per camera frame of recognition and tracking with 1, 3, 20 and 100 targets loaded, on the
/// same recorded simulated frames as a plain pipeline that detects ORB in every frame and
/// brute-force matches it against every target, with both detection rates; where our frame time
/// goes; a full detection with 100 targets against one; and the loading cost.
/// </summary>
internal static class TrackingBench
{
    public const string Name = "tracking";

    /// <summary>The full detection alone, 100 targets against one: a run of its own, as the per-frame figures take minutes.</summary>
    public const string DetectionName = "tracking-detection";
    /// <summary>
    /// Length of each recording, and also the divisor that turns a run's time into a time per
    /// frame.
    /// </summary>
    private const int Frames = 30;
    private const double FrameBudgetMs = 1000.0 / 60;
    private const double LoadGoalMs = 150;
    private const double HundredLoadsGoalMs = 3000;

    /// <summary>The peer must find what ours finds, within this share, for its time to mean anything.</summary>
    private const double EqualRates = 0.02;

    public static IEnumerable<string> Run()
    {
        using var scene = new TrackingScene();
        var camera = scene.Camera;
        var oneCard = Record(camera, camera.LookAt(0, 0.35, 20), 0.0008);
        var threeCards = Record(camera, camera.LookAt(1, 0.55) with { X = (camera.Cards[0].CentreX + camera.Cards[2].CentreX) / 2 }, 0.0008);
        foreach (var (label, count, frames, goal) in new[] { ("1 loaded, 1 tracked", 1, oneCard, 0.2), ("3 loaded, 3 in view", 3, threeCards, 0.7), ("20 loaded", 20, threeCards, 0.7), ("100 loaded", 100, threeCards, 0.7) })
        {
            var targets = scene.Features.Take(count).ToList();
            var tracked = 0;
            var detections = 0L;
            List<List<(int TargetId, Point2f[] Corners)>> ourHits = [], peerHits = [];

            // Both sides note what they found in every frame (the same small cost), for the rates;
            // neither side's index over the targets is in the figure (it is built once per set).
            var comparison = Harness.CompareMeasured(
                $"{Name} per frame, {label}",
                () => Ours(targets, frames, camera.Intrinsics, ourHits = [], null, out tracked, out detections),
                () => count == 1 ? PlainPeer(targets, frames, peerHits = []) : MultiTargetPeer(targets, frames, peerHits = []),
                iterationsPerRound: 1,
                rounds: count > 20 ? 3 : 5,
                warmupRounds: 1);
            var perFrame = comparison with { OursMs = comparison.OursMs / Frames, PeerMs = comparison.PeerMs / Frames };
            var ours = Rate(scene, frames, targets, ourHits, 0);
            var peer = Rate(scene, frames, targets, peerHits, 0);
            var oursLater = Rate(scene, frames, targets, ourHits, 1);
            var peerLater = Rate(scene, frames, targets, peerHits, 1);
            var peerKind = count == 1 ? "one target's matcher" : "one matcher over all targets";
            yield return perFrame.Format(goal)
                + Invariant($" [peer: {peerKind}; detection rate ours {ours:P1}, peer {peer:P1}; from the second frame (ours confirms a first sighting on the next) ours {oursLater:P1}, peer {peerLater:P1} {Goals.Say("equal within 2 points", Math.Abs(oursLater - peerLater) <= EqualRates)}; ours followed the cards without a full detection in {(Frames - detections) / (double)Frames:P0} of the frames; {tracked} tracked in the last frame]");
            if (count == 3)
            {
                yield return Invariant($"{Name} 3 tracked at once: {perFrame.OursMs:0.0} ms per frame, {tracked} tracked {Goals.Say($"<= {FrameBudgetMs:0.0} ms, one 60 Hz frame, all 3 tracked", perFrame.OursMs <= FrameBudgetMs && tracked == 3)}");
            }

            if (count is 1 or 100)
            {
                var times = new StageTimes();
                Ours(targets, frames, camera.Intrinsics, null, times, out _, out _);
                yield return $"{Name} where a frame's time goes, {count} loaded (ms per frame): {times.Format(Frames)}";
            }
        }

        foreach (var line in Loading(scene))
        {
            yield return line;
        }

        foreach (var m in oneCard.Concat(threeCards).Select(f => f.Frame))
        {
            m.Dispose();
        }
    }

    /// <summary>
    /// Slides the camera sideways by a fixed step and keeps each frame with its true pose, which
    /// Rate needs later. With 0.0008 per frame the last of 30 frames is 0.0232 from the start. The
    /// caller owns the frames.
    /// </summary>
    private static List<(Mat Frame, PhonePose Pose)> Record(SimulatedCamera camera, PhonePose start, double slidePerFrame)
    {
        // One frame at the start pose first, so the first recorded one is not blurred by the jump to it.
        camera.Pose = start;
        using (var settle = new Mat())
        {
            camera.Read(settle);
        }

        var frames = new List<(Mat, PhonePose)>();
        for (var i = 0; i < Frames; i++)
        {
            var pose = start with { X = start.X + (i * slidePerFrame) };
            camera.Pose = pose;
            // Each frame needs its own Mat, since all of them are kept and replayed.
            var frame = new Mat();
            camera.Read(frame);
            frames.Add((frame, pose));
        }

        return frames;
    }

    /// <summary>Runs our pipeline over the frames; the ticks the frames took, how many targets were reported in the last one and how many frames ran a full detection.</summary>
    private static long Ours(List<TargetFeatures> targets, List<(Mat Frame, PhonePose Pose)> frames, CameraIntrinsics k, List<List<(int TargetId, Point2f[] Corners)>>? hits, StageTimes? times, out int last, out long detections)
    {
        using var pipeline = new FramePipeline { Times = times };
        pipeline.SetTargets(targets);
        last = 0;
        var start = Stopwatch.GetTimestamp();
        foreach (var (frame, _) in frames)
        {
            var seen = pipeline.Process(frame, k);
            last = seen.Count;
            hits?.Add([.. seen.Select(o => (o.TargetId, o.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray()))]);
        }

        var ticks = Stopwatch.GetTimestamp() - start;
        detections = pipeline.Detections;
        return ticks;
    }

    private static long PlainPeer(List<TargetFeatures> targets, List<(Mat Frame, PhonePose Pose)> frames, List<List<(int TargetId, Point2f[] Corners)>> hits)
    {
        using var detector = new PlainDetector();
        var start = Stopwatch.GetTimestamp();
        foreach (var (frame, _) in frames)
        {
            hits.Add(detector.Detect(frame, targets));
        }

        return Stopwatch.GetTimestamp() - start;
    }

    private static long MultiTargetPeer(List<TargetFeatures> targets, List<(Mat Frame, PhonePose Pose)> frames, List<List<(int TargetId, Point2f[] Corners)>> hits)
    {
        using var detector = new MultiTargetDetector(targets);
        var start = Stopwatch.GetTimestamp();
        foreach (var (frame, _) in frames)
        {
            hits.Add(detector.Detect(frame));
        }

        return Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Of the loaded cards wholly in view, summed over the frames from <paramref name="from"/> on, the
    /// share reported where they truly are; every false report (a look-alike, or anything where no
    /// such card is) counts as one more card missed.
    /// </summary>
    private static double Rate(TrackingScene scene, List<(Mat Frame, PhonePose Pose)> frames, List<TargetFeatures> targets, List<List<(int TargetId, Point2f[] Corners)>> hits, int from)
    {
        // Target ids count from 1 and card indexes from 0, hence the + 1 in the two comparisons
        // below.
        var loaded = targets.Select(t => t.TargetId).ToHashSet();
        int expected = 0, found = 0;
        for (var i = from; i < frames.Count; i++)
        {
            foreach (var (card, corners) in scene.InView(frames[i].Pose).Where(c => loaded.Contains(c.Card + 1)))
            {
                expected++;
                // Several good reports of one card still count once.
                found += hits[i].Any(h => h.TargetId == card + 1 && TrackingScene.CornerError(h.Corners, corners) <= TrackingScene.HitPixels) ? 1 : 0;
            }

            // False reports enlarge only the divisor: 90 cards in view, 87 found and 1 false
            // report give 87 / 91, or 95.6 %.
            expected += scene.FalseReports(frames[i].Pose, hits[i]);
        }

        // With nothing to find and nothing falsely reported the rate is full, which also avoids 0
        // / 0.
        return expected == 0 ? 1 : found / (double)expected;
    }

    /// <summary>A full detection alone with 100 targets loaded against one, on a frame with that card and on one with only pictures that are no target, and where each side's time goes.</summary>
    public static IEnumerable<string> DetectionScaling()
    {
        using var scene = new TrackingScene();
        using var hit = new Mat();
        scene.Camera.Render(scene.Camera.LookAt(0, 0.35, 20), hit);
        using var strangers = new SimulatedCamera(scene.Strangers(4));
        using var miss = new Mat();
        strangers.Render(strangers.LookAt(1, 0.35, 20), miss);
        using var one = new TargetMatcher();
        one.SetTargets(scene.Features.Take(1).ToList());
        using var hundred = new TargetMatcher();
        hundred.SetTargets(scene.Features);
        foreach (var (label, frame, expected) in new[] { ("a frame with the card", hit, 1), ("a frame without any target", miss, 0) })
        {
            using var grey = new Mat();
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            var counts = (Hundred: 0, One: 0);
            var c = Harness.Compare(label, () => counts.Hundred = Release(hundred.Detect(grey)), () => counts.One = Release(one.Detect(grey)), iterationsPerRound: 5, rounds: 9, warmupRounds: 2);
            var ratio = c.OursMs / c.PeerMs;
            var same = counts.Hundred == expected && counts.One == expected;
            yield return Invariant($"{Name} full detection, {label}: 100 targets {c.OursMs:0.0} ms, 1 target {c.PeerMs:0.0} ms (median of {c.Rounds}), ratio {ratio:0.00}x {Goals.AtMost(ratio, 1.6, "x")}{(same ? "" : $" [found {counts.Hundred} / {counts.One}, expected {expected}]")}");
            // Processor time (all threads) as well: on a machine shared with other work the wall
            // time of a search spread over the cores says more about the others than about it.
            var cpu = CpuPerDetection(hundred, grey) / CpuPerDetection(one, grey);
            yield return Invariant($"{Name} full detection, {label}: processor time 100 targets against 1, ratio {cpu:0.00}x {Goals.AtMost(cpu, 1.6, "x")}");
            foreach (var (side, matcher) in new[] { ("100 targets", hundred), ("1 target", one) })
            {
                var times = new StageTimes();
                matcher.Times = times;
                for (var i = 0; i < 5; i++)
                {
                    Release(matcher.Detect(grey));
                }

                matcher.Times = null;
                yield return $"{Name} full detection, {label}, {side}, where it goes (ms per detection): {times.Format(5)}";
            }
        }
    }

    /// <summary>The median over 9 rounds of 5 detections of the process's processor time per detection, in ms.</summary>
    private static double CpuPerDetection(TargetMatcher matcher, Mat grey)
    {
        var rounds = new List<double>();
        using var process = Process.GetCurrentProcess();
        for (var r = 0; r < 9; r++)
        {
            process.Refresh();
            var before = process.TotalProcessorTime;
            for (var i = 0; i < 5; i++)
            {
                Release(matcher.Detect(grey));
            }

            process.Refresh();
            rounds.Add((process.TotalProcessorTime - before).TotalMilliseconds / 5);
        }

        return rounds.Order().ElementAt(4);
    }

    /// <summary>
    /// Frees the native matrix of each detection and returns how many there were. Called within the
    /// timed code, so that repeated rounds do not pile up matrices.
    /// </summary>
    private static int Release(List<Detection> found)
    {
        foreach (var d in found)
        {
            d.Homography.Dispose();
        }

        return found.Count;
    }

    /// <summary>One target's features against a plain decode and ORB; then a hundred loads through the backend, as a scene opening registers them.</summary>
    private static IEnumerable<string> Loading(TrackingScene scene)
    {
        var card = scene.Cards[0];
        var load = Harness.Compare(
            $"{Name} load per target",
            () => TargetFeatureBuilder.Build(1, "card", card, 0.15f, out _)!.Dispose(),
            () => PlainLoad(card),
            iterationsPerRound: 5,
            rounds: 5,
            warmupRounds: 1);
        yield return load.Format(20) + Invariant($" (ours adds tilted and shrunk views) {Goals.AtMost(load.OursMs, LoadGoalMs, " ms ours", "0")}");

        var walls = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            using var log = new EngineLog(capture: true);
            using var backend = new OpenCvTrackingBackend(null, log, liveCamera: false);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < scene.Pictures.Count; i++)
            {
                backend.LoadTarget(new TargetRequest(i + 1, $"t{i}", scene.Pictures[i], 0.15f));
            }

            var taken = 0;
            while (taken < scene.Pictures.Count)
            {
                if (backend.TryTakeLoadOutcome(out var outcome))
                {
                    taken++;
                    if (!outcome.Success)
                    {
                        throw new InvalidOperationException($"target {outcome.TargetId} did not load: {outcome.Error}");
                    }
                }
                else
                {
                    Thread.Sleep(1);
                }
            }

            walls.Add(watch.Elapsed.TotalMilliseconds);
        }

        var wall = walls.Order().ElementAt(1);
        yield return Invariant($"{Name} {scene.Pictures.Count} loads through the backend until every outcome is taken: {wall:0} ms (median of 3, {Environment.ProcessorCount} workers) {Goals.AtMost(wall, HundredLoadsGoalMs, " ms", "0")}");
    }

    /// <summary>
    /// The least a loader must do: decode in grey and run ORB once for up to 1000 features.
    /// </summary>
    private static void PlainLoad(string path)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Grayscale);
        using var orb = ORB.Create(1000);
        using var descriptors = new Mat();
        orb.DetectAndCompute(image, null, out _, descriptors);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here; a plain string parameter would
    /// arrive already formatted in the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
